using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.UI;

namespace Game.UI.Screens;

/// <summary>
/// Draws a <see cref="PlayerCoin"/>: its text in the label, and a pulse of the background (to 1.1
/// over 0.05 s and back over 0.05 s) at each count-up step.
/// </summary>
public sealed class CoinCounterView : Component
{
    public Text? Label;
    public GameObject? Background;
    private PlayerCoin? _coin;

    protected override void OnEnable()
    {
        _coin = GetComponent<PlayerCoin>();
        if (_coin != null) _coin.Pulsed += Pulse;
        Sync();
    }

    protected override void OnDisable()
    {
        if (_coin != null) _coin.Pulsed -= Pulse;
        if (Background != null) Background.Transform.LocalScale = Vector3.One;
    }

    protected override void OnFrame() => Sync();

    private void Sync()
    {
        if (_coin != null && Label != null && Label.Value != _coin.CoinText) Label.Value = _coin.CoinText;
    }

    private DelayedCall? _countUp;

    /// <summary>Seconds between two count-up steps: one pulse out and back.</summary>
    public const float StepSeconds = 0.1f;

    /// <summary>
    /// Shows the stored coins less <paramref name="won"/>, then counts up to the stored amount one
    /// pulse at a time (+1 a step below 25 coins, else a 25th) from <paramref name="delay"/> seconds on.
    /// </summary>
    public void CountUp(int won, float delay)
    {
        _countUp?.Kill();
        _countUp = null;
        var coin = GetComponent<PlayerCoin>();
        if (coin == null) return;
        int stored = GameContext.Of(World).Singleton<PlayerPrefsManager>().PlayerCoin;
        coin.UpdateCoin(Math.Max(0, stored - Math.Max(0, won)));
        Sync();
        if (won <= 0) return;
        var tweens = Tweens.Of(World);
        void Step()
        {
            if (coin.CurShowCoin >= stored)
            {
                coin.CoinCompletedAct(stored);
                _countUp = null;
                return;
            }
            coin.GetCoinAct(won);
            _countUp = tweens.DelayedCall(StepSeconds, Step).SetLink(GameObject);
        }
        _countUp = tweens.DelayedCall(delay, Step).SetLink(GameObject);
    }

    private void Pulse()
    {
        Sync();
        if (Background == null) return;
        var t = Background.Transform;
        var tweens = Tweens.Of(World);
        tweens.KillTarget(t);
        t.LocalScale = Vector3.One;
        tweens.Scale(t, 1.1f, 0.05f).SetLink(Background).OnComplete(() => tweens.Scale(t, 1f, 0.05f).SetLink(Background));
    }
}

/// <summary>The player's coins on a screen: a dark capsule with a coin and the count.</summary>
public static class CoinCounter
{
    /// <summary>Builds the counter under <paramref name="parent"/>: an object named <paramref name="name"/> with the <see cref="PlayerCoin"/>, its "PlayerCoinBG" and "PlayerCoinText".</summary>
    public static CoinCounterView Build(UIKit k, RectTransform parent, string name, Vector2 pos, Vector2? anchor = null, bool updateSelf = true)
    {
        var node = UIKit.Node(parent, name, new Vector2(380, 116), pos, anchor);
        var bg = UIKit.Img(node, "PlayerCoinBG", k.Art.Capsule, UIPalette.Ink, new Vector2(380, 116), Vector2.Zero, sliced: true);
        UIKit.Img(bg.RectTransform, "Coin", k.Art.Coin, Color.White, new Vector2(96, 96), new Vector2(-128, 2));
        var text = UIKit.Label(bg.RectTransform, "PlayerCoinText", "0", 64, new Vector2(250, 100), new Vector2(44, 0));
        text.Wrap = false;
        var coin = node.GameObject.AddComponent<PlayerCoin>();
        coin.UpdateSelf = updateSelf;
        coin.CoinBG = bg.GameObject;
        var view = node.GameObject.AddComponent<CoinCounterView>();
        view.Label = text;
        view.Background = bg.GameObject;
        k.Name(node.GameObject);
        return view;
    }
}

using System.Globalization;
using System.Numerics;
using Engine;
using Game.App;

namespace Game.UI;

/// <summary>
/// The logic of a currency counter on a screen: shows a stored amount, follows it each frame when
/// <see cref="UpdateSelf"/> is on, and counts up towards it one step at a time. The screen shows
/// <see cref="Text"/> (and listens to <see cref="TextChanged"/>) and pulses its background on
/// <see cref="Pulsed"/> (to 1.1 over 0.05 s and back over 0.05 s).
/// </summary>
public abstract class CurrencyWidget : Component
{
    /// <summary>True unless the screen template turns it off.</summary>
    public bool UpdateSelf { get; set; } = true;

    /// <summary>The amount currently shown.</summary>
    protected int Shown { get; private set; }

    /// <summary>What the text element shows.</summary>
    public string Text { get; private set; } = "0";

    /// <summary>The background object; the target of flying-coin effects.</summary>
    public GameObject? Background { get; set; }

    public event Action<string>? TextChanged;

    /// <summary>Raised at each count-up step: the background pulses once.</summary>
    public event Action? Pulsed;

    /// <summary>The stored amount this widget shows.</summary>
    protected abstract int Stored { get; }

    protected Vector3 BackgroundPosition => Background?.Transform.Position ?? Transform.Position;

    protected override void OnEnable()
    {
        BecomeInstance();
        if (UpdateSelf) Show(Stored);
    }

    protected override void OnFrame()
    {
        if (UpdateSelf && Shown != Stored) Show(Stored);
    }

    protected override void OnDestroy() => LeaveInstance();

    protected abstract void BecomeInstance();

    protected abstract void LeaveInstance();

    /// <summary>Shows <paramref name="n"/> at once and remembers it as the shown amount.</summary>
    protected void Show(int n)
    {
        Shown = n;
        Text = n.ToString(CultureInfo.InvariantCulture);
        TextChanged?.Invoke(Text);
    }

    /// <summary>One step of a count-up of <paramref name="n"/>: +1 below 25, else +n/25, never past the stored amount.</summary>
    protected void CountUpStep(int n)
    {
        Pulsed?.Invoke();
        int step = n < 25 ? 1 : n / 25;
        Show(Math.Min(Shown + step, Stored));
    }
}

/// <summary>Shows the player's coins.</summary>
public sealed class PlayerCoin : CurrencyWidget
{
    /// <summary>The widget enabled last.</summary>
    public static PlayerCoin? Instance => GameContext.Find<PlayerCoin>();

    public int CurShowCoin => Shown;
    public string CoinText => Text;
    public GameObject? CoinBG { get => Background; set => Background = value; }
    public Vector3 CoinBGPosition => BackgroundPosition;

    protected override int Stored => GameContext.Of(World).Singleton<PlayerPrefsManager>().PlayerCoin;
    protected override void BecomeInstance() => GameContext.Of(World).Register(this);
    protected override void LeaveInstance() => GameContext.Of(World).Unregister(this);

    public void UpdateCoin(int n) => Show(n);
    public void CoinCompletedAct(int n) => Show(n);
    public void GetCoinAct(int n) => CountUpStep(n);
}

/// <summary>Shows the player's gems.</summary>
public sealed class PlayerGem : CurrencyWidget
{
    /// <summary>The widget enabled last.</summary>
    public static PlayerGem? Instance => GameContext.Find<PlayerGem>();

    public int CurShowGem => Shown;
    public string GemText => Text;
    public GameObject? GemBG { get => Background; set => Background = value; }
    public Vector3 GemBGPosition => BackgroundPosition;

    protected override int Stored => GameContext.Of(World).Singleton<PlayerPrefsManager>().PlayerDiamond;
    protected override void BecomeInstance() => GameContext.Of(World).Register(this);
    protected override void LeaveInstance() => GameContext.Of(World).Unregister(this);

    public void UpdateGem(int n) => Show(n);
    public void GemCompletedAct(int n) => Show(n);
    public void GetGemAct(int n) => CountUpStep(n);
}

/*
 * Holds a loading cover for a fixed time and then swaps itself for the start panel; it measures no
 * real loading progress. BuildTemplate makes the title, the animated dots and a transparent black
 * layer, and Refresh sets the lock flag and darkens that layer. When the tween completes, the
 * panels are exchanged.
 */
using System.Numerics;
using Engine;
using Game.App;
using Engine.UI;

namespace Game.UI.Screens;

/// <summary>A short loading cover that darkens to black and hands over to the start screen.</summary>
public sealed class UIStartLoading : UIPanelBase
{
    public GameObject Root = null!;
    public Image BlackImg = null!;

    protected override UILayer Layer => UILayer.Low;

    // Resolved when made (see Resolve).
    private ScreenLinks _links = null!;

    protected override void Resolve(GameContext context)
    {
        _links = context.Singleton<ScreenLinks>();
    }

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        BlackImg = Get<Image>("BlackImg");
    }

    /// <summary>
    /// The cover offers nothing to press, so clicks are ignored.
    /// </summary>
    public override void OnClick(GameObject go) { }

    protected override void Refresh()
    {
        _links.Run.LockGame = true;
        // Two seconds of waiting plus one of fading, so the hand-over comes about three seconds
        // after Refresh.
        Tween.Fade(BlackImg, 1f, 1f).SetDelay(2f).SetLink(BlackImg.GameObject).OnComplete(() =>
        {
            UIManager.HideUI(UITagType.UIStartLoading);
            // UIStart sets its own cover to opaque black when created, so the darkness reached
            // here carries over into its fade-in.
            UIManager.ShowUI(UITagType.UIStart);
        });
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var root = k.Name(UIKit.Fill(k.Root, "Root"));
        var bg = root.GameObject.AddComponent<Image>();
        bg.Color = UIPalette.Blue;
        var title = UIKit.Label(root, "Title", "TWIN LANES", 150, new Vector2(980, 220), new Vector2(0, 160),
            color: UIPalette.Gold, outline: UIPalette.Ink, outlineWidth: 12);
        title.Wrap = false;
        title.ShadowOffset = new Vector2(0, -12);
        var loading = UIKit.Node(root, "Loading", new Vector2(600, 110), new Vector2(0, 260), UIKit.Bottom);
        var word = UIKit.Label(loading, "Word", "Loading", 64, new Vector2(360, 100), new Vector2(-40, 0));
        word.Wrap = false;
        word.Alignment = TextAlign.Right;
        var dotsRt = UIKit.Node(loading, "Dots", new Vector2(160, 100), new Vector2(220, 0));
        var dots = new GameObject[3];
        for (int i = 0; i < 3; i++)
            dots[i] = UIKit.Img(dotsRt, "Dot" + (i + 1), k.Art.Bar, Color.White, new Vector2(24, 24), new Vector2(-50 + i * 44, -22)).GameObject;
        dotsRt.GameObject.AddComponent<DotAnimation>().Dots = dots;
        var black = UIKit.Shade(k.Root, "BlackImg", Color.Black);
        // Starts clear so the title can be seen; Refresh raises this alpha to 1.
        black.Alpha = 0f;
        k.Name(black.GameObject);
    }
}

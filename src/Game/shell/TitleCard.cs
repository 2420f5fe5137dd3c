using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Shell;

/// <summary>
/// What the start scene shows until its cover turns black: the game's name on a sky-blue card
/// with a two-lane road running up to it, and a loading indicator, so a launch never opens on an
/// empty window.
/// </summary>
public static class TitleCard
{
    public const string Title = "TWIN LANES";

    public static RectTransform Build(RectTransform canvas)
    {
        var art = UIArt.Of(canvas.World);
        var card = UIKit.Fill(canvas, "TitleCard");
        var sky = card.GameObject.AddComponent<Image>();
        sky.Color = UIPalette.Blue;
        sky.RaycastTarget = false;

        // A road of two lanes running up to the name: the game in one picture.
        var road = UIKit.Img(card, "Road", null, UIPalette.Ink, new Vector2(600, 1180), new Vector2(0, -370));
        UIKit.Img(road.RectTransform, "KerbLeft", null, Color.White, new Vector2(24, 1180), new Vector2(-288, 0));
        UIKit.Img(road.RectTransform, "KerbRight", null, Color.White, new Vector2(24, 1180), new Vector2(288, 0));
        for (int i = 0; i < 6; i++)
            UIKit.Img(road.RectTransform, "Dash" + i, null, Color.White.WithAlpha(0.9f), new Vector2(22, 100), new Vector2(0, -500 + i * 200));
        UIKit.Img(card, "Glow", art.Glow, Color.White.WithAlpha(0.8f), new Vector2(1080, 600), new Vector2(0, 330));

        var title = UIKit.Label(card, "Title", Title, 150, new Vector2(980, 200), new Vector2(0, 340), color: UIPalette.Gold, outline: UIPalette.Ink, outlineWidth: 12);
        title.Wrap = false;
        title.ShadowOffset = new Vector2(0, -12);

        // No words here: the language table is not read yet. Three coins swell in turn.
        var loading = UIKit.Img(card, "Loading", art.Capsule, Color.White, new Vector2(400, 120), new Vector2(0, 300), UIKit.Bottom, sliced: true);
        var dots = new List<Transform>();
        for (int i = 0; i < 3; i++)
            dots.Add(UIKit.Img(loading.RectTransform, "Dot" + i, art.Coin, Color.White, new Vector2(72, 72), new Vector2(-110 + i * 110, 0)).Transform);
        loading.GameObject.AddComponent<LoadingDots>().Dots = dots;
        return card;
    }
}

/// <summary>Three dots that swell one after the other on real time: the game is busy, not stuck.</summary>
public sealed class LoadingDots : Component
{
    /// <summary>Seconds for the swell to pass over all the dots once.</summary>
    public const float Period = 0.9f;

    public List<Transform> Dots = [];

    protected override void OnFrame()
    {
        float t = (float)(World.Time.UnscaledNow % Period) / Period;
        for (int i = 0; i < Dots.Count; i++)
        {
            // Each dot peaks a third of a period after the one before.
            float phase = (t - i / (float)Dots.Count + 1f) % 1f;
            float swell = MathF.Max(0f, MathF.Sin(phase * MathF.PI * 2f));
            Dots[i].LocalScale = new Vector3(0.7f + 0.4f * swell);
        }
    }
}

/*
 * Paints the four guide pictures in layers: road first, then one or two cars, then a tapping hand
 * or a pair of arrows. Draw picks the layers from the enum value, and CarCentres decides both how
 * many cars there are and where they stand. Coordinates are picture pixels with y growing
 * downwards, so later calls cover earlier ones. Nothing is kept here; UIArt.Guide caches the
 * finished picture.
 */
using Engine;
using SkiaSharp;

namespace Game.UI;

/// <summary>The pictures of the two guide pages.</summary>
public enum GuidePicture
{
    /// <summary>One car on the road, a finger tapping.</summary>
    OneCarTap,
    /// <summary>The same car divided into two cars side by side.</summary>
    TwoCars,
    /// <summary>Two cars side by side, a finger tapping.</summary>
    TwoCarsTap,
    /// <summary>The two cars merged back into one.</summary>
    OneCar,
}

/// <summary>
/// Draws the guide's pictures: a stretch of road seen from above with the player's cars on it,
/// a tap ripple where the finger presses. The level numbers are labels laid over the pictures.
/// </summary>
internal static class GuideArt
{
    public const int Width = 360, Height = 480;

    /// <summary>Horizontal centres (in picture pixels) of the car or cars in each picture.</summary>
    public static float[] CarCentres(GuidePicture p) => p is GuidePicture.TwoCars or GuidePicture.TwoCarsTap ? [112f, 248f] : [180f];

    /// <summary>
    /// The middle of the car body, not its top: at full scale the outlined body reaches from 161 to
    /// 339, which leaves the arrows at y = 120 clear above it.
    /// </summary>
    public const float CarCentreY = 250f;

    public static Picture Draw(GuidePicture picture) => SkiaArt.Draw(Width, Height, "guide:" + picture, c =>
    {
        Road(c);
        var cars = CarCentres(picture);
        // The count of centres also selects the look: a single car is red at full size, while a
        // pair is blue at 0.86 so that both fit on the asphalt.
        var color = cars.Length == 1 ? Color.FromHex("#FF5A64") : Color.FromHex("#35A7F2");
        foreach (var x in cars) Car(c, x, CarCentreY, cars.Length == 1 ? 1f : 0.86f, color);
        // Drawn after the cars because the hand overlaps the lower part of the car it presses.
        if (picture is GuidePicture.OneCarTap or GuidePicture.TwoCarsTap) Tap(c, 250, 390);
        if (picture == GuidePicture.TwoCars) Spread(c);
        if (picture == GuidePicture.OneCar) Gather(c);
    });

    private static void Road(SKCanvas c)
    {
        var frame = new SKRect(4, 4, Width - 4, Height - 4);
        using (var ink = SkiaArt.Fill(UIPalette.Ink)) c.DrawRoundRect(frame, 36, 36, ink);
        using (var grass = SkiaArt.Gradient(Color.FromHex("#7BD85C"), Color.FromHex("#4DB848"), 0, Height))
            c.DrawRoundRect(new SKRect(12, 12, Width - 12, Height - 12), 28, 28, grass);
        c.Save();
        // The edge and asphalt strips run the full picture height, so this clip keeps them off the
        // ink frame and inside the rounded corners. Restore lifts it again before the cars are
        // drawn.
        c.ClipRoundRect(new SKRoundRect(new SKRect(12, 12, Width - 12, Height - 12), 28, 28), antialias: true);
        using (var edge = SkiaArt.Fill(Color.White)) c.DrawRect(new SKRect(34, 0, Width - 34, Height), edge);
        using (var asphalt = SkiaArt.Fill(Color.FromHex("#596579"))) c.DrawRect(new SKRect(44, 0, Width - 44, Height), asphalt);
        using var dash = SkiaArt.Fill(Color.White, 0.8f);
        // The asphalt spans 44 to 316, and these two lines cut it into three nearly equal lanes.
        // Dashes are 38 long with gaps of 32; starting at -10 lets the clip trim the first one.
        foreach (float x in new[] { 134f, 226f })
            for (float y = -10; y < Height; y += 70) c.DrawRoundRect(new SKRect(x - 4, y, x + 4, y + 38), 4, 4, dash);
        c.Restore();
    }

    private static void Car(SKCanvas c, float cx, float cy, float scale, Color body)
    {
        // The car is drawn around its own origin, so Save and Restore must enclose the move and
        // scale or the second car would inherit them.
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);
        using (var shadow = SkiaArt.Fill(Color.Black, 0.25f)) c.DrawRoundRect(new SKRect(-44, -78, 48, 88), 26, 26, shadow);
        using var wheel = SkiaArt.Fill(Color.FromHex("#202634"));
        // Wheels come before the body, which hides their inner part: the outline ends at 47 from
        // the centre and the wheels at 50, so 3 units stick out on each side.
        foreach (var (x, y) in new[] { (-50f, -52f), (36f, -52f), (-50f, 30f), (36f, 30f) })
            c.DrawRoundRect(new SKRect(x, y, x + 14, y + 32), 6, 6, wheel);
        var bodyRect = new SKRect(-42, -84, 42, 84);
        using (var ink = SkiaArt.Fill(UIPalette.Ink)) c.DrawRoundRect(Inflate(bodyRect, 5), 30, 30, ink);
        using (var bp = SkiaArt.Gradient(SkiaArt.Lighter(body, 0.25f), SkiaArt.Darker(body, 0.1f), -84, 84))
            c.DrawRoundRect(bodyRect, 28, 28, bp);
        using (var glass = SkiaArt.Fill(Color.FromHex("#CFEFFF"))) c.DrawRoundRect(new SKRect(-30, -50, 30, -18), 10, 10, glass);
        using (var rear = SkiaArt.Fill(Color.FromHex("#A9D8F0"))) c.DrawRoundRect(new SKRect(-28, 40, 28, 60), 8, 8, rear);
        using (var roof = SkiaArt.Fill(SkiaArt.Lighter(body, 0.35f))) c.DrawRoundRect(new SKRect(-28, -12, 28, 34), 10, 10, roof);
        c.Restore();
    }

    private static SKRect Inflate(SKRect r, float d) => new(r.Left - d, r.Top - d, r.Right + d, r.Bottom + d);

    private static void Tap(SKCanvas c, float x, float y)
    {
        // The ripple's centre lies up and left of (x, y), under the upper left part of the hand
        // image; for a tap at (250, 390) it is (220, 324).
        using (var ring = SkiaArt.Stroke(Color.White, 6, 0.9f)) c.DrawCircle(x - 30, y - 66, 34, ring);
        using (var ring2 = SkiaArt.Stroke(Color.White, 4, 0.5f)) c.DrawCircle(x - 30, y - 66, 52, ring2);
        var hand = UIIcons.Draw(UIIcon.Hand);
        // The icon's pixels are straight alpha, so the image must be declared Unpremul or its soft
        // edges would blend wrongly.
        using var img = SKImage.FromPixelCopy(new SKImageInfo(hand.Width, hand.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), hand.Pixels);
        c.DrawImage(img, new SKRect(x - 70, y - 84, x + 54, y + 40), new SKSamplingOptions(SKFilterMode.Linear));
    }

    private static void Spread(SKCanvas c)
    {
        using var arrow = SkiaArt.Stroke(Color.White, 8, 0.95f);
        Arrow(c, 180, 120, 110, 120, arrow);
        Arrow(c, 180, 120, 250, 120, arrow);
    }

    private static void Gather(SKCanvas c)
    {
        using var arrow = SkiaArt.Stroke(Color.White, 8, 0.95f);
        Arrow(c, 70, 120, 140, 120, arrow);
        Arrow(c, 290, 120, 220, 120, arrow);
    }

    private static void Arrow(SKCanvas c, float x0, float y0, float x1, float y1, SKPaint p)
    {
        c.DrawLine(x0, y0, x1, y1, p);
        // The head strokes run 18 back along x and 16 up or down, which suits horizontal arrows
        // only. From 180 to 110 the sign is -1, so both strokes end at x = 128.
        float dir = MathF.Sign(x1 - x0);
        c.DrawLine(x1, y1, x1 - dir * 18, y1 - 16, p);
        c.DrawLine(x1, y1, x1 - dir * 18, y1 + 16, p);
    }
}

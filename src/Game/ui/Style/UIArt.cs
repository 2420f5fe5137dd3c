using Engine;
using Engine.UI;
using SkiaSharp;

namespace Game.UI;

/// <summary>
/// The screens' pictures, drawn once per world on first use and shared by every panel: candy
/// buttons (normal and pressed), cards, ribbons, pills, bars, stars, coins and the icons.
/// Main thread only.
/// </summary>
public sealed class UIArt
{
    /// <summary>
    /// The key must hold everything that changes the drawing, such as colour and pressed state, or
    /// two variants would share one sprite.
    /// </summary>
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public static UIArt Of(World world) => world.Module(_ => new UIArt());

    private Sprite Cached(string key, Func<Sprite> make)
    {
        // A failed drawing stores nothing, because the assignment happens after make returns; a
        // later call then draws again.
        if (!_sprites.TryGetValue(key, out var s)) _sprites[key] = s = make();
        return s;
    }

    /// <summary>
    /// Gives the face colour and the darker tone shown beneath it, used by buttons and ribbons
    /// alike. Values not listed fall back to grey instead of throwing.
    /// </summary>
    public static (Color Face, Color Lip) Colors(ButtonColor c) => c switch
    {
        ButtonColor.Green => (UIPalette.Green, UIPalette.GreenDark),
        ButtonColor.Orange => (UIPalette.Orange, UIPalette.OrangeDark),
        ButtonColor.Blue => (UIPalette.Blue, UIPalette.BlueDark),
        ButtonColor.Red => (UIPalette.Red, UIPalette.RedDark),
        ButtonColor.Purple => (UIPalette.Purple, UIPalette.PurpleDark),
        _ => (UIPalette.Grey, UIPalette.GreyDark),
    };

    // ---- buttons -------------------------------------------------------------

    private const int BtnSize = 128, BtnRadius = 46, BtnLip = 14;

    /// <summary>A nine-slice candy button: outlined face over a darker lip; pressed, the face sinks onto the lip.</summary>
    public Sprite Button(ButtonColor color, bool pressed = false) => Cached($"btn:{color}:{pressed}", () =>
    {
        var (face, lip) = Colors(color);
        var pic = SkiaArt.Draw(BtnSize, BtnSize, $"sprite:button:{color}", c =>
        {
            float o = 3f; // outline half-width
            var full = new SKRect(o, o, BtnSize - o, BtnSize - o);
            // This nearly opaque shape lies under everything else and stays visible as a 3-pixel
            // rim, which makes it the outline.
            using (var shadow = SkiaArt.Fill(UIPalette.Ink, 0.9f)) c.DrawRoundRect(full, BtnRadius, BtnRadius, shadow);
            // Pressed moves the top edge down by 10, from 6 to 16. The picture keeps its size, so
            // swapping the sprites does not change the layout.
            float sink = pressed ? BtnLip - 4 : 0;
            var lipRect = new SKRect(o + 3, o + 3 + sink, BtnSize - o - 3, BtnSize - o - 3);
            using (var lp = SkiaArt.Fill(lip)) c.DrawRoundRect(lipRect, BtnRadius - 3, BtnRadius - 3, lp);
            // The bottom edge moves by only 0.7 of the sink: from 108 to 115, while the lip ends
            // at 122. The visible lip thus shrinks from 14 to 7 pixels.
            var faceRect = new SKRect(o + 3, o + 3 + sink, BtnSize - o - 3, BtnSize - o - 3 - BtnLip + sink * 0.7f);
            // Unpressed the face fades from a lighter tone to its own colour; pressed, both ends
            // are darkened so it looks shaded.
            var top = pressed ? SkiaArt.Darker(face, 0.08f) : SkiaArt.Lighter(face, 0.18f);
            using (var fp = SkiaArt.Gradient(top, pressed ? SkiaArt.Darker(face, 0.12f) : face, faceRect.Top, faceRect.Bottom))
                c.DrawRoundRect(faceRect, BtnRadius - 3, BtnRadius - 3, fp);
            // Placed relative to the face, so the highlight sinks together with it.
            var gloss = new SKRect(faceRect.Left + 14, faceRect.Top + 7, faceRect.Right - 14, faceRect.Top + 20);
            using (var gp = SkiaArt.Fill(Color.White, pressed ? 0.12f : 0.35f)) c.DrawRoundRect(gloss, 7, 7, gp);
        });
        // Borders of 48 and 54 along one axis leave 128 - 102 = 26 pixels to stretch. A larger
        // BtnRadius must keep that sum below BtnSize.
        return new Sprite(pic, border: new SpriteBorder(BtnRadius + 2, BtnRadius + 2, BtnRadius + 2, BtnRadius + 8));
    });

    /// <summary>The keyboard focus ring: a bright rounded outline with a dark edge, nine-sliced to any button.</summary>
    public Sprite FocusRing => Cached("focus-ring", () =>
    {
        const int size = 128, radius = 48;
        var pic = SkiaArt.Draw(size, size, "sprite:focus-ring", c =>
        {
            var outer = new SKRect(6, 6, size - 6, size - 6);
            using (var edge = SkiaArt.Stroke(UIPalette.Ink, 16f)) c.DrawRoundRect(outer, radius, radius, edge);
            using (var ring = SkiaArt.Stroke(Color.White, 9f)) c.DrawRoundRect(outer, radius, radius, ring);
        });
        return new Sprite(pic, border: new SpriteBorder(radius + 4, radius + 4, radius + 4, radius + 4));
    });

    // ---- cards, ribbons, pills, bars -------------------------------------------

    /// <summary>A white card with a navy outline and a soft inner shade at the bottom.</summary>
    public Sprite Card => Cached("card", () =>
    {
        const int s = 160, r = 56;
        var pic = SkiaArt.Draw(s, s, "sprite:card", c =>
        {
            var outer = new SKRect(2, 2, s - 2, s - 2);
            using (var ink = SkiaArt.Fill(UIPalette.Ink)) c.DrawRoundRect(outer, r, r, ink);
            var shade = new SKRect(9, 9, s - 9, s - 9);
            using (var sh = SkiaArt.Fill(Color.FromHex("#C9DAF2"))) c.DrawRoundRect(shade, r - 7, r - 7, sh);
            // Ends 11 pixels above the shade layer, at 140 instead of 151, and that strip is what
            // shows as the card's lower edge.
            var face = new SKRect(9, 9, s - 9, s - 20);
            using (var fp = SkiaArt.Gradient(Color.White, UIPalette.CardInner, face.Top, face.Bottom)) c.DrawRoundRect(face, r - 7, r - 7, fp);
        });
        // The rounded corner ends at 2 + 56 = 58, so a border of 60 keeps the whole curve out of
        // the stretched part and leaves 40 pixels between.
        return new Sprite(pic, border: SpriteBorder.All(r + 4));
    });

    /// <summary>A title ribbon: a rounded band with an outline, tinted by colour.</summary>
    public Sprite Ribbon(ButtonColor color) => Cached($"ribbon:{color}", () =>
    {
        var (face, lip) = Colors(color);
        const int w = 160, h = 120, r = 36;
        var pic = SkiaArt.Draw(w, h, $"sprite:ribbon:{color}", c =>
        {
            using (var ink = SkiaArt.Fill(UIPalette.Ink)) c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), r, r, ink);
            using (var lp = SkiaArt.Fill(lip)) c.DrawRoundRect(new SKRect(8, 8, w - 8, h - 8), r - 6, r - 6, lp);
            // The face stops at 102 while the lip goes on to 112, leaving a 10-pixel band of the
            // darker tone along the bottom.
            using (var fp = SkiaArt.Gradient(SkiaArt.Lighter(face, 0.2f), face, 8, h - 20))
                c.DrawRoundRect(new SKRect(8, 8, w - 8, h - 18), r - 6, r - 6, fp);
        });
        // A border of 40 covers the outline's corner, which ends at 38, and leaves a middle of 80
        // by 40 pixels to stretch.
        return new Sprite(pic, border: new SpriteBorder(r + 4, r + 4, r + 4, r + 4));
    });

    /// <summary>A dark translucent capsule behind labels over the 3D view.</summary>
    public Sprite Pill => Cached("pill", () =>
    {
        const int s = 96;
        var pic = SkiaArt.Draw(s, s, "sprite:pill", c =>
        {
            using var p = SkiaArt.Fill(UIPalette.Ink, 0.62f);
            c.DrawRoundRect(new SKRect(0, 0, s, s), s / 2f, s / 2f, p);
        });
        // The shape is a full circle, so the border takes nearly all of it. One less than half
        // leaves 96 - 2 * 47 = 2 pixels to stretch; exactly half would leave none.
        return new Sprite(pic, border: SpriteBorder.All(s / 2f - 1));
    });

    /// <summary>A solid white capsule, to be tinted.</summary>
    public Sprite Capsule => Cached("capsule", () =>
    {
        const int s = 96;
        var pic = SkiaArt.Draw(s, s, "sprite:capsule", c =>
        {
            // Opaque, unlike the pill, so the colour and transparency come from the tint alone.
            using var p = SkiaArt.Fill(Color.White);
            c.DrawRoundRect(new SKRect(0, 0, s, s), s / 2f, s / 2f, p);
        });
        return new Sprite(pic, border: SpriteBorder.All(s / 2f - 1));
    });

    /// <summary>A white rounded bar (tinted for the bar's track and fill).</summary>
    public Sprite Bar => Cached("bar", () =>
    {
        const int s = 64;
        var pic = SkiaArt.Draw(s, s, "sprite:bar", c =>
        {
            using var p = SkiaArt.Fill(Color.White);
            c.DrawRoundRect(new SKRect(0, 0, s, s), 24, 24, p);
        });
        // One more than the corner radius of 24, which leaves 14 pixels in the middle. The radius
        // is below half the size, so the sides keep a short straight part.
        return new Sprite(pic, border: SpriteBorder.All(25));
    });

    /// <summary>A soft round glow for badges and rewards.</summary>
    public Sprite Glow => Cached("glow", () =>
    {
        const int s = 256;
        var pic = SkiaArt.Draw(s, s, "sprite:glow", c =>
        {
            // Alpha falls from 200 at the centre to 90 at 45% of the radius and 0 at the rim. The
            // last two stops share one colour, so only the opacity fades there and the edge gets
            // no dark fringe.
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(s / 2f, s / 2f), s / 2f,
                    [new SKColor(255, 250, 220, 200), new SKColor(255, 230, 150, 90), new SKColor(255, 230, 150, 0)],
                    [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(s / 2f, s / 2f, s / 2f, p);
        });
        return new Sprite(pic);
    });

    // ---- rewards ---------------------------------------------------------------

    /// <summary>A gold star with an outline and a highlight.</summary>
    public Sprite StarFull => Cached("star", () => new Sprite(SkiaArt.Draw(160, 160, "sprite:star", c =>
    {
        using var outline = SkiaArt.Star(80, 86, 76, 36);
        // The stroke is centred on the path and the fill drawn next covers its inner half, so 6 of
        // the 12 pixels remain as outline.
        using (var ink = SkiaArt.Stroke(UIPalette.Ink, 12)) c.DrawPath(outline, ink);
        using (var dark = SkiaArt.Fill(UIPalette.GoldDark)) c.DrawPath(outline, dark);
        // Smaller and 4 pixels higher than the dark star, so more of the dark gold shows below and
        // the star seems thick.
        using var face = SkiaArt.Star(80, 82, 66, 31);
        using (var fp = SkiaArt.Gradient(Color.FromHex("#FFE680"), UIPalette.Gold, 20, 140)) c.DrawPath(face, fp);
        using var shine = SkiaArt.Star(70, 62, 20, 9);
        using (var sp = SkiaArt.Fill(Color.White, 0.7f)) c.DrawPath(shine, sp);
    })));

    /// <summary>The empty slot of a star.</summary>
    public Sprite StarEmpty => Cached("star-empty", () => new Sprite(SkiaArt.Draw(160, 160, "sprite:star-empty", c =>
    {
        // Same outline as the full star, so one can replace the other without a shift in size or
        // position.
        using var outline = SkiaArt.Star(80, 86, 76, 36);
        using (var ink = SkiaArt.Stroke(UIPalette.Ink, 12)) c.DrawPath(outline, ink);
        using (var fill = SkiaArt.Fill(Color.FromHex("#9FB2D4"))) c.DrawPath(outline, fill);
        using var inner = SkiaArt.Star(80, 88, 60, 28);
        using (var ip = SkiaArt.Fill(Color.FromHex("#7D92B8"))) c.DrawPath(inner, ip);
    })));

    /// <summary>A gold coin with a rim and an embossed bar.</summary>
    public Sprite Coin => Cached("coin", () => new Sprite(SkiaArt.Draw(128, 128, "sprite:coin", c =>
    {
        using (var ink = SkiaArt.Fill(UIPalette.Ink)) c.DrawCircle(64, 64, 62, ink);
        // The rim is centred 6 pixels lower than the face. At the top the face covers it, while at
        // the bottom it shows from 110 to 121, as the coin's thickness.
        using (var rim = SkiaArt.Fill(UIPalette.GoldDark)) c.DrawCircle(64, 66, 55, rim);
        using (var face = SkiaArt.Gradient(Color.FromHex("#FFE680"), UIPalette.Gold, 10, 110)) c.DrawCircle(64, 60, 50, face);
        using (var inner = SkiaArt.Stroke(UIPalette.GoldDark, 6)) c.DrawCircle(64, 60, 36, inner);
        using (var bar = SkiaArt.Fill(UIPalette.GoldDark)) c.DrawRoundRect(new SKRect(56, 38, 72, 82), 8, 8, bar);
        using (var shine = SkiaArt.Fill(Color.White, 0.6f)) c.DrawOval(new SKRect(30, 26, 58, 40), shine);
    })));

    /// <summary>A fuel drop: the fuel counter's icon.</summary>
    public Sprite Fuel => Cached("fuel", () => new Sprite(SkiaArt.Draw(128, 128, "sprite:fuel", c =>
    {
        using var drop = new SKPathBuilder();
        // Starts at the tip and goes clockwise through four curves, mirrored about x = 64: the
        // widest points, 18 and 110, are both 46 away. Changing one side means changing its
        // mirror.
        drop.MoveTo(64, 6);
        drop.CubicTo(88, 44, 110, 62, 110, 84);
        drop.CubicTo(110, 108, 90, 124, 64, 124);
        drop.CubicTo(38, 124, 18, 108, 18, 84);
        drop.CubicTo(18, 62, 40, 44, 64, 6);
        drop.Close();
        // Stroked before the fill, which hides the inner half and leaves a 5-pixel outline.
        using (var ink = SkiaArt.Stroke(UIPalette.Ink, 10)) c.DrawPath(drop, ink);
        using (var fp = SkiaArt.Gradient(Color.FromHex("#FFB347"), UIPalette.Fuel, 10, 120)) c.DrawPath(drop, fp);
        using (var shine = SkiaArt.Fill(Color.White, 0.65f)) c.DrawOval(new SKRect(38, 70, 54, 98), shine);
    })));

    // ---- icons -----------------------------------------------------------------

    /// <summary>A white icon with a soft navy drop shadow, for buttons.</summary>
    public Sprite Icon(UIIcon icon) => Cached($"icon:{icon}", () => new Sprite(UIIcons.Draw(icon)));

    /// <summary>The icon as right-to-left readers see it: arrows point the other way.</summary>
    public Sprite MirroredIcon(UIIcon icon) => Cached($"icon:{icon}:mirrored", () => new Sprite(UIIcons.Draw(icon, mirrored: true)));

    /// <summary>Whether an icon points a way, so right to left it shows mirrored.</summary>
    public static bool PointsAWay(UIIcon icon) => icon is UIIcon.Next or UIIcon.Skip or UIIcon.Retry;

    /// <summary>A picture of the guide (cars on a road explaining divide and merge).</summary>
    public Sprite Guide(GuidePicture picture) => Cached($"guide:{picture}", () => new Sprite(GuideArt.Draw(picture)));
}

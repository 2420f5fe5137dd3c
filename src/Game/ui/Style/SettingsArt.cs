/*
 * Draws small interface pictures with Skia and keeps the finished sprites for reuse. A caller
 * takes the world's instance from Of and asks for an icon or a switch face; both build a text key
 * and pass Cached a drawing function that runs only when the key is missing. Icons go through
 * Paint twice, once for the drop and once for the white shape, while a switch face is layered in
 * its own method. The sprite dictionary is the one piece of shared state, and entries are never
 * removed from it.
 */
using Engine;
using Engine.UI;
using SkiaSharp;

namespace Game.UI;

/// <summary>The settings and language panels' own pictures.</summary>
public enum SettingsIcon
{
    /// <summary>
    /// The member names become part of the cache keys and picture names, and each member needs a
    /// case in Paint; without one the icon would be blank, and cached that way.
    /// </summary>
    Music,
    Sound,
    Vibrate,
    Globe,
    Star,
    Check,
    Speed,
}

/// <summary>
/// Pictures of the settings and language panels, in the icons' style (white with a navy drop),
/// and the two faces of a switch. Drawn once per world on first use. Main thread only.
/// </summary>
public sealed class SettingsArt
{
    private const int Size = 128;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public static SettingsArt Of(World world) => world.Module(_ => new SettingsArt());

    /// <summary>
    /// The key must name everything that changes the picture. If two variants shared a key,
    /// whichever was asked for first would be returned for both.
    /// </summary>
    private Sprite Cached(string key, Func<Sprite> make)
    {
        if (!_sprites.TryGetValue(key, out var s)) _sprites[key] = s = make();
        return s;
    }

    public Sprite Icon(SettingsIcon icon) => Cached("settings-icon:" + icon, () => new Sprite(SkiaArt.Draw(Size, Size, "icon:" + icon, c =>
    {
        // Save and Restore confine the 5 pixel downward shift to the drop, so the white shape
        // painted afterwards lands unshifted on top of it.
        c.Save();
        c.Translate(0, 5);
        Paint(c, icon, UIPalette.Ink, 0.45f);
        c.Restore();
        Paint(c, icon, Color.White, 1f);
    })));

    /// <summary>A switch track with its knob at the right (on) or left (off).</summary>
    /// <summary>A switch, its knob on the right when on (on the left when <paramref name="mirrored"/>, for right-to-left screens).</summary>
    public Sprite Switch(bool on, bool mirrored = false) => Cached("switch:" + on + (mirrored ? ":mirrored" : ""), () =>
    {
        const int w = 224, h = 96;
        var pic = SkiaArt.Draw(w, h, "sprite:switch:" + on + (mirrored ? ":mirrored" : ""), c =>
        {
            var track = new SKRect(3, 3, w - 3, h - 3);
            // The corner radius is half the track's height (96 / 2 - 3 = 45), which makes the ends
            // full half circles; the inner face does the same with 39.
            using (var ink = SkiaArt.Fill(UIPalette.Ink)) c.DrawRoundRect(track, h / 2f - 3, h / 2f - 3, ink);
            var inner = new SKRect(9, 9, w - 9, h - 9);
            var face = on ? UIPalette.Green : UIPalette.Grey;
            using (var fp = SkiaArt.Gradient(SkiaArt.Darker(face, 0.15f), face, inner.Top, inner.Bottom))
                c.DrawRoundRect(inner, h / 2f - 9, h / 2f - 9, fp);
            // The two flags cancel out: on and unmirrored puts the knob centre at 224 - 48 = 176,
            // on and mirrored at 48, off and mirrored back at 176. The face colour follows on
            // alone.
            float cx = on != mirrored ? w - h / 2f : h / 2f;
            using (var shadow = SkiaArt.Fill(UIPalette.Ink, 0.35f)) c.DrawCircle(cx, h / 2f + 4, h / 2f - 14, shadow);
            using (var knob = SkiaArt.Fill(Color.White)) c.DrawCircle(cx, h / 2f, h / 2f - 14, knob);
        });
        return new Sprite(pic);
    });

    /// <summary>
    /// Coordinates assume the 128 by 128 canvas with y growing downwards.
    /// </summary>
    private static void Paint(SKCanvas c, SettingsIcon icon, Color color, float alpha)
    {
        using var fill = SkiaArt.Fill(color, alpha);
        using var stroke = SkiaArt.Stroke(color, 12, alpha);
        switch (icon)
        {
            case SettingsIcon.Music:
            {
                // Two quavers joined by a beam.
                c.DrawOval(new SKRect(14, 80, 54, 110), fill);
                c.DrawOval(new SKRect(70, 68, 110, 98), fill);
                c.DrawRect(new SKRect(42, 26, 54, 96), fill);
                c.DrawRect(new SKRect(98, 14, 110, 84), fill);
                using var beam = new SKPathBuilder();
                beam.MoveTo(42, 26);
                beam.LineTo(110, 12);
                beam.LineTo(110, 34);
                beam.LineTo(42, 48);
                beam.Close();
                c.DrawPath(beam, fill);
                break;
            }
            case SettingsIcon.Sound:
            {
                // A speaker with two sound waves.
                using var body = new SKPathBuilder();
                body.MoveTo(12, 48);
                body.LineTo(36, 48);
                body.LineTo(66, 20);
                body.LineTo(66, 108);
                body.LineTo(36, 80);
                body.LineTo(12, 80);
                body.Close();
                // RoundedFill gets no alpha argument, so it is given the fill paint's colour
                // instead of the plain one.
                using var round = SkiaArt.RoundedFill(fill.Color, 6);
                c.DrawPath(body, round);
                using var wave = SkiaArt.Stroke(color, 10, alpha);
                // Angles run clockwise from the right, so -55 with a sweep of 110 ends at +55 and
                // the wave opens evenly about y = 64.
                c.DrawArc(new SKRect(58, 40, 94, 88), -55, 110, false, wave);
                c.DrawArc(new SKRect(62, 22, 118, 106), -55, 110, false, wave);
                break;
            }
            case SettingsIcon.Vibrate:
            {
                // A phone between shake marks.
                using var phone = SkiaArt.Stroke(color, 10, alpha);
                c.DrawRoundRect(new SKRect(40, 14, 88, 114), 10, 10, phone);
                c.DrawCircle(64, 98, 5, fill);
                using var mark = SkiaArt.Stroke(color, 8, alpha);
                // x is the mark's inner edge and d its outward direction: the left mark zigzags
                // between 24 and 16, the right one between 104 and 112.
                foreach (var (x, d) in new[] { (24f, -1f), (104f, 1f) })
                {
                    c.DrawLine(x, 40, x + d * 8, 52, mark);
                    c.DrawLine(x + d * 8, 52, x, 64, mark);
                    c.DrawLine(x, 64, x + d * 8, 76, mark);
                    c.DrawLine(x + d * 8, 76, x, 88, mark);
                }
                break;
            }
            case SettingsIcon.Globe:
            {
                using var line = SkiaArt.Stroke(color, 8, alpha);
                c.DrawCircle(64, 64, 48, line);
                c.DrawOval(new SKRect(40, 16, 88, 112), line);
                c.DrawLine(64, 16, 64, 112, line);
                c.DrawLine(16, 64, 112, 64, line);
                // At 24 above the centre, a circle of radius 48 is about 41.6 wide to each side,
                // so a line from 24 to 104 ends within the outline's stroke.
                c.DrawLine(24, 40, 104, 40, line);
                c.DrawLine(24, 88, 104, 88, line);
                break;
            }
            case SettingsIcon.Star:
            {
                using var star = SkiaArt.Star(64, 68, 56, 24);
                using var round = SkiaArt.RoundedFill(fill.Color, 8);
                c.DrawPath(star, round);
                break;
            }
            case SettingsIcon.Check:
            {
                using var tick = SkiaArt.Stroke(color, 20, alpha);
                using var p = new SKPathBuilder();
                p.MoveTo(24, 66);
                p.LineTo(52, 94);
                p.LineTo(104, 34);
                c.DrawPath(p, tick);
                break;
            }
            case SettingsIcon.Speed:
            {
                // A speedometer: an arc, ticks and the needle.
                using var arc = SkiaArt.Stroke(color, 12, alpha);
                c.DrawArc(new SKRect(14, 24, 114, 124), 180, 180, false, arc);
                using var tick = SkiaArt.Stroke(color, 8, alpha);
                for (int i = 0; i <= 4; i++)
                {
                    // Five ticks, 45 degrees apart, cover the same upper half as the arc around
                    // (64, 74): i = 0 points left, i = 2 straight up (y from 36 to 46, as the sine
                    // is -1), i = 4 right.
                    float a = MathF.PI + i * MathF.PI / 4;
                    c.DrawLine(64 + 38 * MathF.Cos(a), 74 + 38 * MathF.Sin(a), 64 + 28 * MathF.Cos(a), 74 + 28 * MathF.Sin(a), tick);
                }
                using var needle = SkiaArt.Stroke(color, 10, alpha);
                c.DrawLine(64, 74, 92, 42, needle);
                c.DrawCircle(64, 74, 10, fill);
                break;
            }
        }
    }
}

/*
 * Names the button icons and draws each one from code, so no image files are read here. Draw opens
 * a square canvas, flips it when the mirrored form is asked for, and runs Paint twice: first a
 * faint ink copy set slightly lower, then the white icon over it. Paint picks the shape by enum
 * member and takes its colour and opacity from the caller, so both passes share one set of
 * coordinates. Those coordinates are literals on a 128-unit square centred on 64, with y growing
 * downwards.
 */
using Engine;
using SkiaSharp;

namespace Game.UI;

/// <summary>The icons of the screens' buttons.</summary>
public enum UIIcon
{
    /// <summary>
    /// A member added here also needs a case in UIIcons.Paint: the switch has no default, so
    /// without one the picture stays empty and nothing is thrown.
    /// </summary>
    Home,
    Settings,
    Retry,
    Next,
    Rank,
    Close,
    Hand,
    Skip,
    /// <summary>A screen with a play mark: "watch an advertisement".</summary>
    Watch,
    Power,
    Car,
    Minus,
    Plus,
    Pause,
    /// <summary>A run played again: a play mark inside a turning arrow.</summary>
    Replay,
}

/// <summary>The icons as vector shapes: white, with a navy shadow so they read on any button colour.</summary>
internal static class UIIcons
{
    /// <summary>
    /// Only the canvas and the mirror shift follow this value. The shapes in Paint are written for
    /// 128, so changing it alone would crop them or leave them off centre.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// The string differs for each icon and for its mirrored form, such as "icon:Next" and
    /// "icon:Next:mirrored", so the two never share a name.
    /// </summary>
    public static Picture Draw(UIIcon icon, bool mirrored = false) => SkiaArt.Draw(Size, Size, "icon:" + icon + (mirrored ? ":mirrored" : ""), c =>
    {
        if (mirrored)
        {
            // Shift and flip together turn x into 128 - x: the tip of Next at x = 104 lands at 24.
            // The flip alone would put the icon left of the canvas.
            c.Translate(Size, 0);
            c.Scale(-1, 1);
        }
        // Saved after the flip, so Restore drops only the shadow's shift and the white pass stays
        // mirrored.
        c.Save();
        c.Translate(0, 5);
        // The shadow goes first because later drawing covers earlier; the white pass then leaves
        // just its lower rim showing.
        Paint(c, icon, UIPalette.Ink, 0.45f);
        c.Restore();
        Paint(c, icon, Color.White, 1f);
    });

    private static void Paint(SKCanvas c, UIIcon icon, Color color, float alpha)
    {
        using var fill = SkiaArt.Fill(color, alpha);
        // The shared 16-unit stroke suits Retry; shapes that need another width make their own.
        using var stroke = SkiaArt.Stroke(color, 16, alpha);
        switch (icon)
        {
            case UIIcon.Home:
            {
                using var p = new SKPathBuilder();
                p.MoveTo(64, 14);
                p.LineTo(116, 60);
                p.LineTo(100, 60);
                p.LineTo(100, 110);
                p.LineTo(76, 110);
                p.LineTo(76, 80);
                p.LineTo(52, 80);
                p.LineTo(52, 110);
                p.LineTo(28, 110);
                p.LineTo(28, 60);
                p.LineTo(12, 60);
                p.Close();
                // Built from fill.Color so the shape follows the colour of the current pass.
                using var round = SkiaArt.RoundedFill(fill.Color, 8);
                c.DrawPath(p, round);
                break;
            }
            case UIIcon.Settings:
            {
                // With the even-odd rule the circle added inside the outline becomes a hole; the
                // button shows through it.
                using var gear = new SKPathBuilder { FillType = SKPathFillType.EvenOdd };
                const int teeth = 8;
                // Four points per tooth, 32 in all, 11.25 degrees apart: two on the outer radius
                // 56, then two on the inner 42. Point 0 is at -90 degrees, the top, at (64, 8).
                for (int i = 0; i < teeth * 4; i++)
                {
                    float a = i * MathF.Tau / (teeth * 4) - MathF.PI / 2;
                    float r = (i % 4) is 0 or 1 ? 56 : 42;
                    var pt = new SKPoint(64 + r * MathF.Cos(a), 64 + r * MathF.Sin(a));
                    if (i == 0) gear.MoveTo(pt);
                    else gear.LineTo(pt);
                }
                gear.Close();
                gear.AddCircle(64, 64, 18);
                using var round = new SKPaint { IsAntialias = true, Color = fill.Color, Style = SKPaintStyle.Fill };
                c.DrawPath(gear, round);
                break;
            }
            case UIIcon.Retry:
            {
                // A clockwise arc with the arrowhead at its end (angles grow clockwise on screen).
                using var arc = new SKPathBuilder();
                arc.AddArc(new SKRect(26, 26, 102, 102), 20, 280);
                c.DrawPath(arc, stroke);
                // The arc's end, 20 + 280 = 300 degrees; change it together with the arc or the
                // head comes loose. With radius 38 the end is near (83, 31).
                float a = 300f * MathF.PI / 180f;
                var end = new SKPoint(64 + 38 * MathF.Cos(a), 64 + 38 * MathF.Sin(a));
                // dir is the clockwise tangent at the end and nrm points outwards from the centre,
                // so the head turns with the angle.
                var dir = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
                var nrm = new SKPoint(MathF.Cos(a), MathF.Sin(a));
                using var head = new SKPathBuilder();
                // The tip lies 26 units ahead of the arc's end. The base is 44 wide and starts 4
                // units behind the end, so it overlaps the stroke and leaves no seam.
                head.MoveTo(end.X + dir.X * 26, end.Y + dir.Y * 26);
                head.LineTo(end.X + nrm.X * 22 - dir.X * 4, end.Y + nrm.Y * 22 - dir.Y * 4);
                head.LineTo(end.X - nrm.X * 22 - dir.X * 4, end.Y - nrm.Y * 22 - dir.Y * 4);
                head.Close();
                using var round = SkiaArt.RoundedFill(fill.Color, 6);
                c.DrawPath(head, round);
                break;
            }
            case UIIcon.Next:
            {
                using var p = new SKPathBuilder();
                p.MoveTo(36, 22);
                p.LineTo(104, 64);
                p.LineTo(36, 106);
                p.Close();
                using var round = SkiaArt.RoundedFill(fill.Color, 14);
                c.DrawPath(p, round);
                break;
            }
            case UIIcon.Pause:
            {
                // Two bars 26 wide with a gap of 16, symmetric about x = 64.
                c.DrawRoundRect(new SKRect(30, 24, 56, 104), 8, 8, fill);
                c.DrawRoundRect(new SKRect(72, 24, 98, 104), 8, 8, fill);
                break;
            }
            case UIIcon.Replay:
            {
                using var arc = new SKPathBuilder();
                arc.AddArc(new SKRect(18, 18, 110, 110), 30, 280);
                // Thinner than the shared stroke: the ring's inner edge is at radius 46 - 6 = 40,
                // which leaves room for the play mark.
                using var thin = SkiaArt.Stroke(color, 12, alpha);
                c.DrawPath(arc, thin);
                // Again start plus sweep, 30 + 280 = 310 degrees, and tied to the arc above.
                float a = 310f * MathF.PI / 180f;
                var end = new SKPoint(64 + 46 * MathF.Cos(a), 64 + 46 * MathF.Sin(a));
                var dir = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
                var nrm = new SKPoint(MathF.Cos(a), MathF.Sin(a));
                using var head = new SKPathBuilder();
                head.MoveTo(end.X + dir.X * 22, end.Y + dir.Y * 22);
                head.LineTo(end.X + nrm.X * 18 - dir.X * 4, end.Y + nrm.Y * 18 - dir.Y * 4);
                head.LineTo(end.X - nrm.X * 18 - dir.X * 4, end.Y - nrm.Y * 18 - dir.Y * 4);
                head.Close();
                using var round = SkiaArt.RoundedFill(fill.Color, 5);
                c.DrawPath(head, round);
                using var play = new SKPathBuilder();
                // The corners average x = 63.3, so the triangle's weight sits on the ring's centre
                // although its box reaches further right.
                play.MoveTo(52, 42);
                play.LineTo(86, 64);
                play.LineTo(52, 86);
                play.Close();
                using var roundPlay = SkiaArt.RoundedFill(fill.Color, 8);
                c.DrawPath(play, roundPlay);
                break;
            }
            case UIIcon.Skip:
            {
                using var round = SkiaArt.RoundedFill(fill.Color, 10);
                // The triangles span 20 to 60 and 60 to 100, and the bar starts at 100, so each
                // tip touches the next part.
                foreach (float x in new[] { 20f, 60f })
                {
                    using var p = new SKPathBuilder();
                    p.MoveTo(x, 30);
                    p.LineTo(x + 40, 64);
                    p.LineTo(x, 98);
                    p.Close();
                    c.DrawPath(p, round);
                }
                c.DrawRoundRect(new SKRect(100, 28, 114, 100), 6, 6, fill);
                break;
            }
            case UIIcon.Rank:
            {
                // A trophy: cup, handles, stem and base.
                using var cup = new SKPathBuilder();
                cup.MoveTo(34, 18);
                cup.LineTo(94, 18);
                cup.LineTo(94, 46);
                cup.CubicTo(94, 70, 80, 82, 64, 82);
                cup.CubicTo(48, 82, 34, 70, 34, 46);
                cup.Close();
                c.DrawPath(cup, fill);
                using var handles = SkiaArt.Stroke(color, 9, alpha);
                handles.Style = SKPaintStyle.Stroke;
                // Angles run clockwise from the right: 90 to 270 is the left half of the oval, and
                // -90 to 90 below is the right half. Both open towards the cup.
                c.DrawArc(new SKRect(14, 26, 46, 62), 90, 180, false, handles);
                c.DrawArc(new SKRect(82, 26, 114, 62), -90, 180, false, handles);
                // The stem runs from 80 to 98, overlapping the cup's bottom at 82 and the base's
                // top at 96 so the parts join.
                c.DrawRect(new SKRect(56, 80, 72, 98), fill);
                c.DrawRoundRect(new SKRect(34, 96, 94, 114), 6, 6, fill);
                break;
            }
            case UIIcon.Close:
            {
                using var x = SkiaArt.Stroke(color, 20, alpha);
                c.DrawLine(32, 32, 96, 96, x);
                c.DrawLine(96, 32, 32, 96, x);
                break;
            }
            case UIIcon.Watch:
            {
                using var frame = SkiaArt.Stroke(color, 12, alpha);
                frame.Style = SKPaintStyle.Stroke;
                // The stroke straddles the rectangle's edge, so the frame reaches from x = 8 to
                // 120 and still fits the canvas.
                c.DrawRoundRect(new SKRect(14, 26, 114, 102), 16, 16, frame);
                using var p = new SKPathBuilder();
                p.MoveTo(52, 44);
                p.LineTo(86, 64);
                p.LineTo(52, 84);
                p.Close();
                using var round = SkiaArt.RoundedFill(fill.Color, 6);
                c.DrawPath(p, round);
                break;
            }
            case UIIcon.Minus:
            case UIIcon.Plus:
            {
                using var bar = SkiaArt.Stroke(color, 20, alpha);
                // Both signs share this bar, centred on 64; Plus adds the same length upright.
                c.DrawLine(28, 64, 100, 64, bar);
                if (icon == UIIcon.Plus) c.DrawLine(64, 28, 64, 100, bar);
                break;
            }
            case UIIcon.Power:
            {
                // The standby sign: a ring open at the top with a bar through the gap.
                using var ring = SkiaArt.Stroke(color, 15, alpha);
                // Starting at -60 and sweeping 300 degrees ends at 240, which leaves a 60-degree
                // gap centred on the top, where the bar passes.
                c.DrawArc(new SKRect(24, 28, 104, 108), -60, 300, false, ring);
                c.DrawLine(64, 14, 64, 62, ring);
                break;
            }
            case UIIcon.Car:
            {
                // A side view: body, cabin and two wheels.
                using var round = new SKPaint { IsAntialias = true, Color = fill.Color, Style = SKPaintStyle.Fill };
                c.DrawRoundRect(new SKRect(10, 56, 118, 92), 14, 14, round);
                using var cabin = new SKPathBuilder();
                // The cabin's foot at y = 58 reaches below the body's top at 56, so no gap shows
                // between them.
                cabin.MoveTo(34, 58);
                cabin.LineTo(46, 30);
                cabin.LineTo(86, 30);
                cabin.LineTo(100, 58);
                cabin.Close();
                using var roundCabin = SkiaArt.RoundedFill(fill.Color, 8);
                c.DrawPath(cabin, roundCabin);
                // Ink in both passes, not the passed colour: on the white car it makes a dark ring
                // 7 units wide (17 - 10) that sets each wheel off from the body. The order
                // matters: body, dark discs, then hubs.
                using var hole = SkiaArt.Fill(UIPalette.Ink, alpha);
                c.DrawCircle(36, 94, 17, hole);
                c.DrawCircle(92, 94, 17, hole);
                c.DrawCircle(36, 94, 10, round);
                c.DrawCircle(92, 94, 10, round);
                break;
            }
            case UIIcon.Hand:
            {
                // A pointing finger with a palm, pressing down.
                using var round = new SKPaint { IsAntialias = true, Color = fill.Color, Style = SKPaintStyle.Fill };
                // The hand is a union of overlapping rounded bars: this finger ends at y = 78,
                // well inside the palm that starts at 54, so the white parts merge into one
                // outline.
                c.DrawRoundRect(new SKRect(46, 8, 70, 78), 12, 12, round);
                c.DrawRoundRect(new SKRect(36, 54, 104, 120), 22, 22, round);
                c.DrawRoundRect(new SKRect(68, 40, 88, 76), 10, 10, round);
                c.DrawRoundRect(new SKRect(86, 46, 104, 80), 9, 9, round);
                // The thumb, folded across the palm.
                c.DrawRoundRect(new SKRect(24, 70, 58, 92), 11, 11, round);
                break;
            }
        }
    }
}

using System.Numerics;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// Only the horizontal half of the value matters in this renderer; Text.Paint applies the vertical
/// half when it places the finished picture.
/// </summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Colours and effects a text block is rasterised with; sizes in pixels.</summary>
public readonly record struct TextLook(Color Color, Color OutlineColor, float OutlinePx, Color ShadowColor, Vector2 ShadowOffsetPx);

/// <summary>
/// Rasterises shaped text with Skia into a straight-alpha picture just large enough for the block
/// (plus room for outline, shadow and glyph overhang). Main thread only.
/// </summary>
public static class TextRenderer
{
    /// <summary>
    /// Draws <paramref name="block"/> into <paramref name="target"/> (made or resized as needed) and
    /// returns the picture and where the block's top-left corner lies inside it, in pixels. The
    /// clear margin around the block is <paramref name="padPx"/>, or by default room for the
    /// outline, the shadow and glyphs that reach past their line.
    /// </summary>
    public static (Picture Picture, Vector2 BlockOrigin) Render(TextBlock block, TextLook look, TextAlign align, Picture? target, float? padPx = null)
    {
        float pad = padPx is { } given ? MathF.Ceiling(given)
            : MathF.Ceiling(look.OutlinePx + MathF.Max(MathF.Abs(look.ShadowOffsetPx.X), MathF.Abs(look.ShadowOffsetPx.Y)) + block.SizePx * 0.25f + 1f);
        int w = Math.Max(1, (int)MathF.Ceiling(block.Width + pad * 2));
        int h = Math.Max(1, (int)MathF.Ceiling(block.Height + pad * 2));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = target != null && target.Width == w && target.Height == h ? target.Pixels : new byte[w * h * 4];
        Array.Clear(pixels);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w * 4);
                var canvas = surface.Canvas;
                using var blob = BuildBlob(block, align, pad);
                if (blob != null)
                {
                    if (look.ShadowColor.A > 0 && look.ShadowOffsetPx != Vector2.Zero)
                    {
                        using var shadow = Fill(look.ShadowColor);
                        if (look.OutlinePx > 0)
                        {
                            using var so = Stroke(look.ShadowColor, look.OutlinePx);
                            canvas.DrawText(blob, look.ShadowOffsetPx.X, look.ShadowOffsetPx.Y, so);
                        }
                        canvas.DrawText(blob, look.ShadowOffsetPx.X, look.ShadowOffsetPx.Y, shadow);
                    }
                    if (look.OutlinePx > 0 && look.OutlineColor.A > 0)
                    {
                        using var stroke = Stroke(look.OutlineColor, look.OutlinePx);
                        canvas.DrawText(blob, 0, 0, stroke);
                    }
                    using var fill = Fill(look.Color);
                    canvas.DrawText(blob, 0, 0, fill);
                }
                canvas.Flush();
            }
        }
        SkiaPictures.Unpremultiply(pixels);
        Picture pic;
        if (target == null) pic = new Picture(w, h, pixels);
        else if (ReferenceEquals(target.Pixels, pixels)) { pic = target; pic.MarkChanged(); }
        else { target.Replace(w, h, pixels); pic = target; }
        return (pic, new Vector2(pad, pad));
    }

    private static SKTextBlob? BuildBlob(TextBlock block, TextAlign align, float pad)
    {
        using var builder = new SKTextBlobBuilder();
        bool any = false;
        // Extra line spacing is split evenly above and below the glyphs. With ascent 30, descent
        // 10 and line height 60 the gap is 10, so the first baseline lies 40 below the pad.
        float gap = (block.LineHeight - (block.Ascent + block.Descent)) / 2f;
        for (int li = 0; li < block.Lines.Count; li++)
        {
            var line = block.Lines[li];
            float x0 = pad + HorizontalOffset(align, block.Width, line.Width);
            float baseline = pad + li * block.LineHeight + gap + block.Ascent;
            foreach (var run in line.Runs)
            {
                if (run.Glyphs.Length == 0) continue;
                using var font = new SKFont(run.Face.Typeface, block.SizePx) { Subpixel = true, Edging = SKFontEdging.Antialias };
                var points = new SKPoint[run.Glyphs.Length];
                for (int i = 0; i < points.Length; i++) points[i] = new SKPoint(x0 + run.X[i], baseline + run.Y[i]);
                builder.AddPositionedRun(run.Glyphs, font, points);
                any = true;
            }
        }
        // Null when no run has glyphs, as with an empty text; Render then leaves the picture fully
        // transparent.
        return any ? builder.Build() : null;
    }

    /// <summary>Offset of a line inside the block for an alignment.</summary>
    public static float HorizontalOffset(TextAlign align, float blockWidth, float lineWidth) => align switch
    {
        TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0f,
        TextAlign.Top or TextAlign.Center or TextAlign.Bottom => (blockWidth - lineWidth) / 2f,
        _ => blockWidth - lineWidth,
    };

    private static SKPaint Fill(Color c) => new() { Color = SkiaPictures.ToSk(c), IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// A stroke is centred on the glyph's edge, so it is twice the outline's thickness: the inner
    /// half is covered by the fill drawn later, and outlinePx remains visible outside.
    /// </summary>
    private static SKPaint Stroke(Color c, float outlinePx) => new()
    {
        Color = SkiaPictures.ToSk(c), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlinePx * 2f, StrokeJoin = SKStrokeJoin.Round,
    };


}

/*
 * Supplies the paints, colour mixes and star shape that the picture-drawing classes build on.
 * Fill, Stroke and Gradient pass their colours through Sk, while RoundedFill takes a finished
 * SKColor with its alpha already in it. Paints and paths returned here are new native objects that
 * belong to the caller, who disposes them with using.
 */
using Engine;
using Engine.UI;
using SkiaSharp;

namespace Game.UI;

/// <summary>Draws pictures in code with SkiaSharp (straight-alpha RGBA, as pictures are).</summary>
internal static class SkiaArt
{
    public static Picture Draw(int w, int h, string name, Action<SKCanvas> draw) => SkiaPictures.Draw(w, h, draw, name);

    /// <summary>
    /// Multiplies the alphas rather than replacing: a colour at 0.5 drawn with alpha 0.5 comes out
    /// at 0.25.
    /// </summary>
    public static SKColor Sk(Color c, float alpha = 1f) => SkiaPictures.ToSk(c.WithAlpha(c.A * alpha));

    public static SKPaint Fill(Color c, float alpha = 1f) => new() { IsAntialias = true, Color = Sk(c, alpha), Style = SKPaintStyle.Fill };

    /// <summary>A filled shape with rounded corners: the fill also stroked <paramref name="width"/> wide with round joins.</summary>
    public static SKPaint RoundedFill(SKColor color, float width) => new()
    {
        IsAntialias = true,
        Color = color,
        Style = SKPaintStyle.StrokeAndFill,
        StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Stroke(Color c, float width, float alpha = 1f) => new()
    {
        IsAntialias = true,
        Color = Sk(c, alpha),
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The blend is vertical, and y0 and y1 are canvas coordinates, not relative to the shape.
    /// Clamp continues the end colours beyond them.
    /// </summary>
    public static SKPaint Gradient(Color top, Color bottom, float y0, float y1) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [Sk(top), Sk(bottom)], SKShaderTileMode.Clamp),
    };

    public static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White, t);

    public static Color Darker(Color c, float t) => Color.Lerp(c, Color.Black, t);

    /// <summary>Fills or strokes the shape built so far.</summary>
    public static void DrawPath(this SKCanvas c, SKPathBuilder shape, SKPaint paint)
    {
        // A snapshot leaves the builder's shape intact, so one outline can be drawn several times
        // with different paints.
        using var path = shape.Snapshot();
        c.DrawPath(path, paint);
    }

    /// <summary>A five-pointed star centred at (cx, cy).</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner)
    {
        using var path = new SKPathBuilder();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Ten points, 36 degrees apart, starting at -90 so the first tip points up. Even steps
            // use the outer radius and odd ones the inner, which forms the notches.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p);
            else path.LineTo(p);
        }
        path.Close();
        // Hands the finished path over to the caller; only the emptied builder is disposed on
        // return.
        return path.Detach();
    }
}

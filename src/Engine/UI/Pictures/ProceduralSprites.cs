using SkiaSharp;

namespace Engine.UI;

/// <summary>Sprites drawn in code (rounded panels, discs) for tools, previews and placeholder art.</summary>
public static class ProceduralSprites
{
    /// <summary>A white rounded rectangle with nine-slice borders equal to the corner radius, to be tinted.</summary>
    public static Sprite RoundedRect(int size = 64, int radius = 24, Color? fill = null, Color? edge = null, float edgeWidth = 0)
    {
        var pic = SkiaPictures.Draw(size, size, canvas =>
        {
            float inset = edgeWidth / 2f;
            var rect = new SKRect(inset, inset, size - inset, size - inset);
            using var p = new SKPaint { IsAntialias = true, Color = SkiaPictures.ToSk(fill ?? Color.White) };
            canvas.DrawRoundRect(rect, radius, radius, p);
            if (edgeWidth > 0)
            {
                using var e = new SKPaint { IsAntialias = true, Color = SkiaPictures.ToSk(edge ?? Color.Black), Style = SKPaintStyle.Stroke, StrokeWidth = edgeWidth };
                canvas.DrawRoundRect(rect, radius, radius, e);
            }
        });
        pic.Name = "sprite:rounded";
        return new Sprite(pic, border: SpriteBorder.All(radius));
    }

    /// <summary>A white disc, optionally a ring of <paramref name="ringWidth"/> pixels.</summary>
    public static Sprite Disc(int size = 128, float ringWidth = 0, Color? color = null)
    {
        var pic = SkiaPictures.Draw(size, size, canvas =>
        {
            using var p = new SKPaint { IsAntialias = true, Color = SkiaPictures.ToSk(color ?? Color.White) };
            if (ringWidth > 0)
            {
                p.Style = SKPaintStyle.Stroke;
                p.StrokeWidth = ringWidth;
                canvas.DrawCircle(size / 2f, size / 2f, size / 2f - ringWidth / 2f, p);
            }
            else
            {
                canvas.DrawCircle(size / 2f, size / 2f, size / 2f, p);
            }
        });
        pic.Name = "sprite:disc";
        return new Sprite(pic);
    }


}

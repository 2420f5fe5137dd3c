using SkiaSharp;

namespace Engine.UI;

/// <summary>Pictures drawn in code with SkiaSharp, converted to the engine's straight-alpha RGBA. Main thread only.</summary>
public static class SkiaPictures
{
    /// <summary>A <paramref name="w"/>×<paramref name="h"/> picture painted by <paramref name="draw"/> on a transparent canvas.</summary>
    public static Picture Draw(int w, int h, Action<SKCanvas> draw, string name = "")
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bmp = new SKBitmap(info);
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        var px = bmp.GetPixelSpan().ToArray();
        Unpremultiply(px);
        return new Picture(w, h, px) { Name = name };
    }

    public static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    /// <summary>Skia works premultiplied; pictures keep straight alpha.</summary>
    public static void Unpremultiply(byte[] px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 0 || a == 255) continue;
            px[i] = (byte)Math.Min(255, px[i] * 255 / a);
            px[i + 1] = (byte)Math.Min(255, px[i + 1] * 255 / a);
            px[i + 2] = (byte)Math.Min(255, px[i + 2] * 255 / a);
        }
    }
}

/*
 * Paints pictures and flat rectangles through one canvas into one premultiplied bitmap, which
 * Snapshot copies out as straight alpha and SavePng encodes. DrawPictureTurned wraps DrawPicture
 * in a rotation, and DrawPicture takes its Skia image from the cache behind ImageOf. Clips and
 * turns share the canvas's save stack, so PushClip and PopClip calls must pair up and nest.
 */
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A software <see cref="IDrawList2D"/> on SkiaSharp: draws the overlay into a CPU bitmap for
/// previews, tests and headless screenshots. Keeps one Skia image per picture and rebuilds it when
/// the picture's version changes, as a GPU host would. Main thread only.
/// </summary>
public sealed class SkiaDrawList : IDrawList2D, IDisposable
{
    private readonly SKBitmap _bitmap;
    private readonly SKCanvas _canvas;
    /// <summary>
    /// Keyed by reference, so two pictures with equal pixels get separate entries. The cache owns
    /// the images and keeps the pictures reachable until Dispose.
    /// </summary>
    private readonly Dictionary<Picture, (int Version, SKImage Image)> _images = new(ReferenceEqualityComparer.Instance);
    private readonly SKPaint _paint = new() { IsAntialias = false };
    private readonly SKSamplingOptions _sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    public SkiaDrawList(int width, int height)
    {
        _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
    }

    public int ScreenWidth => _bitmap.Width;
    public int ScreenHeight => _bitmap.Height;

    /// <summary>Number of picture uploads (new pictures or new versions) so far.</summary>
    public int Uploads { get; private set; }

    public void Clear(Color color) => _canvas.Clear(SkiaPictures.ToSk(color));

    public void DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees)
    {
        _canvas.Save();
        _canvas.RotateDegrees(degrees, dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f);
        DrawPicture(picture, source, dest, tint);
        _canvas.Restore();
    }

    public void DrawPicture(Picture picture, Rect source, Rect dest, Color tint)
    {
        var image = ImageOf(picture);
        // Each row scales one channel by the tint and adds nothing from the others: with tint.A
        // 0.5, a source alpha of 200 is drawn as 100.
        using var filter = SKColorFilter.CreateColorMatrix(
        [
            tint.R, 0, 0, 0, 0,
            0, tint.G, 0, 0, 0,
            0, 0, tint.B, 0, 0,
            0, 0, 0, tint.A, 0,
        ]);
        _paint.ColorFilter = filter;
        _canvas.DrawImage(image, new SKRect(source.X, source.Y, source.XMax, source.YMax),
            new SKRect(dest.X, dest.Y, dest.XMax, dest.YMax), _sampling, _paint);
        // The paint is shared between calls while the filter is disposed on return, so the paint
        // must let go of it here.
        _paint.ColorFilter = null;
    }

    public void DrawRect(Rect dest, Color color)
    {
        using var p = new SKPaint { Color = SkiaPictures.ToSk(color), Style = SKPaintStyle.Fill };
        _canvas.DrawRect(new SKRect(dest.X, dest.Y, dest.XMax, dest.YMax), p);
    }

    public void PushClip(Rect screenRect)
    {
        // Saved first so that PopClip's Restore brings back the outer clip; ClipRect only narrows
        // the current one.
        _canvas.Save();
        _canvas.ClipRect(new SKRect(screenRect.X, screenRect.Y, screenRect.XMax, screenRect.YMax));
    }

    public void PopClip() => _canvas.Restore();

    /// <summary>The drawing so far as a straight-alpha picture.</summary>
    public Picture Snapshot()
    {
        _canvas.Flush();
        // Copied so that the conversion leaves the canvas's own premultiplied pixels intact and
        // drawing can go on.
        var pixels = _bitmap.GetPixelSpan().ToArray();
        SkiaPictures.Unpremultiply(pixels);
        return new Picture(_bitmap.Width, _bitmap.Height, pixels);
    }

    public void SavePng(string path) => File.WriteAllBytes(path, PictureDecoder.EncodePng(Snapshot()));

    private SKImage ImageOf(Picture picture)
    {
        if (_images.TryGetValue(picture, out var e) && e.Version == picture.Version) return e.Image;
        // After a miss e is default and its Image null; after a version change it is the outdated
        // image, released before its entry is overwritten.
        e.Image?.Dispose();
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var image = SKImage.FromPixelCopy(info, picture.Pixels);
        _images[picture] = (picture.Version, image);
        Uploads++;
        return image;
    }


    public void Dispose()
    {
        foreach (var (_, img) in _images.Values) img.Dispose();
        _images.Clear();
        _paint.Dispose();
        _canvas.Dispose();
        _bitmap.Dispose();
    }
}

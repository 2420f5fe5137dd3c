using SkiaSharp;

namespace Engine.UI;

/// <summary>Nine-slice borders of a sprite, in the picture's pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public static readonly SpriteBorder None = default;

    public bool IsEmpty => Left <= 0 && Top <= 0 && Right <= 0 && Bottom <= 0;

    public static SpriteBorder All(float pixels) => new(pixels, pixels, pixels, pixels);
}

/// <summary>A region of a picture drawn by an <see cref="Image"/>, with optional nine-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(Picture picture, Rect? source = null, SpriteBorder border = default)
    {
        Picture = picture;
        Source = source ?? new Rect(0, 0, picture.Width, picture.Height);
        Border = border;
    }

    public Picture Picture { get; }

    /// <summary>The region of the picture, in its pixels (top-left origin).</summary>
    public Rect Source { get; }

    public SpriteBorder Border { get; }

    /// <summary>The same picture region with other nine-slice borders.</summary>
    public Sprite WithBorder(SpriteBorder border) => new(Picture, Source, border);
}

/// <summary>Decodes packaged image files (PNG, JPEG) into pictures with SkiaSharp.</summary>
public static class PictureDecoder
{
    /// <summary>Decodes encoded image bytes into a straight-alpha RGBA picture; throws on data that is not an image.</summary>
    public static Picture Decode(ReadOnlySpan<byte> encoded, string name = "") => Decode(encoded, name, int.MaxValue);

    /// <summary>
    /// As <see cref="Decode(ReadOnlySpan{byte}, string)"/>, refusing (with <see cref="InvalidDataException"/>)
    /// a picture whose header declares a side longer than <paramref name="maxSide"/> before any pixel
    /// memory is taken: a small file can declare 20000 × 20000 pixels, 1.6 GB once decoded.
    /// </summary>
    public static Picture Decode(ReadOnlySpan<byte> encoded, string name, int maxSide)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException($"Not an image: {name}");
        if (codec.Info.Width > maxSide || codec.Info.Height > maxSide || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            throw new InvalidDataException($"The picture is {codec.Info.Width} × {codec.Info.Height} pixels, more than {maxSide} on a side: {name}");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
            throw new InvalidDataException($"Image decode failed ({result}): {name}");
        var pixels = bitmap.GetPixelSpan().ToArray();
        return new Picture(info.Width, info.Height, pixels) { Name = name };
    }

    public static Picture Decode(ImageAsset asset) => Decode(asset.Bytes, asset.Path);

    /// <summary>Encodes a picture as PNG (previews, screenshots of the software draw list).</summary>
    public static byte[] EncodePng(Picture picture)
    {
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, picture.Pixels);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}

/// <summary>
/// The world's decoded sprites by resource path ("Sprites/Coin"), decoded once on first use.
/// Main thread only.
/// </summary>
public sealed class SpriteLibrary
{
    private readonly World _world;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private SpriteLibrary(World world) => _world = world;

    public static SpriteLibrary Of(World world) => world.Module(w => new SpriteLibrary(w));

    /// <summary>The sprite of the image resource at <paramref name="path"/>; throws when there is none.</summary>
    public Sprite Get(string path, SpriteBorder border = default)
    {
        if (_sprites.TryGetValue(path, out var s)) return border.IsEmpty ? s : s.WithBorder(border);
        var asset = _world.Resources.Require<ImageAsset>(path);
        s = new Sprite(PictureDecoder.Decode(asset));
        _sprites[path] = s;
        return border.IsEmpty ? s : s.WithBorder(border);
    }

    /// <summary>Adds a sprite made in code under a path.</summary>
    public void Register(string path, Sprite sprite) => _sprites[path] = sprite;
}

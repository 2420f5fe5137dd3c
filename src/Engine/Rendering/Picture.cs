namespace Engine;

/// <summary>
/// A picture in memory: RGBA, 8 bits a channel, straight alpha, rows top to bottom. The host keeps
/// a GPU copy and uploads again whenever <see cref="Version"/> changes. Made by text shaping,
/// decoded image files, video frames and generated art; main thread only.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Picture size {width}x{height}");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the host re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Whether the host keeps smaller copies of it for drawing it small (a 3D label far away), so it
    /// is filtered smoothly instead of sparkling. Set before it is first drawn.
    /// </summary>
    public bool Mipmaps { get; set; }

    /// <summary>Optional name for logs ("Sprites/Coin", "text:Level").</summary>
    public string Name { get; set; } = "";

    public void MarkChanged() => Version++;

    /// <summary>Replaces size and pixels in place (a redrawn label that grew).</summary>
    public void Replace(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        MarkChanged();
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

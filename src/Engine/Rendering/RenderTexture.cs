namespace Engine;

/// <summary>
/// An off-screen picture a camera draws into (a car's portrait). The window host copies the GPU
/// result into <see cref="Picture"/> after each draw, so canvas images can show it; the headless host
/// draws nothing and the picture stays clear. Main thread only.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Picture = new Picture(width, height) { Name = $"render:{width}x{height}" };
    }

    public int Width => Picture.Width;
    public int Height => Picture.Height;

    /// <summary>The last drawn image, rows top to bottom; its version is bumped each time it is drawn.</summary>
    public Picture Picture { get; }

    /// <summary>How many times a camera has drawn into it.</summary>
    public int DrawCount { get; internal set; }

    /// <summary>Called by hosts after a camera has drawn into this texture and the pixels were copied.</summary>
    public void NotifyDrawn()
    {
        DrawCount++;
        Picture.MarkChanged();
    }
}

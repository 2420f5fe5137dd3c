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

    /// <summary>
    /// True: drawn every frame its camera is enabled. False: drawn only after <see cref="RequestDraw"/>
    /// (a still picture of a car), which saves the GPU work and the read-back.
    /// </summary>
    public bool EveryFrame { get; set; } = true;

    /// <summary>True while a draw asked with <see cref="RequestDraw"/> has not happened yet.</summary>
    public bool DrawRequested { get; private set; }

    /// <summary>Asks for one draw at the next frame (for <see cref="EveryFrame"/> = false).</summary>
    public void RequestDraw() => DrawRequested = true;

    /// <summary>Whether the renderer should draw into it this frame.</summary>
    public bool WantsDraw => EveryFrame || DrawRequested;

    /// <summary>Called by hosts after a camera has drawn into this texture and the pixels were copied.</summary>
    public void NotifyDrawn()
    {
        DrawCount++;
        DrawRequested = false;
        Picture.MarkChanged();
    }
}

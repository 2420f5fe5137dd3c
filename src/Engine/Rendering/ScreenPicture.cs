namespace Engine;

/// <summary>
/// What the screen shows, for a host that keeps the last picture while nothing moves: the recording
/// of the frame last shown, and the one being recorded now. A frame is drawn when its calls differ
/// from the shown one's, when it draws into a texture (a picture read back), when the host asks
/// (a screenshot, the window raised or restored), or when <see cref="KeepAliveFrames"/> frames have
/// passed without one: a window whose contents the system dropped (uncovered, no compositor) is
/// painted again within that while. Main thread only.
/// </summary>
public sealed class ScreenPicture
{
    private FrameRecording _shown;
    private bool _stale = true;
    private int _kept;

    /// <param name="uploads">Where the recordings send mesh uploads (the real backend).</param>
    public ScreenPicture(IRenderBackend? uploads = null)
    {
        Next = new FrameRecording(uploads);
        _shown = new FrameRecording(uploads);
    }

    /// <summary>Frames kept at most before the same picture is drawn again: one second at 60 frames a second.</summary>
    public int KeepAliveFrames { get; init; } = 60;

    /// <summary>The recording of the frame being made; begin it, draw into it, then ask <see cref="NeedsDrawing"/>.</summary>
    public FrameRecording Next { get; private set; }

    /// <summary>The recording of the frame on screen (the last one drawn).</summary>
    public FrameRecording OnScreen => _shown;

    /// <summary>Frames in a row the picture on screen was kept.</summary>
    public int KeptFrames => _kept;

    /// <summary>The picture on screen can no longer be trusted (the window was raised, restored or resized): draw the next frame.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>
    /// Whether <see cref="Next"/> must be drawn. False means the screen already shows it: the host
    /// draws nothing and presents nothing this frame.
    /// </summary>
    public bool NeedsDrawing(bool force = false)
    {
        if (force || _stale || Next.DrawsIntoTextures || _kept + 1 >= KeepAliveFrames || !Next.SameAs(_shown)) return true;
        _kept++;
        return false;
    }

    /// <summary>The host drew and presented <see cref="Next"/>: it becomes the picture on screen.</summary>
    public void Shown()
    {
        (_shown, Next) = (Next, _shown);
        _stale = false;
        _kept = 0;
    }
}

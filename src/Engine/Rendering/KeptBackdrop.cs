namespace Engine;

/// <summary>How a frame's screen camera is drawn (<see cref="KeptBackdrop.Plan"/>).</summary>
public enum BackdropPlan
{
    /// <summary>As recorded, every call: the scene moves as a whole (or has no backdrop to keep).</summary>
    DrawWhole,
    /// <summary>The kept picture (colour and depth) as it is, then the live meshes and the rest over it.</summary>
    UseKept,
    /// <summary>The still meshes into the kept picture first, then as <see cref="UseKept"/>.</summary>
    RemakeKept,
}

/// <summary>
/// The still part of the screen's scene kept as a picture, so that a menu over a road whose coins
/// turn draws the road once and only the coins each frame. The backdrop is the first screen
/// camera's clear and its opaque meshes (<see cref="FrameRecording"/>); the meshes among them that
/// moved from one frame to the next are the live ones, drawn fresh every frame over the kept colour
/// and depth, so what stands in front of them still hides them. Everything after the opaque meshes
/// (shadows, labels, particles, see-through meshes, later cameras) is drawn every frame in its order,
/// exactly as before, which keeps the picture the same pixel for pixel. The picture is made again
/// when a still call changes (a mesh rebuilt, a colour, the camera, the screen's size): a call that
/// changed joins the live ones, and when more than half are live the frame is drawn whole. Which
/// calls move is seen, not declared, so nothing above the host has to mark them. Main thread only.
/// </summary>
public sealed class KeptBackdrop
{
    private readonly FrameRecording _kept = new();
    private bool[] _live = new bool[256];
    private int _liveCount;
    private bool _valid;
    private int _begin, _end;
    private int _nextBegin, _nextEnd;
    private CameraClear _clear;
    private Color _background, _horizon;

    /// <summary>Opaque meshes drawn fresh each frame over the kept picture.</summary>
    public int LiveCount => _liveCount;

    /// <summary>Meshes in the kept picture.</summary>
    public int StillCount => _valid ? _end - _begin - 1 - _liveCount : 0;

    /// <summary>Where the planned frame's calls go on after its backdrop: replay from here on over the picture.</summary>
    public int RestFrom => _nextEnd;

    /// <summary>Where the planned frame's backdrop starts: replay the calls before it (texture cameras) first.</summary>
    public int BackdropFrom => _nextBegin;

    /// <summary>The view of the planned frame's backdrop camera, to go on drawing in once the picture is put back.</summary>
    public ref readonly CameraView ViewOf(FrameRecording next) => ref next.ViewAt(_nextBegin);

    /// <summary>The kept picture is gone (its texture was made again): the next frame that can keep one makes it.</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// How to draw <paramref name="next"/>, given the frame on screen before it
    /// (<paramref name="previous"/>, to see what moved when no picture is kept yet).
    /// </summary>
    public BackdropPlan Plan(FrameRecording next, FrameRecording previous)
    {
        if (!next.FindBackdrop(out int b, out int e))
        {
            _valid = false;
            return BackdropPlan.DrawWhole;
        }
        _nextBegin = b;
        _nextEnd = e;
        int n = e - b;
        var camera = next.ViewAt(b).Camera;
        if (_valid && n == _end - _begin && SameSize(next, _kept) && next.SameViewAs(b, _kept, _begin)
            && camera.Clear == _clear && camera.BackgroundColor == _background && camera.HorizonColor == _horizon)
        {
            int changed = 0;
            for (int k = 1; k < n; k++)
            {
                if (_live[k] || next.SameCallAs(b + k, _kept, _begin + k)) continue;
                _live[k] = true;
                _liveCount++;
                changed++;
            }
            if (changed == 0) return BackdropPlan.UseKept;
            return Remake(next, b, e);
        }
        _valid = false;
        if (!previous.FindBackdrop(out int pb, out int pe) || pe - pb != n || !SameSize(next, previous) || !next.SameViewAs(b, previous, pb))
            return BackdropPlan.DrawWhole;
        if (_live.Length < n) _live = new bool[Math.Max(n, _live.Length * 2)];
        Array.Clear(_live, 0, n);
        _liveCount = 0;
        for (int k = 1; k < n; k++)
        {
            if (next.SameCallAs(b + k, previous, pb + k)) continue;
            _live[k] = true;
            _liveCount++;
        }
        return Remake(next, b, e);
    }

    private BackdropPlan Remake(FrameRecording next, int b, int e)
    {
        // Most of the scene moving: a picture of the rest would not pay for itself.
        if (_liveCount * 2 > e - b - 1)
        {
            _valid = false;
            return BackdropPlan.DrawWhole;
        }
        _kept.CopyFrom(next);
        _begin = b;
        _end = e;
        var camera = next.ViewAt(b).Camera;
        (_clear, _background, _horizon) = (camera.Clear, camera.BackgroundColor, camera.HorizonColor);
        _valid = true;
        return BackdropPlan.RemakeKept;
    }

    private static bool SameSize(FrameRecording a, FrameRecording b) => a.ScreenWidth == b.ScreenWidth && a.ScreenHeight == b.ScreenHeight;

    /// <summary>Draws the kept picture's camera: its clear and its still meshes (for <see cref="BackdropPlan.RemakeKept"/>).</summary>
    public void DrawStill(IRenderBackend backend)
    {
        backend.BeginCamera(_kept.ViewAt(_begin));
        for (int k = 1; k < _end - _begin; k++)
            if (!_live[k]) _kept.ReplayCall(_begin + k, backend);
        backend.EndCamera();
    }

    /// <summary>Draws the planned frame's live meshes, in the backdrop's camera already begun again over the picture.</summary>
    public void DrawLive(FrameRecording next, IRenderBackend backend)
    {
        for (int k = 1; k < _nextEnd - _nextBegin; k++)
            if (_live[k]) next.ReplayCall(_nextBegin + k, backend);
    }
}

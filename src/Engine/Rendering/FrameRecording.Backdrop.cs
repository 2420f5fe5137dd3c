namespace Engine;

// What a kept backdrop (KeptBackdrop) reads of a recording: where the screen's opaque part lies and
// how its calls compare with another recording's.
public sealed partial class FrameRecording
{
    /// <summary>
    /// The opaque part of the first camera drawing to the screen: its <c>BeginCamera</c> call at
    /// <paramref name="begin"/>, then the opaque meshes up to <paramref name="end"/> (the first call of
    /// another kind). Opaque meshes come first in a camera and depth decides between them, so they can
    /// be drawn apart from the rest and the rest drawn over them. False when there is no such camera,
    /// or when it leaves part of the screen to what lies behind it (a smaller rect, or no clear).
    /// </summary>
    internal bool FindBackdrop(out int begin, out int end)
    {
        begin = end = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_calls[i].Kind != CallKind.BeginCamera) continue;
            ref readonly var view = ref _views[_calls[i].Index];
            if (view.Camera.TargetTexture != null) continue;
            var r = view.PixelRect;
            if (view.Camera.Clear is not (CameraClear.SolidColor or CameraClear.Sky)
                || (int)r.X != 0 || (int)r.Y != 0 || (int)r.Width != ScreenWidth || (int)r.Height != ScreenHeight)
                return false;
            begin = i;
            end = i + 1;
            // The same test for opaque as the backend's, which queues these and draws the rest after them.
            while (end < _count && _calls[end].Kind == CallKind.Mesh && _calls[end].Color.A >= 0.999f) end++;
            return true;
        }
        return false;
    }

    /// <summary>The view that the <c>BeginCamera</c> call at <paramref name="i"/> starts.</summary>
    internal ref readonly CameraView ViewAt(int i) => ref _views[_calls[i].Index];

    /// <summary>Whether call <paramref name="i"/> draws what call <paramref name="j"/> of <paramref name="other"/> draws.</summary>
    internal bool SameCallAs(int i, FrameRecording other, int j) =>
        ReferenceEquals(_refs[i], other._refs[j]) && SameCall(_calls[i], other._calls[j]);

    /// <summary>Whether the camera calls <paramref name="i"/> and <paramref name="j"/> of <paramref name="other"/> start the same view.</summary>
    internal bool SameViewAs(int i, FrameRecording other, int j) => SameView(ViewAt(i), other.ViewAt(j));

    /// <summary>Makes this recording a copy of <paramref name="other"/>; grows to its size, then allocates nothing.</summary>
    internal void CopyFrom(FrameRecording other)
    {
        Begin(other.ScreenWidth, other.ScreenHeight);
        if (_calls.Length < other._count)
        {
            _calls = new Call[other._calls.Length];
            _refs = new object?[other._calls.Length];
        }
        if (_views.Length < other._viewCount) _views = new CameraView[other._views.Length];
        Array.Copy(other._calls, _calls, other._count);
        Array.Copy(other._refs, _refs, other._count);
        Array.Copy(other._views, _views, other._viewCount);
        _count = other._count;
        _viewCount = other._viewCount;
    }
}

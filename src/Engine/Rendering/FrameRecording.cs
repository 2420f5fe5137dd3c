using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// One frame's drawing kept as a list of calls instead of drawn at once: the scene renderer and the
/// overlays draw into it, the host compares it with the frame it last showed (<see cref="SameAs"/>)
/// and replays it into the real backend and draw list only when they differ. A still screen then
/// costs the walk and the paint, not the GPU's work. Calls hold their values (matrices, colours,
/// rectangles, a mesh's or picture's version) and the objects they name, so a picture redrawn in
/// place or a mesh rebuilt counts as a change. Uploads asked for ahead (<see cref="Prepare"/>) go
/// to the real backend at once: they are not drawing. Grows to the busiest frame seen, then
/// allocates nothing. Main thread only.
/// </summary>
public sealed partial class FrameRecording : IRenderBackend, IDrawList2D
{
    private readonly IRenderBackend? _uploads;
    private Call[] _calls = new Call[1024];
    private object?[] _refs = new object?[1024];
    private CameraView[] _views = new CameraView[8];
    private int _count;
    private int _viewCount;

    /// <param name="uploads">Where <see cref="Prepare"/> goes; null drops it (a recording that is never shown).</param>
    public FrameRecording(IRenderBackend? uploads = null) => _uploads = uploads;

    /// <summary>Calls recorded since <see cref="Begin"/>.</summary>
    public int Count => _count;

    /// <summary>A camera drawing into a texture was recorded: its picture is read back when drawn, so the frame must be.</summary>
    public bool DrawsIntoTextures { get; private set; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Forgets the last frame's calls; the overlays will see a screen of this size.</summary>
    public void Begin(int screenWidth, int screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Array.Clear(_refs, 0, _count);
        for (int i = 0; i < _viewCount; i++) _views[i] = default;
        _count = 0;
        _viewCount = 0;
        _clips = 0;
        DrawsIntoTextures = false;
        OverlaysCoverScreen = false;
    }

    private int _clips;

    /// <summary>
    /// Whether an overlay painted so far filled the whole screen with an opaque colour (a full-screen
    /// panel's backdrop): the screen's 3D views lie wholly under it and need not be drawn.
    /// </summary>
    public bool OverlaysCoverScreen { get; private set; }

    /// <summary>
    /// True when <paramref name="other"/> holds the same calls: drawing either gives the same picture.
    /// Numbers that differ by less than a millionth of their size count as the same (a body at rest
    /// in the physics still wobbles by far less than a pixel); the host compares with the frame it
    /// showed, not the one before, so a slow drift still adds up to a change.
    /// </summary>
    public bool SameAs(FrameRecording other)
    {
        if (_count != other._count || _viewCount != other._viewCount || ScreenWidth != other.ScreenWidth || ScreenHeight != other.ScreenHeight)
            return false;
        for (int i = 0; i < _count; i++)
            if (!ReferenceEquals(_refs[i], other._refs[i])) return false;
        for (int i = 0; i < _viewCount; i++)
            if (!SameView(_views[i], other._views[i])) return false;
        if (MemoryMarshal.AsBytes(_calls.AsSpan(0, _count)).SequenceEqual(MemoryMarshal.AsBytes(other._calls.AsSpan(0, _count))))
            return true;
        for (int i = 0; i < _count; i++)
            if (!SameCall(_calls[i], other._calls[i])) return false;
        return true;
    }

    private static bool SameCall(in Call a, in Call b) =>
        a.Kind == b.Kind && a.Index == b.Index && a.Flags == b.Flags && Near(a.M, b.M) && Near(a.Color, b.Color);

    private static bool SameView(in CameraView a, in CameraView b) =>
        ReferenceEquals(a.Camera, b.Camera) && a.PixelRect == b.PixelRect && a.Fog == b.Fog && a.FogStart == b.FogStart && a.FogEnd == b.FogEnd
        && a.LightColor == b.LightColor && a.Ambient == b.Ambient && a.FogColor == b.FogColor
        && Near(a.View, b.View) && Near(a.Projection, b.Projection) && Near(a.Eye, b.Eye) && Near(a.LightDirection, b.LightDirection);

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!Near(a[r, c], b[r, c])) return false;
        return true;
    }

    private static bool Near(Vector3 a, Vector3 b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Z, b.Z);

    private static bool Near(Color a, Color b) => Near(a.R, b.R) && Near(a.G, b.G) && Near(a.B, b.B) && Near(a.A, b.A);

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b))) || a.Equals(b);

    /// <summary>Draws the recorded 3D calls into <paramref name="backend"/>, in their order.</summary>
    public void ReplayScene(IRenderBackend backend) => ReplayScene(backend, 0, _count);

    /// <summary>Draws the recorded 3D calls from <paramref name="from"/> up to <paramref name="to"/> into <paramref name="backend"/>.</summary>
    public void ReplayScene(IRenderBackend backend, int from, int to)
    {
        for (int i = from; i < to; i++) ReplayCall(i, backend);
    }

    internal void ReplayCall(int i, IRenderBackend backend)
    {
        ref readonly var c = ref _calls[i];
        switch (c.Kind)
        {
            case CallKind.BeginCamera:
                backend.BeginCamera(_views[c.Index]);
                break;
            case CallKind.Mesh:
                backend.DrawMesh((Mesh)_refs[i]!, c.M, c.Color, (c.Flags & Lit) != 0, (c.Flags & Fogged) != 0);
                break;
            case CallKind.Shadow:
                backend.DrawShadow(Row(c.M, 0), c.M.M44, c.Color.A);
                break;
            case CallKind.Quad:
                backend.DrawQuad((Picture?)_refs[i], (QuadFill)c.Flags, Row(c.M, 0), Row(c.M, 1), Row(c.M, 2), c.Color);
                break;
            case CallKind.EndCamera:
                backend.EndCamera();
                break;
        }
    }

    /// <summary>Draws the recorded 2D calls into <paramref name="drawList"/>, in their order.</summary>
    public void ReplayOverlays(IDrawList2D drawList)
    {
        for (int i = 0; i < _count; i++)
        {
            ref readonly var c = ref _calls[i];
            switch (c.Kind)
            {
                case CallKind.Picture:
                    drawList.DrawPicture((Picture)_refs[i]!, RectAt(c.M, 0), RectAt(c.M, 1), c.Color);
                    break;
                case CallKind.PictureTurned:
                    drawList.DrawPictureTurned((Picture)_refs[i]!, RectAt(c.M, 0), RectAt(c.M, 1), c.Color, c.M.M44);
                    break;
                case CallKind.Rect:
                    drawList.DrawRect(RectAt(c.M, 0), c.Color);
                    break;
                case CallKind.PushClip:
                    drawList.PushClip(RectAt(c.M, 0));
                    break;
                case CallKind.PopClip:
                    drawList.PopClip();
                    break;
            }
        }
    }

    void IRenderBackend.BeginCamera(in CameraView view)
    {
        if (view.Camera.TargetTexture != null) DrawsIntoTextures = true;
        if (_viewCount == _views.Length) Array.Resize(ref _views, _viewCount * 2);
        _views[_viewCount] = view;
        ref var c = ref Add(CallKind.BeginCamera, null);
        c.Index = _viewCount++;
    }

    void IRenderBackend.DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool lit, bool fogged)
    {
        ref var c = ref Add(CallKind.Mesh, mesh);
        c.Index = mesh.Version;
        c.Flags = (lit ? Lit : 0) | (fogged ? Fogged : 0);
        c.M = world;
        c.Color = color;
    }

    void IRenderBackend.DrawShadow(Vector3 centre, float radius, float opacity)
    {
        ref var c = ref Add(CallKind.Shadow, null);
        SetRow(ref c.M, 0, centre);
        c.M.M44 = radius;
        c.Color = new Color(0, 0, 0, opacity);
    }

    void IRenderBackend.DrawQuad(Picture? picture, QuadFill fill, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Color color)
    {
        ref var c = ref Add(CallKind.Quad, picture);
        c.Index = picture?.Version ?? 0;
        c.Flags = (int)fill;
        SetRow(ref c.M, 0, centre);
        SetRow(ref c.M, 1, halfRight);
        SetRow(ref c.M, 2, halfUp);
        c.Color = color;
    }

    void IRenderBackend.EndCamera() => Add(CallKind.EndCamera, null);

    /// <summary>Uploads are not drawing: they go to the real backend now, shown frame or not.</summary>
    public void Prepare(Mesh mesh) => _uploads?.Prepare(mesh);

    void IDrawList2D.DrawPicture(Picture picture, Rect source, Rect dest, Color tint)
    {
        ref var c = ref Add(CallKind.Picture, picture);
        c.Index = picture.Version;
        SetRect(ref c.M, 0, source);
        SetRect(ref c.M, 1, dest);
        c.Color = tint;
    }

    void IDrawList2D.DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees)
    {
        ref var c = ref Add(CallKind.PictureTurned, picture);
        c.Index = picture.Version;
        SetRect(ref c.M, 0, source);
        SetRect(ref c.M, 1, dest);
        c.M.M44 = degrees;
        c.Color = tint;
    }

    void IDrawList2D.DrawRect(Rect dest, Color color)
    {
        ref var c = ref Add(CallKind.Rect, null);
        SetRect(ref c.M, 0, dest);
        c.Color = color;
        if (_clips == 0 && color.A >= 0.999f && dest.X <= 0.5f && dest.Y <= 0.5f
            && dest.X + dest.Width >= ScreenWidth - 0.5f && dest.Y + dest.Height >= ScreenHeight - 0.5f)
            OverlaysCoverScreen = true;
    }

    void IDrawList2D.PushClip(Rect screenRect)
    {
        ref var c = ref Add(CallKind.PushClip, null);
        SetRect(ref c.M, 0, screenRect);
        _clips++;
    }

    void IDrawList2D.PopClip()
    {
        Add(CallKind.PopClip, null);
        if (_clips > 0) _clips--;
    }

    private ref Call Add(CallKind kind, object? target)
    {
        if (_count == _calls.Length)
        {
            Array.Resize(ref _calls, _count * 2);
            Array.Resize(ref _refs, _count * 2);
        }
        _refs[_count] = target;
        ref var c = ref _calls[_count++];
        // Every field is written, unused ones as zero, so two equal calls compare equal byte for byte.
        c = default;
        c.Kind = kind;
        return ref c;
    }

    private static void SetRow(ref Matrix4x4 m, int row, Vector3 v)
    {
        switch (row)
        {
            case 0: m.M11 = v.X; m.M12 = v.Y; m.M13 = v.Z; break;
            case 1: m.M21 = v.X; m.M22 = v.Y; m.M23 = v.Z; break;
            default: m.M31 = v.X; m.M32 = v.Y; m.M33 = v.Z; break;
        }
    }

    private static Vector3 Row(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private static void SetRect(ref Matrix4x4 m, int row, Rect r)
    {
        if (row == 0) { m.M11 = r.X; m.M12 = r.Y; m.M13 = r.Width; m.M14 = r.Height; }
        else { m.M21 = r.X; m.M22 = r.Y; m.M23 = r.Width; m.M24 = r.Height; }
    }

    private static Rect RectAt(in Matrix4x4 m, int row) =>
        row == 0 ? new Rect(m.M11, m.M12, m.M13, m.M14) : new Rect(m.M21, m.M22, m.M23, m.M24);

    private const int Lit = 1, Fogged = 2;

    private enum CallKind
    {
        BeginCamera,
        Mesh,
        Shadow,
        Quad,
        EndCamera,
        Picture,
        PictureTurned,
        Rect,
        PushClip,
        PopClip,
    }

    /// <summary>One call: a kind, a version or view index, flags, and up to sixteen floats and a colour. No padding, so equal calls are equal bytes.</summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct Call
    {
        public CallKind Kind;
        public int Index;
        public int Flags;
        public int Unused;
        public Matrix4x4 M;
        public Color Color;
    }
}

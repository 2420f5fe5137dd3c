using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The frame-sized render target holding a kept backdrop (<see cref="KeptBackdrop"/>), colour and
/// depth, put back onto the window's framebuffer each frame by a blit of equal size, so its pixels
/// and depths arrive unchanged and what is drawn after meets the still scene's depth. Its depth has
/// the window's 24 bits (Raylib's own targets have 32): meshes that nearly touch then settle their
/// ties as they do on the window. Main (GL) thread only.
/// </summary>
internal sealed unsafe class KeptTarget : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41, Depth24 = 0x81A6;
    private const int ColourBit = 0x4000, DepthBit = 0x100;
    private readonly Logger _log;
    private RenderTexture2D _target;
    private int _width, _height;
    private bool _checked;

    public KeptTarget(Logger log) => _log = log;

    /// <summary>False once the driver refused a target or a copy (logged): frames are then drawn whole.</summary>
    public bool Usable { get; private set; } = true;

    public RenderTexture2D Target => _target;

    /// <summary>A target of <paramref name="width"/> × <paramref name="height"/>; true when it was made anew (it holds nothing yet).</summary>
    public bool Fit(int width, int height)
    {
        if (width == _width && height == _height) return false;
        Release();
        try
        {
            uint fbo = Rlgl.LoadFramebuffer();
            uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            uint depth;
            GenRenderbuffers(1, &depth);
            BindRenderbuffer(Renderbuffer, depth);
            RenderbufferStorage(Renderbuffer, Depth24, width, height);
            BindRenderbuffer(Renderbuffer, 0);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
            _target = new RenderTexture2D
            {
                Id = fbo,
                Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
            };
            (_width, _height) = (width, height);
            if (!Rlgl.FramebufferComplete(fbo)) Refuse("the driver did not complete its framebuffer");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Refuse($"no GL library to make its depth buffer ({e.Message})");
        }
        return true;
    }

    /// <summary>The kept picture, colour and depth, onto the window's framebuffer with its top left at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public bool Show(int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        // Errors left by earlier calls must not be taken for this copy's.
        for (int i = 0; !_checked && i < 16 && GetError() != 0; i++) { }
        // The window's framebuffer counts rows from the bottom.
        int bottom = RL.GetRenderHeight() - y - _height;
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Corners, not sizes: Raylib hands them to glBlitFramebuffer as they are.
        BlitFramebuffer(0, 0, _width, _height, x, bottom, x + _width, bottom + _height, ColourBit | DepthBit);
        Rlgl.DisableFramebuffer();
        if (_checked) return true;
        // A depth copy needs depth buffers of one format; the first one says whether this window's fits.
        _checked = true;
        int error = GetError();
        if (error == 0) return true;
        Refuse($"the driver refused to copy it onto the window (GL error 0x{error:X})");
        return false;
    }

    private void Refuse(string why)
    {
        if (Usable) _log.Warning($"Kept backdrop off, every frame is drawn whole: {why}");
        Usable = false;
    }

    private void Release()
    {
        if (_width == 0) return;
        RL.UnloadRenderTexture(_target);
        _target = default;
        _width = _height = 0;
        _checked = false;
    }

    public void Dispose() => Release();

    // Raylib-cs binds rlBlitFramebuffer without its arguments; Raylib's own export takes them.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    // A depth buffer of a chosen format, which Raylib does not offer: straight from the GL library it draws with.
    private const string Gl = "libGL.so.1";
    [DllImport(Gl, EntryPoint = "glGenRenderbuffers")] private static extern void GenRenderbuffers(int n, uint* ids);
    [DllImport(Gl, EntryPoint = "glBindRenderbuffer")] private static extern void BindRenderbuffer(int target, uint id);
    [DllImport(Gl, EntryPoint = "glRenderbufferStorage")] private static extern void RenderbufferStorage(int target, int format, int width, int height);
    [DllImport(Gl, EntryPoint = "glGetError")] private static extern int GetError();
}

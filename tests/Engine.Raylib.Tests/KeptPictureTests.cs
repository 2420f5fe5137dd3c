using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>
/// The window keeps its last picture while nothing drawn changes, and shows nothing while hidden.
/// What the window shows is read from the X server itself (the root window under the game's), not
/// from the game's own back buffer, so a frame that was not drawn is seen as the player sees it.
/// </summary>
public sealed partial class KeptPictureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"kept-test-{Guid.NewGuid():N}");

    public KeptPictureTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_still_scene_is_kept_on_screen_a_change_is_drawn_at_once_and_a_hidden_window_draws_nothing()
    {
        using var world = new World(new WorldOptions { DataFolder = new DataFolder(Path.Combine(_dir, "data")) });
        using var host = new WindowHost(world, new WindowHostOptions { Title = "kept picture test", RememberSize = false, VSync = false, FrameCap = 0, Audio = false });
        var camGo = world.CreateObject("Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        // A shelf of two flat cubes merged into one mesh: the colours travel in the vertices.
        var shelf = world.CreateObject("Shelf");
        var flat = new Material("flat", Color.White, lit: false);
        foreach (var (x, colour) in new[] { (-2f, new Color(1, 0, 0)), (2f, new Color(0, 0, 1)) })
        {
            var part = world.CreateObject("Part", shelf.Transform);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            MeshRenderer.Attach(part, Meshes.Cube(), flat).Color = colour;
        }
        var batch = shelf.AddComponent<StaticBatch>();
        batch.Rebuild();
        Assert.Equal(1, batch.MergedCount);

        host.RunFrame(1 / 60.0);
        Assert.True(host.LastFrame.Groups > 0, "the first frame is drawn");
        int drawn = 0;
        for (int i = 0; i < 20; i++)
        {
            host.RunFrame(1 / 60.0);
            if (host.LastFrame.Groups > 0) drawn++;
        }
        Assert.Equal(0, drawn);
        var left = cam.WorldToScreenPoint(new Vector3(-2, 0, 0));
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        Assert.True(Shown(left) is { R: > 200, G: < 60, B: < 60 }, $"red cube on screen: {Shown(left)}");
        Assert.True(Shown(right) is { R: < 60, G: < 60, B: > 200 }, $"blue cube on screen: {Shown(right)}");

        // The shelf moves: drawn in that very frame.
        shelf.Transform.Position = new Vector3(0, 3, 0);
        host.RunFrame(1 / 60.0);
        Assert.True(host.LastFrame.Groups > 0);
        Assert.True(Shown(left) is { R: < 60, B: < 60 }, $"the red cube has left its place: {Shown(left)}");

        // Hidden: the world goes on, nothing is drawn, and the picture is drawn again on return.
        RL.SetWindowState(ConfigFlags.HiddenWindow);
        int frame = world.Time.FrameCount;
        shelf.Transform.Position = Vector3.Zero;
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame(1 / 60.0);
            Assert.Equal(0, host.LastFrame.Groups);
        }
        Assert.Equal(frame + 5, world.Time.FrameCount);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        host.RunFrame(1 / 60.0);
        Assert.True(host.LastFrame.Groups > 0, "drawn again once shown");
    }

    /// <summary>The colour the X server shows at a point of the window (24-bit TrueColor, as Xvfb serves it).</summary>
    private static unsafe (int R, int G, int B) Shown(Vector3 windowPoint)
    {
        // The server has our swaps once a round trip has passed.
        var display = XOpenDisplay(null);
        Assert.NotEqual(0, display);
        try
        {
            XSync(display, 0);
            var at = RL.GetWindowPosition();
            var image = XGetImage(display, XDefaultRootWindow(display), (int)at.X + (int)windowPoint.X, (int)at.Y + (int)windowPoint.Y, 1, 1, ~0UL, ZPixmap);
            Assert.NotEqual(0, image);
            // XImage: the data pointer sits after four ints; the function table's destroy_image after the masks and obdata.
            byte* data = *(byte**)(image + 16);
            var pixel = (data[2], data[1], data[0]);
            var destroy = *(delegate* unmanaged<nint, int>*)(image + 96);
            destroy(image);
            return pixel;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    private const int ZPixmap = 2;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
}

/*
 * Runs WindowHost against a real X display and judges it by what comes out: screenshot pixels, the
 * stored window.json, the captured log and the state of the world's screen and input. A typical
 * test makes a world, opens a host on it, steps frames with Run or RunFrame, saves a screenshot
 * and reads colours through Shot. Build supplies a shared scene whose objects are placed so that
 * known points have known colours. Tests about remembered geometry open two worlds in turn on the
 * same data folder. The host is declared after its world, so it is disposed first. The tools
 * ffmpeg and xdotool must be installed.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>Opens the real window host on the virtual display, draws a known scene and reads pixels back.</summary>
public sealed class WindowHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so neither this folder nor the log carries
    /// anything from one test to the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"window-test-{Guid.NewGuid():N}");
    private readonly CaptureLogSink _log = new();

    public WindowHostTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Worlds made in one test share the data folder. That is how a second window finds the
    /// window.json left by the first.
    /// </summary>
    private World NewWorld() => new(new WorldOptions { Log = new Logger(_log), DataFolder = new DataFolder(Path.Combine(_dir, "data")) });

    /// <summary>
    /// Has ffmpeg generate one second of a single colour, 32x24 at 10 frames a second. A flat
    /// colour lets any decoded frame be checked at any point. A non-zero exit code fails the test
    /// here rather than later as a missing video.
    /// </summary>
    private string MakeClip(string color)
    {
        var path = Path.Combine(_dir, $"{color}.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"color=c={color}:s=32x24:r=10:d=1", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>Draws pictures and rectangles with the 2D list, as the canvas does.</summary>
    private sealed class TestOverlay(Func<Picture?> video, Func<Picture> portrait, Picture swatch) : IOverlayPainter
    {
        public int Order => 0;

        public void Paint(IDrawList2D d)
        {
            // The pictures are fetched through functions at paint time, because the video may have
            // none yet and is then skipped.
            var p = portrait();
            d.DrawPicture(p, new Rect(0, 0, p.Width, p.Height), new Rect(20, 700, 128, 128), Color.White);
            if (video() is { } v) d.DrawPicture(v, new Rect(0, 0, v.Width, v.Height), new Rect(200, 700, 128, 128), Color.White);
            d.DrawPicture(swatch, new Rect(0, 0, swatch.Width, swatch.Height), new Rect(380, 700, 40, 40), Color.White);
            // The rectangle spans x 400 to 500 but the clip ends at 450, so x 420 must be red and
            // x 470 must not. The clip is popped again so that it does not cut later drawing.
            d.PushClip(new Rect(400, 900, 50, 40));
            d.DrawRect(new Rect(400, 900, 100, 40), Color.Red);
            d.PopClip();
        }
    }

    /// <summary>
    /// The parts of the built scene that a test needs again, to find where they land on screen or
    /// to change them.
    /// </summary>
    private sealed class Scene
    {
        public required Camera Run, Inset;
        public required RenderTexture Portrait;
        public required VideoPlayer Video;
        public required Label3D Label;
        public required ParticleEmitter Burst;
        public required Picture Swatch;
    }

    /// <summary>
    /// Builds the scene that the screenshot and backdrop tests share. The three cameras are kept
    /// apart by layer and by distance, so each view has its own subject. Moving an object here
    /// shifts the points the tests sample.
    /// </summary>
    private Scene Build(World world)
    {
        var runGo = world.CreateObject("RunCamera");
        runGo.Tag = Camera.MainTag;
        runGo.Transform.Position = new Vector3(0, 4, -10);
        runGo.Transform.LookAt(new Vector3(0, 1, 0));
        var run = runGo.AddComponent<Camera>();
        run.Clear = CameraClear.Sky;
        // Layers 0, 1 and 2. The pole on layer 3 and the prop on layer 4 stay out of the main
        // view.
        run.CullingMask = 0b111;

        var sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50, 30, 0);
        sun.AddComponent<DirectionalLight>();

        MeshRenderer.Attach(world.CreateObject("Ground"), Meshes.Plane(60, 60), new Material("Ground", new Color(0.3f, 0.75f, 0.3f)));
        var car = world.CreateObject("Car");
        car.Transform.Position = new Vector3(0, 1, 0);
        MeshRenderer.Attach(car, Meshes.RoundedBox(new Vector3(2, 2, 2), 0.3f), new Material("Car", Color.White)).Color = new Color(0.9f, 0.1f, 0.1f);
        car.AddComponent<BlobShadow>().Radius = 1.6f;

        var labelGo = world.CreateObject("Level");
        labelGo.Transform.Position = new Vector3(0, 3.2f, 0);
        var label = labelGo.AddComponent<Label3D>();
        label.Text = "Lv7";
        label.Height = 0.9f;
        label.Color = new Color(1, 0.9f, 0);

        var fxGo = world.CreateObject("Burst");
        fxGo.Transform.Position = new Vector3(-3f, 1.5f, 0);
        // Switched off while the emitter is configured and on again afterwards, so the burst
        // starts with these values and not with the defaults.
        fxGo.SetActive(false);
        var burst = fxGo.AddComponent<ParticleEmitter>();
        burst.BurstCount = 10;
        burst.RatePerSecond = 0;
        // No speed and a life of 100 seconds hold the particles at the emitter, so that one point
        // stays magenta through the wait for video, which may take 20 seconds.
        burst.SpeedMin = burst.SpeedMax = 0;
        burst.LifetimeMin = burst.LifetimeMax = 100;
        burst.SizeMin = burst.SizeMax = 0.8f;
        burst.ColorOverLife = ColorGradient.Constant(new Color(1, 0, 1));
        fxGo.SetActive(true);

        // A second screen camera in a corner, seeing only layer 3.
        var pole = world.CreateObject("Pole");
        pole.Layer = 3;
        pole.Transform.Position = new Vector3(100, 0, 0);
        MeshRenderer.Attach(pole, Meshes.Cylinder(1, 4), new Material("Pole", Color.White, lit: false));
        var insetGo = world.CreateObject("InsetCamera");
        insetGo.Transform.Position = new Vector3(100, 0, -6);
        var inset = insetGo.AddComponent<Camera>();
        inset.Depth = 1;
        inset.Viewport = new Rect(0.6f, 0.02f, 0.38f, 0.2f);
        inset.BackgroundColor = new Color(0.1f, 0.1f, 0.4f);
        // Bit 3 matches the pole's layer, so this view shows the pole on plain background and none
        // of the road scene.
        inset.CullingMask = 1 << 3;

        // A camera drawing a cyan box in the upper half of a small picture.
        var prop = world.CreateObject("Prop");
        prop.Layer = 4;
        // The box is 1.5 high around y 1.2, so it spans 0.45 to 1.95, wholly above the camera's
        // axis at y 0. A picture stored upside down would show it in the lower half.
        prop.Transform.Position = new Vector3(-100, 1.2f, 0);
        MeshRenderer.Attach(prop, Meshes.Box(new Vector3(3, 1.5f, 1)), new Material("Prop", new Color(0, 1, 1), lit: false));
        var shotGo = world.CreateObject("PortraitCamera");
        shotGo.Transform.Position = new Vector3(-100, 0, -5);
        var shot = shotGo.AddComponent<Camera>();
        // With EveryFrame off, the picture is drawn when asked for; the single request below
        // should lead to exactly one draw.
        shot.TargetTexture = new RenderTexture(64, 64) { EveryFrame = false };
        shot.TargetTexture.RequestDraw();
        shot.BackgroundColor = new Color(1, 0.5f, 0);
        shot.CullingMask = 1 << 4;

        var video = world.CreateObject("Video").AddComponent<VideoPlayer>();
        video.Url = MakeClip("blue");
        video.SkipOnDrop = false;
        // The clip lasts one second and the test may wait far longer, so it loops.
        video.IsLooping = true;

        var swatch = new Picture(4, 4);
        Fill(swatch, 0, 255, 0);
        // The functions read the current pictures on each paint, while the swatch is one object
        // whose pixels change later.
        world.Overlays.Add(new TestOverlay(() => video.Picture, () => shot.TargetTexture.Picture, swatch));
        return new Scene { Run = run, Inset = inset, Portrait = shot.TargetTexture, Video = video, Label = label, Burst = burst, Swatch = swatch };
    }

    /// <summary>
    /// Writes four bytes a pixel in the order red, green, blue, alpha, with alpha opaque. Changing
    /// the array is not enough: MarkChanged is what announces the new content, and the upload check
    /// later depends on it.
    /// </summary>
    private static void Fill(Picture p, byte r, byte g, byte b)
    {
        for (int i = 0; i < p.Pixels.Length; i += 4)
        {
            p.Pixels[i] = r;
            p.Pixels[i + 1] = g;
            p.Pixels[i + 2] = b;
            p.Pixels[i + 3] = 255;
        }
        p.MarkChanged();
    }

    /// <summary>
    /// Wraps a screenshot loaded into native memory. It does not free the image; whoever loads one
    /// must call UnloadImage on it.
    /// </summary>
    private sealed class Shot(Raylib_cs.Image image)
    {
        public Raylib_cs.Image Image = image;

        public Color At(float x, float y)
        {
            // Coordinates are cut to whole pixels, so a projected point such as 269.9 reads column
            // 269.
            var c = RL.GetImageColor(Image, (int)x, (int)y);
            return Color.FromBytes(c.R, c.G, c.B, c.A);
        }

        public Color At(Vector3 screen) => At(screen.X, screen.Y);

        /// <summary>
        /// Counts matching pixels in an area, for shapes like text where no single pixel is certain
        /// to be covered. The right and bottom edges are excluded.
        /// </summary>
        public int Count(Rect area, Func<Color, bool> match)
        {
            int n = 0;
            for (int y = (int)area.Y; y < area.YMax; y++)
                for (int x = (int)area.X; x < area.XMax; x++)
                    if (match(At(x, y))) n++;
            return n;
        }
    }

    [Fact]
    public void Draws_cameras_meshes_labels_particles_pictures_and_video_into_a_screenshot()
    {
        using var world = NewWorld();
        using var host = new WindowHost(world, new WindowHostOptions { Title = "window test", RememberSize = false, VSync = false, FrameCap = 0 });
        Assert.Equal((540, 960), (world.Screen.Width, world.Screen.Height));
        var scene = Build(world);
        scene.Video.Play();
        var sw = Stopwatch.StartNew();
        // Decoding runs in real time while the world advances by fixed steps, so the loop waits on
        // the clock, up to 20 seconds, and sleeps briefly between frames. Frame 2 or later shows
        // that pictures keep coming after the first.
        while (sw.Elapsed.TotalSeconds < 20 && !(scene.Video.IsPlaying && scene.Video.Frame >= 2))
        {
            host.RunFrame(1 / 60.0);
            Thread.Sleep(2);
        }
        Assert.True(scene.Video.Frame >= 2, "video frames arrive");
        host.RunFrame(1 / 60.0);
        Assert.True(host.StartupMilliseconds > 0);
        // The main and inset cameras count; the portrait camera, which draws into a texture, does
        // not.
        Assert.Equal(2, host.Renderer.LastCameras);
        Assert.Equal(1, scene.Portrait.DrawCount); // a still picture: drawn once on request

        // The portrait camera's picture is the right way up: the box is in its upper half.
        var portrait = scene.Portrait.Picture;
        // Row 0 is the top of the 64-pixel picture, so row 20 falls on the box and row 60 on the
        // orange background below it.
        Assert.True(IsCyan(portrait.GetPixel(32, 20)), $"portrait top {portrait.GetPixel(32, 20)}");
        Assert.True(IsOrange(portrait.GetPixel(32, 60)), $"portrait bottom {portrait.GetPixel(32, 60)}");

        // The "shots" folder does not exist yet, so saving has to create it.
        var first = Path.Combine(_dir, "shots", "scene.png");
        Assert.True(host.SaveScreenshot(first));
        // Set WINDOW_TEST_SHOTS to a folder to keep the screenshot for a look.
        var keep = Environment.GetEnvironmentVariable("WINDOW_TEST_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(first, Path.Combine(keep, "window-test.png"), overwrite: true);
        var s = Load(first);
        try
        {
            var box = s.At(scene.Run.WorldToScreenPoint(new Vector3(0, 1, 0)));
            Assert.True(box.R > 0.45f && box.G < 0.3f && box.B < 0.3f, $"box {box}");
            var sky = s.At(10, 10);
            Assert.True(sky.B > sky.R && sky.B > 0.6f, $"sky {sky}");
            // Left of the car and below the horizon, where only grass shows. This sample is also
            // the reference for the shadow check.
            var ground = s.At(100, 640);
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");
            // The car's front face is at z -1, so this point lies on the ground just before it,
            // inside the shadow's radius of 1.6.
            var shadow = s.At(scene.Run.WorldToScreenPoint(new Vector3(0, 0, -1.05f)));
            Assert.True(shadow.G < ground.G, $"blob shadow {shadow} darker than ground {ground}");

            var labelAt = scene.Run.WorldToScreenPoint(scene.Label.Transform.Position);
            // Searches 120x50 pixels around the label's centre. Glyphs fill only part of that,
            // hence a count above 40 and not one sample.
            int yellow = s.Count(new Rect(labelAt.X - 60, labelAt.Y - 25, 120, 50), c => c.R > 0.7f && c.G > 0.65f && c.B < 0.35f);
            Assert.True(yellow > 40, $"label pixels {yellow}");
            var fx = s.At(scene.Run.WorldToScreenPoint(scene.Burst.Transform.Position));
            Assert.True(fx.R > 0.8f && fx.B > 0.8f && fx.G < 0.25f, $"particles {fx}");

            var insetRect = scene.Inset.PixelRect;
            // Three pixels in from the corner is clear of the pole, which stands on the camera's
            // axis and so covers the centre of the view.
            var insetBg = s.At(insetRect.X + 3, insetRect.Y + 3);
            Assert.True(insetBg.B > 0.3f && insetBg.R < 0.2f, $"inset background {insetBg}");
            var pole = s.At(insetRect.Center.X, insetRect.Center.Y);
            Assert.True(pole.R > 0.9f && pole.G > 0.9f && pole.B > 0.9f, $"inset pole {pole}");

            // The 64-pixel portrait is drawn at (20, 700) at twice its size, so (84, 730) is its
            // pixel (32, 15) and (84, 820) its pixel (32, 60). This checks that the canvas does
            // not flip it either.
            Assert.True(IsCyan(s.At(84, 730)), $"portrait on canvas {s.At(84, 730)}");
            Assert.True(IsOrange(s.At(84, 820)), $"portrait on canvas {s.At(84, 820)}");
            var frame = s.At(264, 764);
            Assert.True(frame.B > 0.8f && frame.R < 0.2f && frame.G < 0.2f, $"video frame {frame}");
            Assert.True(s.At(420, 920) is { R: > 0.9f, G: < 0.1f }, "rect inside the clip");
            Assert.False(s.At(470, 920) is { R: > 0.9f, G: < 0.1f }, "rect clipped");
            Assert.True(s.At(400, 720) is { G: > 0.9f, R: < 0.1f }, "swatch first upload");
        }
        finally
        {
            RL.UnloadImage(s.Image);
        }

        // A changed picture is uploaded again.
        int uploads = host.PictureUploads;
        // Green turns to white in the same Picture object, so only the change mark can tell the
        // host that its uploaded copy is out of date.
        Fill(scene.Swatch, 255, 255, 255);
        host.RunFrame(1 / 60.0);
        Assert.True(host.PictureUploads > uploads);
        var second = Path.Combine(_dir, "shots", "again.png");
        Assert.True(host.SaveScreenshot(second));
        var s2 = Load(second);
        try
        {
            Assert.True(s2.At(400, 720) is { R: > 0.9f, G: > 0.9f, B: > 0.9f }, "swatch re-uploaded");
        }
        finally
        {
            RL.UnloadImage(s2.Image);
        }
        Assert.Equal(0, _log.ErrorCount);
    }

    /// <summary>
    /// Two windows follow each other on one data folder: the first is resized and moved, the second
    /// must open with that size and place. The first also plays sound, which has to work without
    /// errors where no audio device exists.
    /// </summary>
    [Fact]
    public void The_window_size_and_place_are_remembered_and_sound_is_safe_without_a_device()
    {
        using (var world = NewWorld())
        {
            using var host = new WindowHost(world, new WindowHostOptions { Title = "size", VSync = false });
            Assert.Equal((540, 960), (world.Screen.Width, world.Screen.Height));
            var clipPath = Path.Combine(_dir, "beep.wav");
            WriteWav(clipPath, 0.2);
            var source = world.CreateObject("S").AddComponent<AudioSource>();
            source.Clip = AudioClip.FromFile(clipPath, world.Log);
            source.Play();
            source.PlayOneShot(source.Clip, 0.5f);
            // Asked before any frame has run: playing is the source's own state and must not
            // depend on a device.
            Assert.True(source.IsPlaying);
            host.Run(3);
            // Set through Raylib, as if the user had dragged the window. The frames after it let
            // the host notice the new geometry.
            RL.SetWindowSize(480, 800);
            RL.SetWindowPosition(120, 60);
            host.Run(3);
        }
        // Read after the block has closed host and world, when the geometry must be on disk.
        var saved = File.ReadAllText(Path.Combine(_dir, "data", "window.json"));
        Assert.Contains("\"Width\":480", saved, StringComparison.Ordinal);
        Assert.Contains("\"Height\":800", saved, StringComparison.Ordinal);

        using (var world = NewWorld())
        {
            using var host = new WindowHost(world, new WindowHostOptions { Title = "size again", VSync = false });
            Assert.Equal((480, 800), (world.Screen.WindowWidth, world.Screen.WindowHeight));
            // The game's frame is the largest 9:16 that fits, centred.
            Assert.Equal((450, 800, 15, 0), (world.Screen.Width, world.Screen.Height, world.Screen.FrameX, world.Screen.FrameY));
            var at = RL.GetWindowPosition();
            Assert.Equal((120, 60), ((int)at.X, (int)at.Y));
            host.Run(1);
        }
    }

    /// <summary>
    /// Covers the whole round: request, full screen, stored, reopened in full screen, and back to a
    /// window.
    /// </summary>
    [Fact]
    public void Full_screen_asked_by_the_game_fills_the_monitor_keeps_the_frame_portrait_and_is_remembered()
    {
        using (var world = NewWorld())
        {
            using var host = new WindowHost(world, new WindowHostOptions { Title = "full", VSync = false, Audio = false });
            host.Run(2);
            // The game asks by setting the request; the host acts on it during its frames and
            // resets it to null, so it is carried out once.
            world.Screen.FullScreenRequest = true;
            host.Run(3);
            Assert.True(world.Screen.FullScreen);
            Assert.Null(world.Screen.FullScreenRequest);
            Assert.Equal((RL.GetMonitorWidth(0), RL.GetMonitorHeight(0)), (world.Screen.WindowWidth, world.Screen.WindowHeight));
            // The expected frame is computed from the monitor's real size, so the test does not
            // depend on the resolution of the display it runs on.
            var frame = Letterbox.Fit(world.Screen.WindowWidth, world.Screen.WindowHeight);
            Assert.Equal((frame.Width, frame.Height, frame.X), (world.Screen.Width, world.Screen.Height, world.Screen.FrameX));
        }
        Assert.Contains("\"FullScreen\":true", File.ReadAllText(Path.Combine(_dir, "data", "window.json")), StringComparison.Ordinal);
        Assert.Contains("\"Width\":540", File.ReadAllText(Path.Combine(_dir, "data", "window.json")), StringComparison.Ordinal); // the size to go back to

        using (var world = NewWorld())
        {
            using var host = new WindowHost(world, new WindowHostOptions { Title = "full again", VSync = false, Audio = false });
            host.Run(2);
            Assert.True(world.Screen.FullScreen);
            // This session has not yet been in a window, so the 540x960 it returns to can only
            // come from the file. Storing the monitor's size as the window size would break this.
            world.Screen.FullScreenRequest = false;
            host.Run(3);
            Assert.False(world.Screen.FullScreen);
            Assert.Equal((540, 960), (world.Screen.WindowWidth, world.Screen.WindowHeight));
        }
    }

    /// <summary>
    /// The first two rows hold a usable size with a bad place, yet the window must open at 540x960:
    /// stored geometry is taken whole or not at all. The reason must appear in the log line.
    /// </summary>
    [Theory]
    [InlineData("{\"Width\":900,\"Height\":700,\"X\":60000,\"Y\":40000}", "off every screen")]
    [InlineData("{\"Width\":900,\"Height\":700,\"X\":10,\"Y\":10,\"Monitor\":\"a monitor unplugged since\"}", "is gone")]
    [InlineData("{\"Width\":0,\"Height\":-5}", "size 0x-5")]
    public void Stored_geometry_that_cannot_be_used_opens_the_default_window_on_the_primary_screen_with_one_line(string stored, string reason)
    {
        // The file has to be in place before the host is made, because the stored geometry is read
        // on opening.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "window.json"), stored);
        using var world = NewWorld();
        using var host = new WindowHost(world, new WindowHostOptions { Title = "bad geometry", VSync = false, Audio = false });
        host.Run(2);
        Assert.Equal((540, 960), (world.Screen.WindowWidth, world.Screen.WindowHeight));
        var at = RL.GetWindowPosition();
        var primary = RL.GetMonitorPosition(0);
        Assert.InRange(at.X - primary.X, 0, RL.GetMonitorWidth(0));
        Assert.InRange(at.Y - primary.Y, 0, RL.GetMonitorHeight(0));
        var lines = _log.Lines.Where(l => l.Contains("Stored window geometry ignored", StringComparison.Ordinal)).ToList();
        // Two frames have run by now, so this also shows that the message is not repeated.
        Assert.Single(lines);
        Assert.Contains(reason, lines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// In 1280x720 the frame is 720 * 9 / 16 = 405 wide and starts at (1280 - 405) / 2 = 437.5, cut
    /// to 437. Pointer positions count from that corner.
    /// </summary>
    [Fact]
    public void In_a_landscape_window_the_pointer_is_mapped_into_the_centred_frame_and_the_margins_are_backdrop()
    {
        using var world = NewWorld();
        using var host = new WindowHost(world, new WindowHostOptions { Title = "landscape-test-window", RememberSize = false, VSync = false, Audio = false, Width = 1280, Height = 720 });
        host.Run(2);
        var s = world.Screen;
        Assert.Equal((405, 720, 437, 0), (s.Width, s.Height, s.FrameX, s.FrameY));
        var at = RL.GetWindowPosition();
        // xdotool takes screen coordinates, so the window's place and the frame's offset are
        // added; the world must then see (100, 300).
        Xdotool(host, "mousemove", ((int)at.X + 437 + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), ((int)at.Y + 300).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The motion event may reach the window after xdotool has ended, so a few more frames are
        // given before the check.
        for (int i = 0; i < 10 && world.Input.PointerPosition != new Vector2(100, 300); i++)
        {
            Thread.Sleep(20);
            host.RunFrame(1 / 60.0);
        }
        Assert.Equal(new Vector2(100, 300), world.Input.PointerPosition);
        // Space is the action key, not a click wherever the pointer happens to be.
        bool action = false, pointer = false;
        var psi = new ProcessStartInfo("xdotool", "key space") { UseShellExecute = false };
        using (var key = Process.Start(psi)!)
        {
            // Frames must run while the key is sent, or a short press could be missed. The loop
            // ends once the tool has exited and the action was seen, or after 60 frames.
            for (int i = 0; i < 60 && !(key.HasExited && action); i++)
            {
                host.RunFrame(1 / 60.0);
                // Collected over all frames, since a press may show in one frame only, and a
                // pointer press in any of them counts as a failure.
                action |= world.Input.ActionPressed;
                pointer |= world.Input.PointerPressed || world.Input.PointerHeld;
                Thread.Sleep(5);
            }
        }
        Assert.True(action);
        Assert.False(pointer);

        // A frame-filling canvas colour shows only inside the frame: the margins keep the backdrop.
        world.Overlays.Add(new FillFrame());
        var shot = Path.Combine(_dir, "landscape.png");
        // No frame has run since the overlay was added, so the screenshot has to draw the scene
        // anew for the colour to appear.
        Assert.True(host.SaveScreenshot(shot));
        var image = RL.LoadImage(shot);
        try
        {
            // Column 640 lies inside the frame, which covers 437 to 842; column 100 lies in the
            // left margin.
            Assert.Equal(new Raylib_cs.Color(255, 0, 255, 255), RL.GetImageColor(image, 640, 360));
            var margin = RL.GetImageColor(image, 100, 360);
            Assert.True(margin.R < 60 && margin.G < 60 && margin.B < 90, $"margin {margin.R},{margin.G},{margin.B}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private sealed class FillFrame : IOverlayPainter
    {
        public int Order => 100;

        // Far past the frame on every side: the frame's clip keeps it inside.
        public void Paint(IDrawList2D d) => d.DrawRect(new Rect(-2000, -2000, 6000, 6000), new Color(1f, 0f, 1f));
    }

    /// <summary>Moves its object along x by a fixed distance in every physics step.</summary>
    private sealed class Stepper : Component
    {
        public float PerStep;
        /// <summary>
        /// Moves only in physics steps, so any motion seen between two steps comes from the drawing
        /// and not from this component.
        /// </summary>
        protected override void OnFixedStep() => Transform.Position += new Vector3(PerStep, 0, 0);
    }

    /// <summary>
    /// A box that a physics step moves, drawn at 144 frames a second (about 2.9 frames a step): each
    /// frame shows it a little further on, by about the same amount, rather than standing still for
    /// two frames and jumping on the third.
    /// </summary>
    [Fact]
    public void What_the_steps_move_is_drawn_between_them_moving_in_every_frame_at_144_hz()
    {
        using var world = NewWorld();
        using var host = new WindowHost(world, new WindowHostOptions { Title = "steps-test-window", RememberSize = false, VSync = false, FrameCap = 0, Audio = false });
        var camGo = world.CreateObject("Camera");
        camGo.Tag = Camera.MainTag;
        camGo.Transform.Position = new Vector3(0, 0, -20);
        camGo.Transform.LookAt(Vector3.Zero);
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0, 0, 0);
        var box = world.CreateObject("Box");
        box.Transform.Position = new Vector3(-4, 0, 0);
        MeshRenderer.Attach(box, Meshes.Box(new Vector3(1, 1, 1)), new Material("Box", new Color(1, 0, 0), lit: false));
        // At about 2.9 frames a step, 0.1 a step should appear as roughly 0.034 units in each
        // frame.
        box.AddComponent<Stepper>().PerStep = 0.1f;
        // Lets the start-up frames pass, so that measuring begins with steady motion.
        for (int i = 0; i < 10; i++) host.RunFrame(1 / 144.0);

        var keep = Environment.GetEnvironmentVariable("WINDOW_TEST_SHOTS");
        var centres = new List<float>();
        for (int f = 0; f < 24; f++)
        {
            host.RunFrame(1 / 144.0);
            var path = Path.Combine(_dir, "shots", $"step-{f:00}.png");
            Assert.True(host.SaveScreenshot(path));
            if (!string.IsNullOrEmpty(keep)) File.Copy(path, Path.Combine(keep, $"steps-{f:00}.png"), overwrite: true);
            var shot = Load(path);
            try
            {
                // The mean column of the box's red pixels, along the row through its centre.
                float sum = 0;
                int n = 0;
                // The box moves along x at height 0, so the row through the world's origin cuts
                // its middle in every frame.
                int row = (int)cam.WorldToScreenPoint(Vector3.Zero).Y;
                for (int x = 0; x < world.Screen.Width; x++)
                    if (shot.At(x, row) is { R: > 0.8f, G: < 0.2f }) { sum += x; n++; }
                // Also keeps the division below from running on zero pixels, which would give NaN
                // instead of a centre.
                Assert.True(n > 5, $"frame {f}: no box on row {row}");
                centres.Add(sum / n);
            }
            finally
            {
                RL.UnloadImage(shot.Image);
            }
        }
        var moves = centres.Zip(centres.Skip(1), (a, b) => b - a).ToList();
        float mean = moves.Average();
        // Guards the next check: with a mean near zero the allowed range would shrink to nothing
        // and a still box could pass.
        Assert.True(mean > 1f, $"the box moves {mean:0.00} px a frame");
        // A box drawn only at its steps would give moves of 0, 0 and about three times the mean,
        // all outside 50 to 150 %.
        Assert.All(moves, m => Assert.InRange(m, mean * 0.5f, mean * 1.5f));
    }

    /// <summary>Runs an xdotool command to its end while the window keeps drawing frames.</summary>
    private static void Xdotool(WindowHost host, params string[] args)
    {
        // The window answers X events only while frames run, and a command such as "search --sync"
        // waits for the window, so blocking on the process here could stall both.
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        while (!p.HasExited)
        {
            host.RunFrame(1 / 60.0);
            Thread.Sleep(5);
        }
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void F12_saves_one_screenshot_into_the_data_folder_and_nothing_in_the_working_directory()
    {
        var cwd = Directory.GetCurrentDirectory();
        // Compared as sets before and after, so screenshots already lying in the working directory
        // do not matter.
        var before = Directory.GetFiles(cwd, "screenshot*.png").ToHashSet();
        using var world = NewWorld();
        using var host = new WindowHost(world, new WindowHostOptions { Title = "f12-test-window", RememberSize = false, VSync = false });
        host.Run(3);
        // Held for a few frames, as a person presses a key.
        Xdotool(host, "search", "--sync", "--name", "f12-test-window", "keydown", "--window", "%1", "F12", "sleep", "0.1", "keyup", "--window", "%1", "F12");
        host.Run(10);
        var shots = Directory.GetFiles(Path.Combine(_dir, "data", "screenshots"), "*.png");
        // The key stays down for about 0.1 second across several frames, so a single file shows
        // that holding it does not repeat the shot.
        Assert.Single(shots);
        Assert.Equal(before, Directory.GetFiles(cwd, "screenshot*.png").ToHashSet());
        Assert.True(_log.Contains("Screenshot saved: " + shots[0]));
        // Raylib has an F12 screenshot of its own; a log line from it would mean both had answered
        // the key. "creenshot" matches either case of the first letter.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Raylib:", StringComparison.Ordinal) && l.Contains("creenshot", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes a mono 16-bit PCM tone at 8000 samples a second. For 0.2 seconds n is 1600, so the
    /// data takes 3200 bytes and the RIFF size field is 3236. The casts to short matter: a plain
    /// int would write four bytes and shift the rest of the header.
    /// </summary>
    private static void WriteWav(string path, double seconds)
    {
        int rate = 8000, n = (int)(rate * seconds);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(Math.Sin(i * 0.3) * 8000));
    }

    /// <summary>
    /// The same moment is saved twice, once over the kept backdrop and once drawn whole, and the
    /// two images must match pixel for pixel. A tall and a wide window are tried, since a new size
    /// means the kept picture no longer fits.
    /// </summary>
    [Fact]
    public void A_kept_backdrop_with_a_turning_coin_gives_the_pixels_of_the_whole_frame_in_any_window_shape()
    {
        using var world = NewWorld();
        using var host = new WindowHost(world, new WindowHostOptions { Title = "backdrop test", RememberSize = false, VSync = false, FrameCap = 0, Audio = false });
        Build(world);
        // A coin half behind the car: the car's depth must hide its left part.
        var coin = world.CreateObject("Coin");
        // The coin spans x 0.1 to 1.7 and the car reaches x 1 with its back at z 1. From the
        // camera the coin's left part is behind the car, which works only if the backdrop keeps
        // depth as well as colour.
        coin.Transform.Position = new Vector3(0.9f, 1.4f, 1.5f);
        MeshRenderer.Attach(coin, Meshes.Wheel(0.8f, 0.2f, 20), new Material("Coin", new Color(1f, 0.8f, 0.1f)));
        foreach (var (w, h) in new[] { (540, 960), (900, 600) })
        {
            RL.SetWindowSize(w, h);
            // Six frames let the new size take effect and the backdrop settle while the coin alone
            // keeps turning.
            for (int i = 0; i < 6; i++)
            {
                coin.Transform.Rotation = Rotations.Euler(0, i * 23, 0);
                host.RunFrame(1 / 60.0);
            }
            Assert.Equal((w, h), (RL.GetScreenWidth(), RL.GetScreenHeight()));
            // Shows that the split is really in use: the coin is drawn live, while ground and car
            // come from the backdrop.
            Assert.Equal(1, host.Backdrop.LiveCount);
            Assert.True(host.Backdrop.StillCount >= 2, $"ground and car kept: {host.Backdrop.StillCount}");

            var kept = Path.Combine(_dir, $"kept-{w}.png");
            var whole = Path.Combine(_dir, $"whole-{w}.png");
            Assert.True(host.SaveScreenshot(kept));
            // No frame runs between the two screenshots, so the coin stands at the same angle and
            // this switch is the only difference. It is turned on again for the next window shape.
            host.KeepsBackdrop = false;
            Assert.True(host.SaveScreenshot(whole));
            host.KeepsBackdrop = true;
            var a = Load(kept);
            var b = Load(whole);
            int differ = 0, gold = 0;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var p = a.At(x, y);
                    if (p != b.At(x, y)) differ++;
                    if (p.R > 0.8f && p.G is > 0.55f and < 0.85f && p.B < 0.3f) gold++;
                }
            // No tolerance is allowed. The gold count below guards against two images that agree
            // because the coin is missing from both.
            Assert.Equal(0, differ);
            Assert.True(gold > 50, $"the coin shows: {gold} gold pixels");
            RL.UnloadImage(a.Image);
            RL.UnloadImage(b.Image);
        }
        // Had the host given up on keeping the backdrop, both images would have been drawn whole
        // and the comparison would prove nothing.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("Kept backdrop off"));
    }

    /// <summary>
    /// Checks the file first, so a missing screenshot fails with its path. The caller owns the
    /// returned image and must unload it.
    /// </summary>
    private static Shot Load(string path)
    {
        Assert.True(File.Exists(path), path);
        return new Shot(RL.LoadImage(path));
    }

    private static bool IsCyan(Color c) => c.G > 0.8f && c.B > 0.8f && c.R < 0.2f;
    /// <summary>
    /// The source colour is (1, 0.5, 0); the range around 0.5 leaves room for rounding and scaling.
    /// </summary>
    private static bool IsOrange(Color c) => c.R > 0.9f && c.G is > 0.35f and < 0.65f && c.B < 0.15f;
}

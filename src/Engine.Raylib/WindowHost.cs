using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window host starts.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; init; } = "Engine";

    /// <summary>Size used when no size was saved from an earlier run (portrait by default).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Reuse the size saved in the data folder's window.json.</summary>
    public bool RememberSize { get; init; } = true;

    /// <summary>Wait for the display's refresh; the 60-per-second cap applies either way.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Open the sound device (silent without one either way).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Frames per second cap; 0 for none (measurements).</summary>
    public int FrameCap { get; init; } = 60;
}

/// <summary>An open window waiting for its host (see <see cref="WindowHost.OpenWindow"/>).</summary>
public sealed class OpenedWindow
{
    internal OpenedWindow(WindowHostOptions options, X11Connection? x11, Task? audioOpening)
    {
        Options = options;
        X11 = x11;
        AudioOpening = audioOpening;
    }

    /// <summary>The sound device being opened on a worker meanwhile (null without sound).</summary>
    internal Task? AudioOpening { get; }

    internal WindowHostOptions Options { get; }
    internal X11Connection? X11 { get; }
    internal bool Taken { get; set; }
}

/// <summary>
/// The window host: a resizable window running the world's loop on real time. Each frame it reads
/// the mouse, touch and keyboard into <see cref="Input"/>, runs the world, draws every camera through
/// <see cref="SceneRenderer"/>, then the overlays (the canvas) through a 2D draw list, and shows the
/// result. F11 toggles full screen, F12 saves a screenshot into the data folder. The window size is
/// remembered in the data folder. Main thread only; one per process.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private readonly WindowHostOptions _options;
    private readonly PictureTextures _textures;
    private readonly RaylibRenderBackend _backend;
    private readonly RaylibDrawList2D _drawList;
    private readonly SceneRenderer _renderer = new();
    private readonly X11Connection? _x11;
    private bool _open;
    private bool _focused = true;
    private int _windowedWidth, _windowedHeight;
    private string? _captureTo;
    private bool _captured;
    private bool _announceCapture;
    private long _framesDrawn;
    private long _nextFrameAt;
    private DrawCounts _lastCounts;

    public WindowHost(World world, string title, int width = 540, int height = 960)
        : this(world, new WindowHostOptions { Title = title, Width = width, Height = height }) { }

    public WindowHost(World world, WindowHostOptions options)
        : this(world, OpenWindow(options, world.DataFolder, world.Log)) { }

    /// <summary>Runs <paramref name="world"/> in a window opened earlier with <see cref="OpenWindow"/>.</summary>
    public WindowHost(World world, OpenedWindow window) : base(world)
    {
        if (window.Taken) throw new InvalidOperationException("This window already has a host.");
        window.Taken = true;
        _options = window.Options;
        _x11 = window.X11;
        _open = true;
        // Raylib's own lines went to the log given when the window opened; from now on, the world's.
        RaylibNative.RouteLog(world.Log);
        _windowedWidth = RL.GetScreenWidth();
        _windowedHeight = RL.GetScreenHeight();
        world.Screen.Resize(_windowedWidth, _windowedHeight);

        _textures = new PictureTextures();
        _backend = new RaylibRenderBackend(_textures);
        _drawList = new RaylibDrawList2D(_textures);
        world.Input.ClipboardReader = () => RL.GetClipboardText_() ?? "";
        if (window.AudioOpening != null)
        {
            window.AudioOpening.GetAwaiter().GetResult();
            AudioSystem.Of(world).Backend = new RaylibAudioBackend(world.Log, deviceOpened: true);
        }
    }

    /// <summary>
    /// Opens the window (the size saved in <paramref name="data"/> when remembered) before any world
    /// exists, so a program can make its world on a worker meanwhile: the two take about as long and
    /// neither needs the other. Main thread only; hand the result to the constructor.
    /// </summary>
    public static OpenedWindow OpenWindow(WindowHostOptions options, DataFolder? data, Logger log)
    {
        // Raylib crashes inside InitWindow when there is no display to open, so ask first.
        if (DisplayProblem() is { } problem)
            throw new InvalidOperationException($"No display to open a window on ({problem}): run under xvfb-run or use --headless");
        var x11 = Interlocked.Exchange(ref _probed, null);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (x11 == null && OperatingSystem.IsLinux() && !string.IsNullOrEmpty(display))
        {
            x11 = X11Connection.Open(display, DisplayPatience, out var refused)
                ?? throw new InvalidOperationException($"The display cannot be opened ({refused}): run under xvfb-run or use --headless");
        }
        var saved = options.RememberSize ? WindowPlacement.Load(data, log) : null;
        int w = saved?.Width ?? options.Width, h = saved?.Height ?? options.Height;
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibNative.RouteLog(log);
        // The sound device opens on a worker while the window opens here: the two do not touch
        // each other, and each can take tens of milliseconds.
        var audio = options.Audio ? Task.Run(RL.InitAudioDevice) : null;
        RL.InitWindow(w, h, options.Title);
        if (!RL.IsWindowReady())
        {
            if (audio != null)
            {
                audio.GetAwaiter().GetResult();
                RL.CloseAudioDevice();
            }
            RaylibNative.Release();
            x11?.Dispose();
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        }
        // F12 is ours: one press, one file, in the data folder.
        RaylibNative.DisableBuiltInCapture();
        RL.SetWindowMinSize(180, 320);
        RL.SetExitKey(KeyboardKey.Null); // Escape is "back", not quit.
        // The frame cap is kept by the host (Pace), not by Raylib, so a frame's figures leave the wait out.
        RL.SetTargetFPS(0);
        return new OpenedWindow(options, x11, audio);
    }

    /// <summary>How long a display that refuses the connection is retried (an X server resetting takes a moment).</summary>
    internal static readonly TimeSpan DisplayPatience = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Why a window cannot be opened here, asked before any is: no display named, no server for it,
    /// or a server that refuses the connection. Null when one can be opened.
    /// </summary>
    public static string? DisplayUnavailable()
    {
        if (DisplayProblem() is { } problem) return $"No display to open a window on ({problem}): run under xvfb-run or use --headless";
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(display)) return null;
        var probe = X11Connection.Open(display, DisplayPatience, out var refused);
        if (probe == null) return $"The display cannot be opened ({refused}): run under xvfb-run or use --headless";
        // Kept for the window: closing it would leave the server without clients, and a server that
        // resets then holds the next connection until the reset is over (about 45 ms at start-up).
        Interlocked.Exchange(ref _probed, probe)?.Dispose();
        return null;
    }

    /// <summary>The connection <see cref="DisplayUnavailable"/> opened, until <see cref="OpenWindow"/> takes it.</summary>
    private static X11Connection? _probed;

    /// <summary>Why no window can open here, or null when a display seems available (Linux X11 and Wayland).</summary>
    internal static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        // A local display ":N" is served through its socket; remote ones cannot be checked cheaply.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
                return $"no X server for DISPLAY {display}";
        }
        return null;
    }

    /// <summary>Milliseconds from process start to the first frame shown (0 before it).</summary>
    public double StartupMilliseconds { get; private set; }

    /// <summary>The scene walk, for draw statistics.</summary>
    public SceneRenderer Renderer => _renderer;

    /// <summary>GPU textures held for pictures.</summary>
    public int PictureTextureCount => _textures.Count;

    /// <summary>Picture uploads (first and repeated) since start.</summary>
    public int PictureUploads => _textures.Uploads;

    public override void Run(int maxFrames = 0)
    {
        int frames = 0;
        while (!QuitRequested && !RL.WindowShouldClose() && (maxFrames <= 0 || frames < maxFrames))
        {
            RunFrame(frames == 0 ? TargetFrameTime : RL.GetFrameTime());
            frames++;
        }
    }

    protected override void PollInput(Input input)
    {
        if (RL.IsWindowResized())
        {
            World.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
            if (!World.Screen.FullScreen)
            {
                _windowedWidth = RL.GetScreenWidth();
                _windowedHeight = RL.GetScreenHeight();
            }
        }
        World.SetPaused(RL.IsWindowMinimized());
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            World.SetFocused(focused);
        }

        Vector2 pos;
        bool down;
        if (RL.GetTouchPointCount() > 0)
        {
            pos = RL.GetTouchPosition(0);
            down = true;
        }
        else
        {
            pos = RL.GetMousePosition();
            down = RL.IsMouseButtonDown(MouseButton.Left);
        }
        input.SetPointer(pos, down || RL.IsKeyDown(KeyboardKey.Space));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        foreach (var (key, code) in KeyMap.Keys)
        {
            input.SetKey(key, RL.IsKeyDown(code));
            // A key pressed and released between two frames still counts as pressed.
            if (RL.IsKeyPressed(code) && !input.IsKeyPressed(key))
            {
                input.SetKey(key, true);
                input.SetKey(key, false);
            }
            // Held editing keys repeat, as in any text field.
            if (KeyMap.Repeats(key) && RL.IsKeyPressedRepeat(code))
            {
                input.SetKey(key, false);
                input.SetKey(key, true);
            }
        }
        int c;
        while ((c = RL.GetCharPressed()) != 0)
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));

        if (input.IsKeyPressed(Key.F11)) ToggleFullScreen();
        if (input.IsKeyPressed(Key.F12))
        {
            _captureTo = NextScreenshotPath();
            _announceCapture = _captureTo != null;
            if (_captureTo == null) World.Log.Warning("F12: no data folder to keep screenshots in; none saved");
        }
    }

    private void ToggleFullScreen()
    {
        RL.ToggleBorderlessWindowed();
        World.Screen.FullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        World.Screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Where F12 saves: the data folder's "screenshots", never the working directory (null without a data folder).</summary>
    private string? NextScreenshotPath()
    {
        var name = $"screenshot-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png";
        return World.DataFolder?.PathFor(Path.Combine("screenshots", name));
    }

    protected override DrawCounts LastDrawCounts => _lastCounts;

    protected override void Pace()
    {
        if (_options.FrameCap <= 0) return;
        long period = Stopwatch.Frequency / _options.FrameCap;
        long now = Stopwatch.GetTimestamp();
        // Deadlines follow each other exactly so sleeps rounded to whole milliseconds even out; after
        // a long frame the schedule starts again from now rather than rushing to catch up.
        if (_nextFrameAt == 0 || now - _nextFrameAt > period) _nextFrameAt = now;
        _nextFrameAt += period;
        var wait = Stopwatch.GetElapsedTime(now, _nextFrameAt);
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    protected override void Draw()
    {
        int uploads = _textures.Uploads;
        _backend.BeginFrame();
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        try
        {
            _renderer.Render(World, _backend);
            _drawList.Begin(RL.GetScreenWidth(), RL.GetScreenHeight());
            World.Overlays.PaintAll(_drawList);
        }
        catch (Exception e)
        {
            World.Log.Exception(e, "drawing");
        }
        finally
        {
            _drawList.End();
        }
        if (_captureTo != null)
        {
            // Quads still queued in the current batch are not on the screen yet: flush them first.
            Rlgl.DrawRenderBatchActive();
            _captured = Capture(_captureTo);
            if (_captured && _announceCapture) World.Log.Info($"Screenshot saved: {_captureTo}");
            _captureTo = null;
            _announceCapture = false;
        }
        RL.EndDrawing();
        _textures.EndFrame();
        _lastCounts = new DrawCounts(_renderer.LastDrawCalls, _backend.Groups + _drawList.Groups, _textures.Uploads - uploads);
        if (_framesDrawn++ == 0)
        {
            StartupMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            World.Log.Info($"First frame shown {StartupMilliseconds:0} ms after process start");
        }
    }

    private bool Capture(string path)
    {
        // TakeScreenshot would drop the folder part; read the frame and export it ourselves.
        var image = RL.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool ok = RL.ExportImage(image, full);
            if (!ok) World.Log.Error($"Screenshot not saved: {full}");
            return ok;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Draws the current state once more and saves it as PNG (the last frame, as shown).</summary>
    public override bool SaveScreenshot(string path)
    {
        if (!_open) return false;
        _captureTo = path;
        _captured = false;
        Draw();
        return _captured;
    }

    public override void Dispose()
    {
        if (_open)
        {
            if (_options.RememberSize) new WindowPlacement(_windowedWidth, _windowedHeight).Save(World.DataFolder, World.Log);
            var audio = World.FindModule<AudioSystem>();
            if (audio is { Backend: RaylibAudioBackend }) audio.Backend = new SilentAudioBackend();
            _backend.Dispose();
            _textures.Dispose();
            RL.CloseWindow();
            RaylibNative.Release();
            _open = false;
        }
        _x11?.Dispose();
        base.Dispose();
    }
}

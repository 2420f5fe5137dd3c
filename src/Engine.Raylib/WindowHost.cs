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

    /// <summary>Reuse the size, position and full-screen state saved in the data folder's window.json.</summary>
    public bool RememberSize { get; init; } = true;

    /// <summary>Wait for the display's refresh; the 60-per-second cap applies either way.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Open the sound device (silent without one either way).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Frames per second cap; 0 for none whatever the game asks (measurements). Otherwise the game's <see cref="Screen.FrameCap"/> holds.</summary>
    public int FrameCap { get; init; } = 60;

    /// <summary>
    /// Multi-sample anti-aliasing of the window: 4 samples smooth the edges of the 3D scene; 0 (the
    /// default) draws without. A display that has no such framebuffer gives one without, as GLFW chooses.
    /// </summary>
    public int Msaa { get; init; }

    /// <summary>The smallest window the player can make.</summary>
    public const int MinWidth = 320, MinHeight = 360;

    /// <summary>PNG pictures of the window's icon, one per size; the desktop picks the size it shows. None: the desktop's default.</summary>
    public IReadOnlyList<string> IconFiles { get; init; } = [];
}

/// <summary>An open window waiting for its host (see <see cref="WindowHost.OpenWindow"/>).</summary>
public sealed class OpenedWindow
{
    internal OpenedWindow(WindowHostOptions options, X11Connection? x11, Task? audioOpening, bool fullScreen)
    {
        Options = options;
        X11 = x11;
        AudioOpening = audioOpening;
        FullScreen = fullScreen;
    }

    /// <summary>The window opened full screen (as it was left).</summary>
    internal bool FullScreen { get; }

    /// <summary>The sound device being opened on a worker meanwhile (null without sound).</summary>
    internal Task? AudioOpening { get; }

    internal WindowHostOptions Options { get; }
    internal X11Connection? X11 { get; }
    internal bool Taken { get; set; }
}

/// <summary>
/// The window host: a resizable window running the world's loop on real time. The game is drawn in
/// a portrait frame (<see cref="Letterbox"/>) centred in a window of any shape, the margins a quiet
/// backdrop; the world's <see cref="Screen"/> is that frame, and pointer positions are mapped into
/// it. Each frame it reads the mouse, touch, keyboard and the first gamepad (plugged in or out at
/// any time) into <see cref="Input"/>, applies what the game asks of the display (full screen, the
/// frame cap, vertical sync, the frame's scale), runs the world, draws every camera through
/// <see cref="SceneRenderer"/>, then the overlays (the canvas) through a 2D draw list, and shows the
/// result. F11 toggles full screen, F12 saves a screenshot into the data folder. The window's size,
/// position, monitor and full-screen state are remembered in the data folder. Main thread only; one per process.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private readonly WindowHostOptions _options;
    private readonly PictureTextures _textures;
    private readonly RaylibRenderBackend _backend;
    private readonly RaylibDrawList2D _drawList;
    private readonly SceneRenderer _renderer = new();
    private readonly ScreenPicture _picture;
    private readonly KeptBackdrop _backdrop = new();
    private readonly KeptTarget _kept;
    private readonly X11Connection? _x11;
    private bool _open;
    private bool _focused = true;
    private int _windowedWidth, _windowedHeight;
    private int? _windowedX, _windowedY;
    private int _placedWidth, _placedHeight;
    private float _placedScale;
    private bool _vsync;
    private int _gamepad = -1;
    private bool _stickHeldX, _stickHeldY;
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
        var at = RL.GetWindowPosition();
        (_windowedX, _windowedY) = ((int)at.X, (int)at.Y);
        world.Screen.FullScreen = window.FullScreen;
        _vsync = _options.VSync;
        world.Screen.VSync = _vsync;
        PlaceFrame();
        // What the physics steps move is drawn between the steps, smooth at any frame rate.
        StepInterpolation.Of(world);

        _textures = new PictureTextures();
        _backend = new RaylibRenderBackend(_textures);
        _drawList = new RaylibDrawList2D(_textures);
        _picture = new ScreenPicture(_backend);
        _kept = new KeptTarget(world.Log);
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
        // Hidden until it stands where it belongs, so it never flashes at the wrong place.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa > 0) flags |= ConfigFlags.Msaa4xHint;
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
        SetIcon(options.IconFiles, log);
        // F12 is ours: one press, one file, in the data folder.
        RaylibNative.DisableBuiltInCapture();
        RL.SetWindowMinSize(WindowHostOptions.MinWidth, WindowHostOptions.MinHeight);
        RL.SetExitKey(KeyboardKey.Null); // Escape is "back", not quit.
        // The frame cap is kept by the host (Pace), not by Raylib, so a frame's figures leave the wait out.
        RL.SetTargetFPS(0);
        bool fullScreen = Place(saved, options, log);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // Full screen once shown: a hidden window has no monitor to fill yet.
        if (fullScreen)
        {
            RL.ToggleBorderlessWindowed();
            fullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        }
        return new OpenedWindow(options, x11, audio, fullScreen);
    }

    /// <summary>
    /// Puts the new window where it was left (size and position) when that place is still on a screen;
    /// otherwise at the default size (shrunk to fit a small screen) centred on the primary screen, with
    /// one log line. True when it
    /// was left full screen.
    /// </summary>
    private static bool Place(WindowPlacement? saved, WindowHostOptions options, Logger log)
    {
        var monitors = Monitors();
        if (saved?.PositionProblem(monitors) is { } problem)
        {
            log.Warning($"Stored window geometry ignored ({problem}): the default size on the primary screen");
            saved = null;
            RL.SetWindowSize(options.Width, options.Height);
        }
        if (saved is { X: { } x, Y: { } y }) RL.SetWindowPosition(x, y);
        else if (monitors.Count > 0)
        {
            var m = monitors[0];
            int w = saved?.Width ?? options.Width, h = saved?.Height ?? options.Height;
            if (saved == null && m.Fit(w, h) is var (fw, fh) && (fw, fh) != (w, h))
            {
                // A default window taller than the screen would hide its own bottom (and its buttons).
                (w, h) = (fw, fh);
                RL.SetWindowSize(w, h);
            }
            RL.SetWindowPosition(m.X + Math.Max(0, (m.Width - w) / 2), m.Y + Math.Max(0, (m.Height - h) / 2));
        }
        return saved is { FullScreen: true };
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int count = RL.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var p = RL.GetMonitorPosition(i);
            list.Add(new MonitorArea(RL.GetMonitorName_(i) ?? "", (int)p.X, (int)p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The window's icon from the pictures that load; one that does not is logged and left out.</summary>
    private static unsafe void SetIcon(IReadOnlyList<string> files, Logger log)
    {
        if (files.Count == 0) return;
        var images = new List<Image>(files.Count);
        foreach (var file in files)
        {
            var image = File.Exists(file) ? RL.LoadImage(file) : default;
            if (image.Width > 0) images.Add(image);
            else log.Warning($"Window icon {file} could not be loaded");
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* first = array) RL.SetWindowIcons(first, array.Length);
        foreach (var image in array) RL.UnloadImage(image);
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

    /// <summary>Whether the still backdrop behind a menu is kept as a picture (tests turn it off to compare with the whole frame).</summary>
    internal bool KeepsBackdrop { get; set; } = true;

    /// <summary>The kept backdrop, for tests.</summary>
    internal KeptBackdrop Backdrop => _backdrop;

    /// <summary>GPU textures held for pictures.</summary>
    public int PictureTextureCount => _textures.Count;

    /// <summary>Picture uploads (first and repeated) since start.</summary>
    public int PictureUploads => _textures.Uploads;

    public override void Run(int maxFrames = 0)
    {
        int frames = 0;
        long last = 0;
        while (!QuitRequested && !RL.WindowShouldClose() && (maxFrames <= 0 || frames < maxFrames))
        {
            // The host's own clock, not Raylib's frame time: Raylib measures from one shown frame to
            // the next, and a kept picture shows none.
            long now = Stopwatch.GetTimestamp();
            RunFrame(last == 0 ? TargetFrameTime : Stopwatch.GetElapsedTime(last, now).TotalSeconds);
            last = now;
            frames++;
        }
    }

    protected override void PollInput(Input input)
    {
        ApplyDisplayRequests();
        if (!World.Screen.FullScreen)
        {
            _windowedWidth = RL.GetScreenWidth();
            _windowedHeight = RL.GetScreenHeight();
            var at = RL.GetWindowPosition();
            (_windowedX, _windowedY) = ((int)at.X, (int)at.Y);
        }
        if (RL.GetScreenWidth() != _placedWidth || RL.GetScreenHeight() != _placedHeight || World.Screen.FrameScale != _placedScale) PlaceFrame();
        World.SetPaused(RL.IsWindowMinimized());
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            World.SetFocused(focused);
            // Raised or restored: what was on screen may have been covered meanwhile.
            _picture.Invalidate();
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
        // Window pixels to the frame's: the margins lie outside it (negative or past its size).
        input.SetPointer(World.Screen.WindowToFrame(pos), down);
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);

        foreach (var (key, code) in KeyMap.Keys)
        {
            input.SetKey(key, RL.IsKeyDown(code));
            // Held editing keys repeat, as in any text field.
            if (KeyMap.Repeats(key) && RL.IsKeyPressedRepeat(code))
            {
                input.SetKey(key, false);
                input.SetKey(key, true);
            }
        }
        // A key pressed and released between two frames still counts as pressed: Raylib's state has
        // forgotten it by now, its queue of presses has not.
        int pressed;
        while ((pressed = RL.GetKeyPressed()) != 0)
        {
            if (!KeyMap.ByCode.TryGetValue((KeyboardKey)pressed, out var key) || input.IsKeyPressed(key)) continue;
            input.SetKey(key, true);
            if (!RL.IsKeyDown((KeyboardKey)pressed)) input.SetKey(key, false);
        }
        int c;
        while ((c = RL.GetCharPressed()) != 0)
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));

        PollGamepad(input);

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
        World.Log.Info(World.Screen.FullScreen ? "Full screen" : "Windowed");
        PlaceFrame();
    }

    /// <summary>Full screen, vertical sync: what the game asked of the display since the last frame.</summary>
    private void ApplyDisplayRequests()
    {
        var screen = World.Screen;
        if (screen.FullScreenRequest is { } wanted)
        {
            screen.FullScreenRequest = null;
            if (wanted != screen.FullScreen) ToggleFullScreen();
        }
        if (screen.VSync != _vsync)
        {
            _vsync = screen.VSync;
            if (_vsync) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Fits the portrait frame to the window as it is now.</summary>
    private void PlaceFrame()
    {
        _placedWidth = RL.GetScreenWidth();
        _placedHeight = RL.GetScreenHeight();
        _placedScale = World.Screen.FrameScale;
        World.Screen.Place(_placedWidth, _placedHeight, Letterbox.Fit(_placedWidth, _placedHeight, _placedScale));
        // The window changed shape: the frame and its margins are drawn anew.
        _picture?.Invalidate();
    }

    /// <summary>Stick travel past which the left stick moves like the d-pad, and back under which it lets go.</summary>
    private const float StickPress = 0.6f, StickRelease = 0.35f;

    /// <summary>The first gamepad that is plugged in, read into the input; one line when one comes or goes.</summary>
    private void PollGamepad(Input input)
    {
        if (_gamepad >= 0 && !RL.IsGamepadAvailable(_gamepad))
        {
            World.Log.Info("Gamepad unplugged");
            _gamepad = -1;
        }
        if (_gamepad < 0)
        {
            for (int i = 0; i < 4 && _gamepad < 0; i++)
                if (RL.IsGamepadAvailable(i)) _gamepad = i;
            if (_gamepad >= 0) World.Log.Info($"Gamepad plugged in: {RL.GetGamepadName_(_gamepad)}");
        }
        input.SetGamepadConnected(_gamepad >= 0);
        if (_gamepad < 0) return;
        foreach (var (button, code) in KeyMap.Buttons)
        {
            input.SetButton(button, RL.IsGamepadButtonDown(_gamepad, code));
            if (RL.IsGamepadButtonPressed(_gamepad, code) && !input.IsButtonPressed(button))
            {
                input.SetButton(button, true);
                input.SetButton(button, false);
            }
        }
        // The left stick steps the focus as the d-pad does: one step each time it is pushed past the mark.
        float sx = RL.GetGamepadAxisMovement(_gamepad, GamepadAxis.LeftX), sy = RL.GetGamepadAxisMovement(_gamepad, GamepadAxis.LeftY);
        Stick(input, sx, ref _stickHeldX, Engine.GamepadButton.DpadLeft, Engine.GamepadButton.DpadRight);
        Stick(input, sy, ref _stickHeldY, Engine.GamepadButton.DpadUp, Engine.GamepadButton.DpadDown);
    }

    private static void Stick(Input input, float value, ref bool held, Engine.GamepadButton negative, Engine.GamepadButton positive)
    {
        if (!held && Math.Abs(value) >= StickPress)
        {
            held = true;
            var b = value < 0 ? negative : positive;
            if (!input.IsButtonHeld(b))
            {
                input.SetButton(b, true);
                input.SetButton(b, false);
            }
        }
        else if (held && Math.Abs(value) < StickRelease)
        {
            held = false;
        }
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
        int cap = _options.FrameCap <= 0 ? 0 : World.Screen.FrameCap;
        if (cap <= 0) return;
        long period = Stopwatch.Frequency / cap;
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
        // A minimised or hidden window shows nothing: nothing is walked or drawn until it is back.
        if (RL.IsWindowMinimized() || RL.IsWindowHidden())
        {
            _picture.Invalidate();
            KeepPicture();
            return;
        }
        int uploads = _textures.Uploads;
        var screen = World.Screen;
        var frame = new FrameRect(screen.FrameX, screen.FrameY, screen.Width, screen.Height);
        var calls = _picture.Next;
        calls.Begin(frame.Width, frame.Height);
        try
        {
            // Overlays first: a full-screen panel that hides the 3D views spares walking and drawing
            // them (the calls replay the scene before the overlays whatever order they came in).
            World.Overlays.PaintAll(calls);
            _renderer.Render(World, calls, calls.OverlaysCoverScreen);
        }
        catch (Exception e)
        {
            World.Log.Exception(e, "drawing");
        }
        // Nothing moved and nothing changed: the screen already shows this frame, so it is kept.
        if (!_picture.NeedsDrawing(force: _captureTo != null))
        {
            KeepPicture();
            return;
        }
        // The still road behind a menu is drawn once and kept while only its coins turn. Render
        // targets have no multi-sampling, so a window that has it draws every frame whole.
        var plan = _options.Msaa > 0 || !_kept.Usable || !KeepsBackdrop ? BackdropPlan.DrawWhole : _backdrop.Plan(calls, _picture.OnScreen);
        _textures.MakeMipmaps();
        _backend.BeginFrame();
        RL.BeginDrawing();
        PaintBackdrop(frame);
        try
        {
            _backend.SetFrame(frame.X, frame.Y);
            if (plan == BackdropPlan.DrawWhole) calls.ReplayScene(_backend);
            else DrawOverKept(calls, plan, frame);
            _drawList.Begin(frame);
            calls.ReplayOverlays(_drawList);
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
        _picture.Shown();
        _textures.EndFrame();
        _lastCounts = new DrawCounts(_renderer.LastDrawCalls, _backend.Groups + _drawList.Groups, _textures.Uploads - uploads);
        if (_framesDrawn++ == 0)
        {
            StartupMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            World.Log.Info($"First frame shown {StartupMilliseconds:0} ms after process start");
        }
    }

    /// <summary>
    /// The scene over the kept backdrop: texture cameras as recorded, the still meshes into the kept
    /// picture when it is made again, the picture (colour and depth) put back in the frame's place,
    /// then the live meshes and everything after the backdrop drawn over it.
    /// </summary>
    private void DrawOverKept(FrameRecording calls, BackdropPlan plan, FrameRect frame)
    {
        // A new target (the frame's size changed) holds nothing yet.
        if (_kept.Fit(frame.Width, frame.Height)) plan = BackdropPlan.RemakeKept;
        calls.ReplayScene(_backend, 0, _backdrop.BackdropFrom);
        if (_kept.Usable && plan == BackdropPlan.RemakeKept)
        {
            _backend.DrawScreenInto(_kept.Target);
            try
            {
                _backdrop.DrawStill(_backend);
            }
            finally
            {
                _backend.DrawScreenInto(null);
            }
        }
        if (!_kept.Usable || !_kept.Show(frame.X, frame.Y))
        {
            _backdrop.Invalidate();
            calls.ReplayScene(_backend, _backdrop.BackdropFrom, calls.Count);
            return;
        }
        _backend.ResumeCamera(_backdrop.ViewOf(calls));
        _backdrop.DrawLive(calls, _backend);
        calls.ReplayScene(_backend, _backdrop.RestFrom, calls.Count);
    }

    private static readonly Raylib_cs.Color BackdropTop = new(34, 40, 62, 255), BackdropBottom = new(14, 16, 28, 255);

    /// <summary>The margins around the frame: a quiet, dark gradient (black behind a frame that fills the window).</summary>
    private static void PaintBackdrop(FrameRect frame)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        if (frame.Width >= w && frame.Height >= h) return;
        RL.DrawRectangleGradientV(0, 0, w, h, BackdropTop, BackdropBottom);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// A frame that shows nothing new: no drawing and no buffer swap, but the window's events are
    /// still read, as the end of a drawn frame reads them, so input and closing keep working.
    /// </summary>
    private void KeepPicture()
    {
        _lastCounts = default;
        RL.PollInputEvents();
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
            if (_options.RememberSize)
                new WindowPlacement(_windowedWidth, _windowedHeight, _windowedX, _windowedY, World.Screen.FullScreen,
                    RL.GetMonitorName_(RL.GetCurrentMonitor())).Save(World.DataFolder, World.Log);
            var audio = World.FindModule<AudioSystem>();
            if (audio is { Backend: RaylibAudioBackend }) audio.Backend = new SilentAudioBackend();
            _kept.Dispose();
            _backend.Dispose();
            _textures.Dispose();
            // Raylib keeps the window's mode after closing it: leave full screen, so the next window starts windowed.
            if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
            RL.CloseWindow();
            RaylibNative.Release();
            _open = false;
        }
        _x11?.Dispose();
        base.Dispose();
    }
}

using System.Diagnostics;
using System.Globalization;
using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The game started as a player starts it, in its window on <see cref="PrivateDisplay"/>: clicks go
/// through the X server (xdotool), pictures are taken of the screen (ffmpeg's X11 grabber).
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly Process _game;
    private readonly string _display;
    private readonly string _shots;
    private int _shotCount;

    public GameWindow(PrivateDisplay display, string dataDir, string shotsDir, IReadOnlyDictionary<string, string> env)
    {
        _display = display.Name;
        _shots = shotsDir;
        Directory.CreateDirectory(shotsDir);
        var game = Paths.Game;
        var psi = new ProcessStartInfo(game.EndsWith(".dll", StringComparison.Ordinal) ? "dotnet" : game)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (game.EndsWith(".dll", StringComparison.Ordinal)) psi.ArgumentList.Add(game);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment["DISPLAY"] = _display;
        foreach (var (k, v) in env) psi.Environment[k] = v;
        _game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        // The last lines the game printed, for the message when it ends before its window appears.
        _game.OutputDataReceived += (_, e) => Keep(e.Data);
        _game.ErrorDataReceived += (_, e) => Keep(e.Data);
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var id = Run("xdotool", "search --name \"Twin Lanes\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (id != null)
            {
                WindowId = id.Trim();
                break;
            }
            if (_game.HasExited)
            {
                _game.WaitForExit(); // the last output lines arrive
                throw new InvalidOperationException($"the game exited with {_game.ExitCode} before its window appeared: {LastLines()}");
            }
            Thread.Sleep(200);
        }
        if (WindowId == null) throw new InvalidOperationException("the game window did not appear");
        ReadGeometry();
    }

    private readonly Queue<string> _lastLines = new();

    private void Keep(string? line)
    {
        if (line == null) return;
        lock (_lastLines)
        {
            _lastLines.Enqueue(line);
            if (_lastLines.Count > 5) _lastLines.Dequeue();
        }
    }

    private string LastLines()
    {
        lock (_lastLines) return string.Join(" | ", _lastLines);
    }

    public string? WindowId { get; }
    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool Exited => _game.HasExited;

    /// <summary>The exit status once the game has ended within <paramref name="seconds"/>, else null.</summary>
    public int? WaitForExit(double seconds) => _game.WaitForExit(TimeSpan.FromSeconds(seconds)) ? _game.ExitCode : null;

    /// <summary>
    /// The game's portrait frame inside the window (window pixels): the largest 9:16 rectangle that
    /// fits, centred, as the game letterboxes itself.
    /// </summary>
    public SKRectI Frame
    {
        get
        {
            ReadGeometry();
            int h = (int)Math.Round(Math.Min(Height, Width * 16.0 / 9.0), MidpointRounding.ToEven);
            int w = Math.Min(Width, (int)Math.Round(h * 9.0 / 16.0, MidpointRounding.ToEven));
            int x = (Width - w) / 2, y = (Height - h) / 2;
            return new SKRectI(x, y, x + w, y + h);
        }
    }

    /// <summary>Clicks a point given in the pixels of a 540×960 frame, wherever the frame sits in the window.</summary>
    public void ClickInFrame(int x, int y)
    {
        var f = Frame;
        Click(f.Left + (int)(x * f.Width / 540.0), f.Top + (int)(y * f.Height / 960.0));
    }

    /// <summary>The pointer rests over the window (with no window manager, the keyboard goes to the window under it).</summary>
    public void Hover(int x, int y)
    {
        ReadGeometry();
        Run("xdotool", $"mousemove {X + x} {Y + y}");
    }

    /// <summary>A picture of the game's frame only (the window's margins cut off), for checks made in frame pixels.</summary>
    public SKBitmap CaptureFrame(string step)
    {
        using var whole = Capture(step);
        var f = Frame;
        using var subset = new SKBitmap();
        return whole.ExtractSubset(subset, f) ? subset.Copy() : throw new InvalidOperationException($"no frame in the picture at {step}");
    }

    /// <summary>A press held for a few frames at window point (x, y), as a finger or a mouse button is.</summary>
    public void Click(int x, int y)
    {
        ReadGeometry();
        Run("xdotool", $"mousemove {X + x} {Y + y}");
        Thread.Sleep(80);
        Run("xdotool", "mousedown 1");
        Thread.Sleep(150); // held over several frames even when a busy machine draws slowly
        Run("xdotool", "mouseup 1");
    }

    /// <summary>Typed text into whatever has the keyboard in the window.</summary>
    public void Type(string text) => Run("xdotool", $"type --delay 40 \"{text}\"");

    public void Key(string key) => Run("xdotool", $"key {key}");

    /// <summary>Gives the keyboard focus to the screen's root window, as a click on another window does: the game's window loses it.</summary>
    public void TakeFocusAway()
    {
        var root = Run("xwininfo", "-root").Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("xwininfo: Window id:", StringComparison.Ordinal));
        var id = root?.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3] ?? throw new InvalidOperationException("no root window");
        Run("xdotool", $"windowfocus {id}");
    }

    /// <summary>Gives the keyboard focus back to the game's window.</summary>
    public void GiveFocus() => Run("xdotool", $"windowfocus {WindowId}");

    /// <summary>A picture of the window as it is on the screen now, kept as a numbered PNG named for <paramref name="step"/>.</summary>
    public SKBitmap Capture(string step)
    {
        ReadGeometry();
        string path = Path.Combine(_shots, $"{++_shotCount:000}-{step}.png");
        Run("ffmpeg", $"-loglevel error -y -f x11grab -video_size {Width}x{Height} -i {_display}.0+{X},{Y} -frames:v 1 \"{path}\"");
        return SKBitmap.Decode(path) ?? throw new InvalidOperationException($"no picture was taken at {step}");
    }

    private void ReadGeometry()
    {
        foreach (var line in Run("xdotool", $"getwindowgeometry --shell {WindowId}").Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length != 2 || !int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
            switch (kv[0])
            {
                case "X": X = v; break;
                case "Y": Y = v; break;
                case "WIDTH": Width = v; break;
                case "HEIGHT": Height = v; break;
            }
        }
    }

    private string Run(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(15000);
        return output;
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(entireProcessTree: true);
        _game.WaitForExit(5000);
        _game.Dispose();
    }
}

/// <summary>Where the built game is: next to this test's build, in the same configuration.</summary>
public static class Paths
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("the repository root was not found");
        }
    }

    public static string Configuration => AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";

    public static string GameDll => Path.Combine(Root, "src", "Game", "bin", Configuration, "net10.0", "TwinLanes.dll");

    /// <summary>The program under test: $E2E_GAME when set (the native build, say), else the built assembly.</summary>
    public static string Game => Environment.GetEnvironmentVariable("E2E_GAME") is { Length: > 0 } g ? g : GameDll;
}

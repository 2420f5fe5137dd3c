using Engine;
using Engine.Raylib;
using Game.App;
using Game.Shell;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            return Refuse($"{e.Message} (see --help)");
        }
        if (options.Help)
        {
            Console.Out.WriteLine(GameOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(AppVersion.Line);
            return 0;
        }
        if (StartupChecks.PathProblem(options) is { } pathProblem) return Refuse(pathProblem);
        if (options.LaunchInfo) return LaunchInfo.Print(options, Console.Out);
        // Asked before anything is logged, so a missing display is the only line on standard error.
        if (!options.Headless && WindowHost.DisplayUnavailable() is { } displayProblem) return Refuse(displayProblem);

        FrameStatsWriter? stats = null;
        if (options.StatsFile != null)
        {
            try
            {
                stats = FrameStatsWriter.Create(options.StatsFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Refuse($"--stats: cannot write '{options.StatsFile}': {e.Message}");
            }
        }
        using var statsOwner = stats;
        var early = new HeldLines();
        var (made, window, problem) = MakeWorldAndWindow(options, early);
        if (problem != null) return Refuse(problem);
        using var world = made!;
        using EngineHost host = window == null ? new HeadlessHost(world) : new WindowHost(world, window);
        // Lines logged while the window and the sound device opened, before the world's log existed.
        early.PassOn(world.Log);
        host.Stats = stats;
        if (options.Verify) return ReplayVerifier.Run(world, host, options);
        if (options.Scripted)
        {
            int code = ScriptedPlayer.Run(world, host, options);
            if (code != 0) return code;
        }
        else
        {
            if (options.Replay != null) ReplayToWatch.Of(world).Path = options.Replay;
            world.Scenes.Load(GameScenes.StartScene);
            host.Run(options.Frames);
        }
        if (options.Screenshot != null && host.SaveScreenshot(options.Screenshot))
            world.Log.Info($"Screenshot saved: {options.Screenshot}");
        world.Log.Info($"Stopped after {world.Time.FrameCount} frames");
        return 0;
    }

    /// <summary>One line on standard error and exit status 2: what bad options and paths get.</summary>
    private static int Refuse(string problem)
    {
        Console.Error.WriteLine($"TwinLanes: {problem}");
        return 2;
    }

    /// <summary>
    /// The world, and the window unless headless. The window opens on the main thread while the world
    /// is made on a worker: each takes about a tenth of a second at start-up and neither needs the other.
    /// A window that cannot open gives its reason (the world is then disposed) instead.
    /// </summary>
    private static (World? World, OpenedWindow? Window, string? Problem) MakeWorldAndWindow(GameOptions options, HeldLines early)
    {
        if (options.Headless) return (GameBootstrap.CreateWorld(options), null, null);
        var making = Task.Run(() => GameBootstrap.CreateWorld(options));
        OpenedWindow window;
        try
        {
            window = WindowHost.OpenWindow(new WindowHostOptions { Title = GameBootstrap.Title, Msaa = options.Msaa, IconFiles = GameBootstrap.IconFiles() },
                SavedWindowFolder(options), new Logger(early));
        }
        catch (InvalidOperationException e)
        {
            making.GetAwaiter().GetResult().Dispose();
            return (null, null, e.Message);
        }
        var world = making.GetAwaiter().GetResult();
        // The current world was set on the worker's flow of control; this one needs it too.
        GameRoot.Begin(world);
        return (world, window, null);
    }

    /// <summary>Lines logged before the world's log exists, passed on to it afterwards.</summary>
    private sealed class HeldLines : ILogSink
    {
        private readonly List<(LogLevel Level, string Line)> _lines = new();

        public void PassOn(Logger log)
        {
            lock (_lines)
            {
                foreach (var (level, line) in _lines) log.Write(level, line);
                _lines.Clear();
            }
        }

        // Raylib's lines come from the window and the sound device, opened on two threads.
        public void Write(LogLevel level, string line)
        {
            lock (_lines) _lines.Add((level, line));
        }
    }

    /// <summary>The data folder for the saved window size, or null when it cannot be made (the world reports why).</summary>
    private static DataFolder? SavedWindowFolder(GameOptions options)
    {
        try
        {
            return GameBootstrap.Folders(options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}

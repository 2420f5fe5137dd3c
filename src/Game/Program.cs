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
        if (StartupChecks.PathProblem(options) is { } pathProblem) return Refuse(pathProblem);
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
        using var world = GameBootstrap.CreateWorld(options);
        EngineHost host;
        try
        {
            host = options.Headless ? new HeadlessHost(world) : new WindowHost(world, GameBootstrap.Title);
        }
        catch (InvalidOperationException e)
        {
            return Refuse(e.Message);
        }
        using var hostOwner = host;
        host.Stats = stats;
        if (options.Scripted)
        {
            int code = ScriptedPlayer.Run(world, host, options);
            if (code != 0) return code;
        }
        else
        {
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
}

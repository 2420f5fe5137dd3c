using Engine;
using Engine.Raylib;
using Game.App;
using Game.Core;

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
            Console.Error.WriteLine($"TwinLanes: {e.Message}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(GameOptions.Usage);
            return 0;
        }

        FrameStatsWriter? stats = null;
        if (options.StatsFile != null)
        {
            try
            {
                stats = FrameStatsWriter.Create(options.StatsFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"TwinLanes: --stats: cannot write '{options.StatsFile}': {e.Message}");
                return 2;
            }
        }
        using var statsOwner = stats;
        using var world = GameBootstrap.CreateWorld(options);
        using EngineHost host = options.Headless
            ? new HeadlessHost(world)
            : new WindowHost(world, GameBootstrap.Title);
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
}

using Engine;
using Game.App;
using Game.Core.Autoplay;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Shell;

namespace Game.Benchmarks;

/// <summary>The game's own world (the real composition, a throwaway data folder) with the main scene loaded.</summary>
internal static class GameWorlds
{
    public static World MainScene(out string dataDir)
    {
        dataDir = Directory.CreateTempSubdirectory("bench-").FullName;
        var world = GameBootstrap.CreateWorld(GameOptions.Parse(["--headless", "--data-dir", dataDir]));
        RunLinks.Instance.DeferFirstLevel = true;
        world.Scenes.Load(GameScenes.MainScene);
        return world;
    }

    /// <summary>
    /// The game as a player starts it (the start scene, the title card, the start screen), with a
    /// stored showroom layout (the text the game stores) when one is given. Load it with a host's frames.
    /// </summary>
    public static World StartScene(out string dataDir, string? showroomLayout = null)
    {
        dataDir = Directory.CreateTempSubdirectory("bench-").FullName;
        var world = GameBootstrap.CreateWorld(GameOptions.Parse(["--headless", "--data-dir", dataDir]));
        if (showroomLayout != null) world.Store.SetString(Collection.CarStandInfoMgr.StoreKey, showroomLayout);
        world.Scenes.Load(GameScenes.StartScene);
        return world;
    }

    /// <summary>Starts level <paramref name="level"/> by its plan and runs <paramref name="frames"/> frames into it.</summary>
    public static ScriptedRun StartRun(World world, EngineHost host, int level, int frames)
    {
        host.RunFrame(EngineHost.TargetFrameTime);
        var run = ScriptedRun.Start(world, new ScriptedRunSetup { Level = level, PlanTaps = true, Seed = 11 });
        for (int i = 0; i < frames; i++) host.RunFrame(EngineHost.TargetFrameTime);
        return run;
    }

    public static void Remove(string dataDir)
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}

using Engine;
using Game.App;
using Game.Core;
using Game.Core.GameStruct;

namespace Game.Shell;

/// <summary>
/// Plays a level by its three-star plan in the game itself: a headless world on the manual clock
/// with the packaged resources, the real physics and a throwaway store. The search in
/// <see cref="LevelCheck"/> only knows which cars meet which items; what knocked cars do after the
/// contact (shoved ahead, fusing with cars of their level, lowered by obstacles, absorbed or met
/// again later) only the physics tells, so a plan holds only when it wins here too.
/// </summary>
public static class PlayedCheck
{
    /// <summary>Seeds the levels are played with: they draw the obstacle kinds (knocked cars lose levels on the lowering kind) and the coin rows.</summary>
    public static readonly IReadOnlyList<int> Seeds = [11, 7, 3];

    /// <summary>Level number the played level is registered under in its own world.</summary>
    private const int PlayedLv = 1;

    /// <summary>
    /// Plays <paramref name="levelText"/> (a level file) with the given car row by the check's
    /// plan and <paramref name="seed"/>; the report of that run.
    /// </summary>
    public static ScriptedRunReport Play(string resourceFolder, string levelText, int initCarLv, int finalCarLv, int seed)
    {
        var log = new CaptureLogSink();
        using var world = new World(new WorldOptions
        {
            Log = new Logger(log),
            ResourceFolder = resourceFolder,
            Store = new MemoryKeyValueStore(),
        });
        GameRoot.Begin(world);
        GameBindings.BindHooks(world);
        var host = new HeadlessHost(world);
        GameScenes.Register(world);
        RunLinks.Instance.DeferFirstLevel = true;
        world.Scenes.Load(GameScenes.MainScene);
        host.Step();
        world.Resources.Register(TextAsset.FromText(LevelFiles.PathOf(PlayedLv), levelText));
        var run = ScriptedRun.Start(world, new ScriptedRunSetup
        {
            Level = PlayedLv,
            StartCarLv = initCarLv,
            FinalCarLv = finalCarLv,
            PlanTaps = true,
            Seed = seed,
        });
        host.StepUntil(() => run.Ended, 60 * 700);
        return run.Report();
    }

    /// <summary>Why the plan does not win exactly the target with three stars on every seed, or null when it does.</summary>
    public static string? Problem(string resourceFolder, string levelText, LevelCarInfoUnit row, IEnumerable<int>? seeds = null)
    {
        foreach (int seed in seeds ?? Seeds)
        {
            var r = Play(resourceFolder, levelText, row.init_car_lv, row.final_car_lv, seed);
            if (r.state != "Finished") return $"played by its plan (seed {seed}) the run ends {r.state}";
            if (r.maxCarLv != row.final_car_lv)
                return $"played by its plan (seed {seed}) the car reaches level {r.maxCarLv}, not the target {row.final_car_lv}";
        }
        return null;
    }
}

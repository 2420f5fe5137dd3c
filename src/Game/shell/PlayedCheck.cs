using Engine;
using Game.App;
using Game.Core.Autoplay;
using Game.Core.Checking;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Core.Tables;

namespace Game.Shell;

/// <summary>
/// Plays a level by its three-star plan in the game itself: a headless world on the manual clock
/// with the packaged resources, the real physics and a throwaway store. The search in
/// <see cref="LevelCheck"/> only knows which cars meet which items; what knocked cars do after the
/// contact (shoved ahead, fusing with cars of their level, lowered by obstacles, absorbed or met
/// again later) only the physics tells, so a plan holds only when it wins here too.
/// </summary>
/// <remarks>
/// A run is the same whatever was played before it and whatever the frame times (its taps count in
/// physics steps, and every set-up starts the simulation and the step phase afresh), so one run
/// per seed says how the level plays for everyone who taps by the plan.
/// </remarks>
public static class PlayedCheck
{
    /// <summary>
    /// Seeds the levels are played with: they draw the obstacle kinds (a knocked car shoved onto a
    /// lowering obstacle loses levels, on a destroying one it does not) and the coin rows. Three
    /// seeds let through plans that failed on one seed in two; eight catch them.
    /// </summary>
    public static readonly IReadOnlyList<int> Seeds = [11, 7, 3, 2, 4, 6, 8, 10];

    /// <summary>
    /// The rush of a plan's run must reach the first distance cube, which stands this far past the
    /// finish (the cube row's spacing): the payoff of a won level is never an empty run-out.
    /// </summary>
    public const float FirstCubeDistance = 30f;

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

    /// <summary>
    /// Why the plan does not win exactly the target with three stars, its rush reaching the first cube, with every one of
    /// <paramref name="seeds"/> (<see cref="Seeds"/> unless given), or null when it does. The seeds
    /// play side by side, each in its own world.
    /// </summary>
    public static string? Problem(string resourceFolder, string levelText, LevelCarInfoUnit row, IEnumerable<int>? seeds = null)
    {
        var chosen = (seeds ?? Seeds).ToList();
        var problems = new string?[chosen.Count];
        Parallel.For(0, chosen.Count, i =>
        {
            var r = Play(resourceFolder, levelText, row.init_car_lv, row.final_car_lv, chosen[i]);
            string how = $"played by its plan (seed {chosen[i]})";
            if (r.state != "Finished") problems[i] = $"{how} the run ends {r.state}";
            else if (r.maxCarLv != row.final_car_lv) problems[i] = $"{how} the car reaches level {r.maxCarLv}, not the target {row.final_car_lv}";
            else if (r.stars != 3) problems[i] = $"{how} the run gets {r.stars} stars";
            else if (r.rushDistance < FirstCubeDistance)
                problems[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{how} the rush ends at {r.rushDistance:0.0} m, before the first cube");
        });
        return problems.FirstOrDefault(p => p != null);
    }
}

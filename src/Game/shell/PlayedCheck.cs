using Engine;
using Game.App;
using Game.Core;
using Game.Core.GameStruct;

namespace Game.Shell;

/// <summary>
/// One way the game may meet a level's plan: the seed that draws obstacle kinds and coin rows, how
/// many frames late the start tap lands, and whether the world has already played a level.
/// </summary>
public readonly record struct PlayedVariant(int Seed, int StartDelayFrames = 0, bool AfterAnotherRun = false)
{
    public override string ToString() =>
        $"seed {Seed}" + (StartDelayFrames != 0 ? $", start {StartDelayFrames} frames late" : "") + (AfterAnotherRun ? ", after another run" : "");
}

/// <summary>
/// Plays a level by its three-star plan in the game itself: a headless world on the manual clock
/// with the packaged resources, the real physics and a throwaway store. The search in
/// <see cref="LevelCheck"/> only knows which cars meet which items; what knocked cars do after the
/// contact (shoved ahead, fusing with cars of their level, lowered by obstacles, absorbed or met
/// again later) only the physics tells, so a plan holds only when it wins here too.
/// </summary>
/// <remarks>
/// In the game a level is never met at one exact phase: physics steps at 50 a second under 60
/// frames, so where the start tap falls between steps depends on what the world played before and
/// on the frame a person taps. Knocked cars shoved along a chain are chaotic, and a plan that wins
/// at one phase can lose a star at the next; so each seed is also played with the start one and two
/// frames late, and every one of those worlds plays the level a second time straight after the first.
/// </remarks>
public static class PlayedCheck
{
    /// <summary>
    /// Seeds the levels are played with: they draw the obstacle kinds (a knocked car shoved onto a
    /// lowering obstacle loses levels, on a destroying one it does not) and the coin rows. Three
    /// seeds let through plans that failed on one seed in two; eight catch them.
    /// </summary>
    public static readonly IReadOnlyList<int> Seeds = [11, 7, 3, 2, 4, 6, 8, 10];

    /// <summary>Frames the start tap is held back by: with the run after the first these meet the step phases a player meets.</summary>
    public static readonly IReadOnlyList<int> StartDelays = [0, 1, 2];

    /// <summary>Level number the played level is registered under in its own world.</summary>
    private const int PlayedLv = 1;

    /// <summary>Every way a level is played before it may ship.</summary>
    public static IReadOnlyList<PlayedVariant> Variants(IEnumerable<int>? seeds = null) =>
        (seeds ?? Seeds).SelectMany(seed => StartDelays.Select(d => new PlayedVariant(seed, d))).ToList();

    /// <summary>
    /// Plays <paramref name="levelText"/> (a level file) with the given car row by the check's
    /// plan and <paramref name="seed"/>; the report of that run.
    /// </summary>
    public static ScriptedRunReport Play(string resourceFolder, string levelText, int initCarLv, int finalCarLv, int seed) =>
        Play(resourceFolder, levelText, initCarLv, finalCarLv, new PlayedVariant(seed))[^1];

    /// <summary>
    /// Plays the level as <paramref name="variant"/> says, in one world: the reports of the runs,
    /// two when the variant plays after another run (the first run is that other run).
    /// </summary>
    public static IReadOnlyList<ScriptedRunReport> Play(string resourceFolder, string levelText, int initCarLv, int finalCarLv, PlayedVariant variant)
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
        var reports = new List<ScriptedRunReport>();
        for (int i = 0; i < (variant.AfterAnotherRun ? 2 : 1); i++)
        {
            // Frames before the set-up move the step phase at the start tap; the car waits until then.
            host.StepFrames(variant.StartDelayFrames);
            var run = ScriptedRun.Start(world, new ScriptedRunSetup
            {
                Level = PlayedLv,
                StartCarLv = initCarLv,
                FinalCarLv = finalCarLv,
                PlanTaps = true,
                Seed = variant.Seed,
            });
            host.StepUntil(() => run.Ended, 60 * 700);
            reports.Add(run.Report());
            world.Destroy(run.GameObject);
            host.Step();
        }
        return reports;
    }

    /// <summary>
    /// Why the plan does not win exactly the target with three stars in every variant, or null when
    /// it does. Each variant plays after another run as well; the variants play side by side, each
    /// in its own world.
    /// </summary>
    public static string? Problem(string resourceFolder, string levelText, LevelCarInfoUnit row, IEnumerable<int>? seeds = null)
    {
        var all = Variants(seeds).Select(v => v with { AfterAnotherRun = true }).ToList();
        // Most plans that fail do so on the plain runs already: those go first, on their own.
        var plain = all.Where(v => v.StartDelayFrames == 0).Select(v => v with { AfterAnotherRun = false }).ToList();
        return Problem(resourceFolder, levelText, row, plain) ?? Problem(resourceFolder, levelText, row, all);
    }

    /// <summary>Why the plan does not win exactly the target with three stars in every one of <paramref name="variants"/>, or null.</summary>
    public static string? Problem(string resourceFolder, string levelText, LevelCarInfoUnit row, IReadOnlyList<PlayedVariant> variants)
    {
        var problems = new string?[variants.Count];
        Parallel.For(0, variants.Count, i =>
        {
            var reports = Play(resourceFolder, levelText, row.init_car_lv, row.final_car_lv, variants[i]);
            for (int k = 0; k < reports.Count && problems[i] == null; k++)
            {
                var r = reports[k];
                string how = $"played by its plan ({variants[i] with { AfterAnotherRun = k > 0 }})";
                if (r.state != "Finished") problems[i] = $"{how} the run ends {r.state}";
                else if (r.maxCarLv != row.final_car_lv) problems[i] = $"{how} the car reaches level {r.maxCarLv}, not the target {row.final_car_lv}";
                else if (r.stars != 3) problems[i] = $"{how} the run gets {r.stars} stars";
            }
        });
        return problems.FirstOrDefault(p => p != null);
    }
}

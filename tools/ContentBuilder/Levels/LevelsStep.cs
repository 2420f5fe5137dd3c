using System.Globalization;
using Game.Core.Checking;
using Game.Core.Common;
using Game.Core.Content;
using Game.Core.GameStruct;
using Game.Core.Roads;
using Game.Core.Tables;
using Game.Shell;

namespace ContentBuilder.Levels;

/// <summary>
/// "levels": builds the 149 level files and the level car, cube colour and car model tables.
/// Every level is checked before anything is written: it must be winnable with three stars, its
/// target must be its true best, and no run may show a car beyond the collection.
/// Options: --seed N (default 7) and --check (check the shipped files instead of writing), with
/// --only N[,M...] to check those levels alone; --jobs N levels side by side (default 2). Each level
/// prints a progress line as it finishes.
/// </summary>
public sealed class LevelsStep : IContentStep
{
    public const int DefaultSeed = 7;
    /// <summary>
    /// Tries per level; one level that uses them all up makes the whole build fail.
    /// </summary>
    private const int MaxAttempts = 200;
    private const float RunOut = 400f;

    public string Name => "levels";

    public string Description => "level files Lv1-Lv149, level_car_info, cube_color, car_info (--seed N, --check [--only N,M], --jobs N)";

    public int Run(string resourceRoot, IReadOnlyList<string> args)
    {
        int seed = DefaultSeed;
        int s = args.ToList().IndexOf("--seed");
        if (s >= 0 && (s + 1 >= args.Count || !int.TryParse(args[s + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)))
        {
            Console.Error.WriteLine("levels: --seed needs a whole number");
            return 2;
        }
        int o = args.ToList().IndexOf("--only");
        IReadOnlyList<int>? only = null;
        if (o >= 0 && (o + 1 >= args.Count || (only = ParseOnly(args[o + 1])) == null))
        {
            Console.Error.WriteLine($"levels: --only needs level numbers from 1 to {LevelCurve.Levels} such as 3 or 3,47");
            return 2;
        }
        int jobs = DefaultJobs;
        int j = args.ToList().IndexOf("--jobs");
        if (j >= 0 && (j + 1 >= args.Count || !int.TryParse(args[j + 1], NumberStyles.None, CultureInfo.InvariantCulture, out jobs) || jobs < 1))
        {
            Console.Error.WriteLine("levels: --jobs needs a whole number of at least 1");
            return 2;
        }
        bool check = args.Contains("--check");
        if (only != null && !check)
        {
            Console.Error.WriteLine("levels: --only goes with --check (a build writes every level and the tables)");
            return 2;
        }
        return check ? CheckShipped(resourceRoot, seed, only, jobs) : Build(resourceRoot, seed, jobs);
    }

    /// <summary>"3" or "3,47,120": distinct levels in order, or null when one is not a level.</summary>
    internal static IReadOnlyList<int>? ParseOnly(string text)
    {
        var levels = new SortedSet<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var lv) || lv < 1 || lv > LevelCurve.Levels) return null;
            levels.Add(lv);
        }
        return levels.Count == 0 ? null : levels.ToList();
    }

    /// <summary>
    /// Runs <paramref name="work"/> for each level, <paramref name="jobs"/> levels side by side (each
    /// level draws from its own random stream, so side by side gives the same result), and prints a
    /// progress line for each as it finishes: its number, how many are done and how long it took.
    /// </summary>
    /// <remarks>
    /// The levels run on threads of their own, not the thread pool: the played check inside each one
    /// spreads its runs over the pool and waits for them, and a pool whose threads all wait in outer
    /// level loops only grows slowly. Those runs already fill the processors, so few levels go side by
    /// side: on fifteen processors two levels at a time took as long as one, four took 30 to 80 % longer.
    /// </remarks>
    private static void ForEachLevel(IReadOnlyList<int> levels, int jobs, Func<int, string> work)
    {
        int done = 0, next = -1;
        var gate = new object();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        void Worker()
        {
            for (int i = Interlocked.Increment(ref next); i < levels.Count; i = Interlocked.Increment(ref next))
            {
                int lv = levels[i];
                var clock = System.Diagnostics.Stopwatch.StartNew();
                string outcome;
                try
                {
                    outcome = work(lv);
                }
                catch (Exception e)
                {
                    failures.Enqueue(e);
                    outcome = $"stopped: {e.GetType().Name}: {e.Message}";
                }
                lock (gate)
                {
                    done++;
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"levels: [{done,3}/{levels.Count}] Lv{lv} {outcome} ({clock.Elapsed.TotalSeconds:0.0} s)"));
                }
            }
        }
        var threads = Enumerable.Range(0, Math.Min(jobs, levels.Count))
            .Select(n => new Thread(Worker) { Name = $"level worker {n}", IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (!failures.IsEmpty) throw new AggregateException(failures);
    }

    /// <summary>Levels built or checked side by side unless --jobs says otherwise.</summary>
    public const int DefaultJobs = 2;

    private static IReadOnlyList<int> AllLevels => Enumerable.Range(1, LevelCurve.Levels).ToList();

    /// <summary>All levels for <paramref name="seed"/>, or null after printing why one could not be made.</summary>
    internal static List<BuiltLevel>? BuildAll(string resourceRoot, int seed, int jobs = DefaultJobs)
    {
        var built = new BuiltLevel?[LevelCurve.Levels];
        ForEachLevel(AllLevels, jobs, lv => (built[lv - 1] = BuildOne(resourceRoot, lv, seed)) is { } b ? $"built (attempt {b.Attempt})" : "could not be built");
        for (int i = 0; i < built.Length; i++)
            if (built[i] == null)
            {
                Console.Error.WriteLine($"levels: level {i + 1} failed the check in {MaxAttempts} attempts; nothing written");
                return null;
            }
        return built.Select(b => b!).ToList();
    }

    /// <summary>
    /// Returns the first attempt that passes every test, or null after printing how often each
    /// reason came up. The same seed and level try the same attempts in the same order, so the
    /// chosen level is repeatable.
    /// </summary>
    private static BuiltLevel? BuildOne(string resourceRoot, int lv, int seed)
    {
        var info = new LevelCarInfoUnit { lv_id = lv, init_car_lv = LevelCurve.InitCarLv(lv), final_car_lv = LevelCurve.FinalCarLv(lv) };
        var reasons = new Dictionary<string, int>();
        // Tallies rejections, so the final message can read like "too few taps x12".
        void Why(string r) => reasons[r] = reasons.GetValueOrDefault(r) + 1;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            // The attempt number is part of the random seed; without it each retry would repeat
            // the same rejected draw.
            var rng = ContentRandom.For(seed, lv, attempt);
            var items = LevelPlanner.Plan(lv, rng);
            var roads = TrackPlanner.Lay(lv, items, rng);
            var layout = TrackLayout.Lay(roads);
            if (layout.FindCrossing(RunOut) != null)
            {
                Why("the track crosses itself");
                continue;
            }
            var check = LevelCheck.Check(roads, info.init_car_lv, info.final_car_lv);
            if (Problem(check, layout) is { } problem)
            {
                Why(problem);
                continue;
            }
            // The range depends on the item count: at level 149 with 20 items it is 11 to 20 taps.
            var (minTaps, maxTaps) = LevelCurve.TapRange(lv, check.Items.Count);
            // Levels 1 to 4 are exempt because their item plans are written by hand and a retry
            // cannot change them.
            if (lv > 4 && (check.FewestTaps < minTaps || check.FewestTaps > maxTaps))
            {
                Why(check.FewestTaps < minTaps ? "too few taps" : "too many taps"); // not the demand this point of the curve asks
                continue;
            }
            // The played check gets the level as file text, the same text Files later writes, so
            // what is tested is what ships.
            if (PlayedCheck.Problem(resourceRoot, LevelContent.LevelFile(roads), info) != null)
            {
                Why("its plan fails when played"); // knocked cars shoved into later items
                continue;
            }
            return new BuiltLevel(lv, roads, info, check, layout, attempt);
        }
        Console.Error.WriteLine($"levels: level {lv}: " + string.Join(", ", reasons.Select(kv => $"{kv.Key} x{kv.Value}")));
        return null;
    }

    /// <summary>Why a level may not ship, or null.</summary>
    internal static string? Problem(LevelCheckResult check, TrackLayout layout)
    {
        // The tests run in order and the first failure is returned, so the later ones may rely on
        // the earlier: past this line the best level has reached the target.
        if (!check.ThreeStars) return $"best car level {check.BestCarLv} is below the target {check.FinalCarLv}";
        // A best above the target is rejected as well, so the target must match the best exactly.
        if (check.BestCarLv != check.FinalCarLv) return $"the target {check.FinalCarLv} is below the level's best {check.BestCarLv}";
        // This covers cars shown during any run, the next line cars standing on the track; both
        // must stay within the 131 of the collection.
        if (check.HighestCarLv > LevelCurve.TopCarLv) return $"a run can show car level {check.HighestCarLv}, beyond the collection";
        if (check.HighestWaitingCarLv > LevelCurve.TopCarLv) return $"a waiting car of level {check.HighestWaitingCarLv}";
        // Items may stand only on straight pieces, and each of their stand points must lie on the
        // road.
        foreach (var spot in layout.Items)
        {
            if (layout.Roads[spot.RoadIndex].Piece.Shape != RoadShape.Straight) return $"an item on {layout.Roads[spot.RoadIndex].Piece.Type}";
            foreach (var p in spot.StandPoints)
                if (!layout.IsOnRoad(p)) return $"an item off the road at {p}";
        }
        return null;
    }

    private static int Build(string resourceRoot, int seed, int jobs)
    {
        var data = Path.Combine(resourceRoot, "Data");
        var built = BuildAll(resourceRoot, seed, jobs);
        if (built == null) return 1;
        var files = Files(built);
        Directory.CreateDirectory(Path.Combine(data, "Levels"));
        foreach (var (rel, text) in files) File.WriteAllText(Path.Combine(data, rel), text);
        PrintProfile(built);
        Console.Error.WriteLine($"levels: wrote {files.Count} files to {data} (seed {seed})");
        return 0;
    }

    /// <summary>
    /// Gives 152 entries for a full build: 149 levels and three tables, with paths relative to the
    /// Data folder.
    /// </summary>
    internal static List<(string RelativePath, string Text)> Files(List<BuiltLevel> built)
    {
        var files = built
            .Select(b => (Path.Combine("Levels", "Lv" + b.Lv.ToString(CultureInfo.InvariantCulture) + ".json"), LevelContent.LevelFile(b.Roads)))
            .ToList();
        files.Add(("level_car_info.json", LevelContent.LevelCarTable(built.Select(b => b.CarInfo))));
        files.Add(("cube_color.json", LevelContent.CubeColorTable()));
        // The car table must name every car a level can show. Levels that passed Problem stay at
        // or below 131, so for them this is 131.
        int topCar = Math.Max(LevelCurve.TopCarLv, built.Max(b => Math.Max(b.Check.HighestCarLv, b.Check.HighestWaitingCarLv)));
        files.Add(("car_info.json", LevelContent.CarTable(topCar)));
        return files;
    }

    /// <summary>
    /// Checks the files on disk with the game's own reader and check, and whether they match a fresh
    /// build; <paramref name="only"/> checks those levels alone (the tables are then not compared).
    /// </summary>
    private static int CheckShipped(string resourceRoot, int seed, IReadOnlyList<int>? only, int jobs)
    {
        var data = Path.Combine(resourceRoot, "Data");
        var table = GameTables.Parse<LevelsCarInfo>(ReadOrEmpty(Path.Combine(data, "level_car_info.json")), out var tableError);
        if (table == null)
        {
            Console.Error.WriteLine($"levels: level_car_info: {tableError}");
            return 1;
        }
        var levels = only ?? AllLevels;
        var fresh = new BuiltLevel?[LevelCurve.Levels];
        var problems = new string?[LevelCurve.Levels];
        var stale = new bool[LevelCurve.Levels];
        ForEachLevel(levels, jobs, lv =>
        {
            var path = Path.Combine(data, "Levels", "Lv" + lv.ToString(CultureInfo.InvariantCulture) + ".json");
            var text = ReadOrEmpty(path);
            // The fresh build plays every level it keeps; a shipped file equal to it need not be played again.
            var built = fresh[lv - 1] = BuildOne(resourceRoot, lv, seed);
            var level = LevelFiles.Parse(text, out var error);
            var row = table.CarInfos.FirstOrDefault(r => r.lv_id == lv);
            string? problem = level == null ? error : row == null ? "no row in level_car_info" : null;
            if (problem == null)
            {
                var roads = level!.LevelRoads;
                bool playedInBuild = built != null && LevelContent.LevelFile(built.Roads) == text
                    && built.CarInfo.init_car_lv == row!.init_car_lv && built.CarInfo.final_car_lv == row.final_car_lv;
                problem = Problem(LevelCheck.Check(roads, row!.init_car_lv, row.final_car_lv), TrackLayout.Lay(roads))
                    ?? (playedInBuild ? null : PlayedCheck.Problem(resourceRoot, text, row));
            }
            problems[lv - 1] = problem;
            stale[lv - 1] = built == null || LevelContent.LevelFile(built.Roads) != text;
            return problem != null ? "fails: " + problem : stale[lv - 1] ? "passes, but differs from a fresh build" : "passes";
        });
        int failures = levels.Count(lv => problems[lv - 1] != null);
        foreach (var lv in levels.Where(lv => problems[lv - 1] != null)) Console.Error.WriteLine($"levels: Lv{lv}: {problems[lv - 1]}");
        int differing = levels.Count(lv => stale[lv - 1]);
        if (only == null)
        {
            // The tables depend on every level: compared only when all were built.
            differing = fresh.Any(b => b == null) ? -1
                : Files(fresh.Select(b => b!).ToList()).Count(f => ReadOrEmpty(Path.Combine(data, f.RelativePath)) != f.Text);
        }
        string which = only == null ? $"all {LevelCurve.Levels} levels" : $"{levels.Count} of {LevelCurve.Levels} levels";
        Console.Error.WriteLine(failures == 0 ? $"levels: {which} can be won with three stars" : $"levels: {failures} levels fail the check");
        Console.Error.WriteLine(differing == 0 ? $"levels: files match a fresh build with seed {seed}"
            : differing < 0 ? $"levels: a level could not be built fresh with seed {seed}"
            : $"levels: {differing} files differ from a fresh build with seed {seed}");
        return failures == 0 && differing == 0 ? 0 : 1;
    }

    /// <summary>
    /// A missing file reads as empty text, so it counts as different from the fresh one instead of
    /// throwing.
    /// </summary>
    private static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>
    /// Prints to the error stream a table of sample levels and then averages per band, to judge the
    /// difficulty curve by eye.
    /// </summary>
    private static void PrintProfile(List<BuiltLevel> built)
    {
        var err = Console.Error;
        err.WriteLine(" lv  start target items gates decoys  taps tight  track(s) attempt");
        // Shows levels 1 to 10, every tenth one and 145 to 149.
        foreach (var b in built.Where(b => b.Lv <= 10 || b.Lv % 10 == 0 || b.Lv >= 145))
        {
            var p = LevelProfile.Of(b.Check, b.Layout);
            err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{b.Lv,3} {b.CarInfo.init_car_lv,6} {b.CarInfo.final_car_lv,6} {p.Items,5} {p.Obstacles,5} {p.Decoys,6} {p.Taps,5} {p.TightSwitches,5} {p.Seconds,9:0.0} {b.Attempt,7}"));
        }
        err.WriteLine(" levels    items/s taps/s tight decoys seconds");
        // The bands include both ends and together cover 1 to 149 without overlap. Average throws
        // on an empty list, so each band needs at least one built level.
        foreach (var (from, to) in new[] { (1, 30), (31, 60), (61, 90), (91, 119), (120, 149) })
        {
            var band = built.Where(b => b.Lv >= from && b.Lv <= to).Select(b => LevelProfile.Of(b.Check, b.Layout)).ToList();
            err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{from,3}-{to,-3}  {band.Average(p => p.ItemRate),8:0.00} {band.Average(p => p.TapsPerSecond),6:0.00} {band.Average(p => p.TightSwitches),5:0.0} {band.Average(p => p.Decoys),6:0.0} {band.Average(p => p.Seconds),7:0.0}"));
        }
    }
}

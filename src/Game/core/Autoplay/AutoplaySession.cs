using System.Diagnostics;
using System.Text.Json;
using Engine;
using Game.App;
using Game.Core.GameStruct;
using Game.Core.Run;

namespace Game.Core.Autoplay;

/// <summary>
/// One level as the autoplay player played it: one line of the report. <c>objects</c> (live objects
/// in the world) and <c>managedBytes</c> (the managed heap after a full collection) are read after
/// the level, so that a long run shows whether anything grows from level to level.
/// </summary>
public sealed record AutoplayRecord(
    int level, string result, int stars, int maxCarLv, int coins, int fuel, float rushDistance,
    double gameSeconds, long wallMs, int objects, long managedBytes)
{
    [System.Text.Json.Serialization.JsonIgnore]
    public bool Won => result == "won";
}

/// <summary>The last line of an autoplay report.</summary>
public sealed record AutoplaySummary(bool summary, int levels, int won, int failed, int threeStars, double threeStarShare, long wallMs);

/// <summary>
/// Plays levels one after another with the autoplay player: headless as fast as the manual clock
/// allows (a report line per level and a summary), or in the window as an attract mode that a
/// player can watch, starting again from the first level after the last.
/// </summary>
public static class AutoplaySession
{
    /// <summary>Game seconds the window waits after a level before the next one.</summary>
    public const double PauseBetweenLevels = 1.5;

    /// <param name="frameTime">Each frame's time (the scripted frame times); the run itself counts in steps.</param>
    public static int Run(World world, EngineHost host, GameOptions options, bool window, Func<double>? frameTime = null)
    {
        frameTime ??= static () => EngineHost.TargetFrameTime;
        var (first, last) = options.Levels ?? (options.Level ?? 1, options.Level ?? PlayMgr.WrapAt - 1);
        int direction = first <= last ? 1 : -1;
        bool repeat = window && options.Levels == null && options.Level == null;
        int round = 1;
        TextWriter? report = null;
        try
        {
            if (options.Report != null) report = new StreamWriter(options.Report, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"TwinLanes: --report cannot be written: {e.Message}");
            return 2;
        }
        using (report)
        {
            var records = new List<AutoplayRecord>();
            var all = Stopwatch.StartNew();
            int frames = 0;
            bool FramesLeft() => !host.QuitRequested && (options.Frames <= 0 || frames < options.Frames);
            for (int lv = first; FramesLeft(); lv += direction)
            {
                if (lv == last + direction)
                {
                    if (!repeat && round >= options.Rounds) break;
                    round++;
                    lv = first;
                }
                var clock = Stopwatch.StartNew();
                var run = ScriptedRun.Start(world, new ScriptedRunSetup { Level = lv, Autoplay = true, Seed = options.Seed });
                while (FramesLeft() && !run.Ended)
                {
                    host.RunFrame(frameTime());
                    frames++;
                }
                if (!run.Ended)
                {
                    world.Log.Info($"Autoplay: stopped during level {lv} (frame limit); it is not reported");
                    break;
                }
                var r = run.Report();
                long wall = clock.ElapsedMilliseconds;
                var record = new AutoplayRecord(lv, r.state == "Finished" ? "won" : "failed", r.stars, r.maxCarLv, r.coins, r.fuel,
                    MathF.Round(r.rushDistance, 2), Math.Round(run.Seconds, 3), wall, CountObjects(world), GC.GetTotalMemory(forceFullCollection: true));
                records.Add(record);
                string line = JsonSerializer.Serialize(record, ReportJson.Default.AutoplayRecord);
                world.Log.Info($"Autoplay: {line}");
                report?.WriteLine(line);
                if (window)
                {
                    double until = world.Time.Now + PauseBetweenLevels;
                    while (FramesLeft() && world.Time.Now < until)
                    {
                        host.RunFrame(frameTime());
                        frames++;
                    }
                }
                world.Destroy(run.GameObject);
            }
            string summary = Summary(records, all.ElapsedMilliseconds);
            world.Log.Info($"Autoplay summary: {summary}");
            report?.WriteLine(summary);
            Console.Out.WriteLine(summary);
        }
        return 0;
    }

    /// <summary>Live objects in the active and the persistent scene.</summary>
    public static int CountObjects(World world)
    {
        int count = 0;
        void Walk(Transform t)
        {
            count++;
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        foreach (var root in world.ActiveScene.Roots) Walk(root);
        foreach (var root in world.PersistentScene.Roots) Walk(root);
        return count;
    }

    /// <summary>The last line of the report: how many levels were played, won and won with three stars.</summary>
    public static string Summary(IReadOnlyList<AutoplayRecord> records, long wallMs)
    {
        int won = records.Count(r => r.Won), three = records.Count(r => r.Won && r.stars == 3);
        var summary = new AutoplaySummary(true, records.Count, won, records.Count - won, three,
            records.Count == 0 ? 0 : Math.Round(three / (double)records.Count, 4), wallMs);
        return JsonSerializer.Serialize(summary, ReportJson.Default.AutoplaySummary);
    }
}

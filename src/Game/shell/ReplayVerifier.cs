using System.Globalization;
using Engine;
using Game.App;
using Game.Core;
using Game.Core.Common;
using Game.Core.Replays;
using Game.Core.Run;

namespace Game.Shell;

/// <summary>What a re-simulation came to: exit status 0 (alike), 3 (differs) or 2 (unusable), one line, and the re-simulated result.</summary>
public sealed record ReplayVerdict(int Code, string Line, ReplayResult? Result)
{
    public const int Alike = 0, Differs = 3, Unusable = 2;
}

/// <summary>
/// <c>--headless --replay FILE --verify [--report OUT]</c>: plays the replay's run again in a fresh
/// simulation and compares every state hash as it comes (stopping at the first that differs) and
/// then the result. What the leaderboard's gateway runs for each upload.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Game time per frame: five steps a frame, since nothing is drawn.</summary>
    private const double FrameTime = 5.0 / RunSteps.PerSecond;

    public static int Run(World world, EngineHost host, GameOptions options)
    {
        var replay = ReplayFile.Read(options.Replay!, out var problem);
        if (replay == null) return Say(ReplayVerdict.Unusable, problem);
        RunLinks.Instance.DeferFirstLevel = true;
        world.Scenes.Load(GameScenes.MainScene);
        host.RunFrame(FrameTime);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var verdict = Verify(world, host, replay);
        world.Log.Info($"Replay verification: exit {verdict.Code} in {clock.ElapsedMilliseconds} ms of simulation: {verdict.Line}");
        if (verdict.Code != ReplayVerdict.Alike) return Say(verdict.Code, verdict.Line);
        if (options.Report != null)
        {
            try
            {
                File.WriteAllBytes(options.Report, ReplayFile.WriteResult(verdict.Result!));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Say(ReplayVerdict.Unusable, $"--report '{options.Report}' cannot be written: {e.Message}");
            }
        }
        Console.Out.WriteLine($"{verdict.Line} ({clock.ElapsedMilliseconds} ms of simulation)");
        return ReplayVerdict.Alike;
    }

    private static int Say(int code, string line)
    {
        Console.Error.WriteLine("TwinLanes: " + line);
        return code;
    }

    /// <summary>
    /// Plays <paramref name="replay"/> again in the main scene already loaded in <paramref name="world"/>
    /// and compares it. Leaves the run controller with the replayed run. Main thread.
    /// </summary>
    public static ReplayVerdict Verify(World world, EngineHost host, Replay replay)
    {
        if (ReplayCheck.Problem(replay, world) is { } problem) return new(ReplayVerdict.Unusable, problem, null);
        var play = PlayMgr.Instance ?? throw new InvalidOperationException("The main scene has no run controller.");
        play.InitReplay(replay);
        int compared = 0;
        // Past the claimed end by a checkpoint's steps at most: a run that goes on longer differs there.
        int limit = Math.Min(ReplayFile.MaxSteps, replay.Result.Steps + Replay.HashEvery);
        while (true)
        {
            host.RunFrame(FrameTime);
            var trace = play.Trace;
            for (; compared < trace.Count && compared < replay.Hashes.Count; compared++)
            {
                if (HashDifference(trace, compared, replay.Hashes[compared]) is { } what)
                    return new(ReplayVerdict.Differs, $"step {Step(compared)}: {what}", null);
            }
            if (play.EndSteps >= 0 || play.StepsSinceSetUp >= limit || host.QuitRequested) break;
            // Waiting for a start tap that no tap left in the file gives: it never starts.
            if (play.GameState == GameState.WaitingToStart && (replay.Taps.Count == 0 || play.StepsSinceSetUp > replay.Taps[^1]))
                return new(ReplayVerdict.Differs, $"step {play.StepsSinceSetUp}: the run never starts (no tap is left to start it)", null);
        }
        if (play.EndSteps < 0)
            return new(ReplayVerdict.Differs, $"step {replay.Result.Steps}: the replay says the run ends {replay.Result.State}; it is still under way", null);
        var result = ReplayResult.Of(play);
        if (result.FirstDifference(replay.Result) is { } diff)
            return new(ReplayVerdict.Differs, $"step {Math.Min(result.Steps, replay.Result.Steps)}: {diff}", result);
        if (play.Trace.Count != replay.Hashes.Count)
        {
            int at = Step(Math.Min(play.Trace.Count, replay.Hashes.Count));
            return new(ReplayVerdict.Differs, $"step {at}: the replay holds {replay.Hashes.Count} state hashes, the run gives {play.Trace.Count}", result);
        }
        return new(ReplayVerdict.Alike,
            $"replay verified: level {replay.Level}, {result.State} after {result.Steps} steps, {play.Trace.Count} state hashes alike, rush distance {((float)result.RushDistance).ToString("R", CultureInfo.InvariantCulture)}",
            result);
    }

    private static int Step(int checkpoint) => (checkpoint + 1) * Replay.HashEvery;

    /// <summary>What differs at one checkpoint (the poses, or the car levels, coins and fuel), or null.</summary>
    private static string? HashDifference(RunTrace trace, int i, string claimed)
    {
        var actual = trace.Text(i);
        if (actual == claimed) return null;
        return string.CompareOrdinal(actual, 0, claimed, 0, 16) != 0
            ? "the poses of the bodies in play differ from the replay's state hash"
            : "the car levels, coins or fuel differ from the replay's state hash";
    }
}

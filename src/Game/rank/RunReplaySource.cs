using Engine;
using Game.Core;
using Game.Core.Replays;

namespace Game.Rank;

/// <summary>A finished run's replay file and the level (table key) it is of.</summary>
public sealed record RunReplay(string Path, int Level);

/// <summary>
/// Where the record upload in gateway mode takes the run's replay from. The gateway stores only
/// records it re-simulates, so an upload without a replay sends nothing.
/// </summary>
public sealed class RunReplaySource
{
    private readonly ReplayRecorder _recorder;

    private RunReplaySource(World world) => _recorder = ReplayRecorder.Of(world);

    public static RunReplaySource Of(World world) => world.Module(static w => new RunReplaySource(w));

    /// <summary>
    /// The replay of the run whose record is uploaded now (the last run, when it finished and its
    /// replay was kept), or null. Waits for the replay's write when it is still under way (a few
    /// milliseconds after the run's end). Main thread.
    /// </summary>
    public RunReplay? LastFinishedRun() =>
        _recorder.LastRun() is { Finished: true } last ? new RunReplay(last.Path, last.Level) : null;
}

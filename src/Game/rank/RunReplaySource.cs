using Engine;

namespace Game.Rank;

/// <summary>A finished run's replay file and the level (table key) it is of.</summary>
public sealed record RunReplay(string Path, int Level);

/// <summary>
/// Where the record upload in gateway mode takes the run's replay from. The gateway stores only
/// records it re-simulates, so an upload without a replay sends nothing.
/// </summary>
public sealed class RunReplaySource
{
    public static RunReplaySource Of(World world) => world.Module(_ => new RunReplaySource());

    /// <summary>
    /// The replay of the run whose record is uploaded now, or null when there is none. The game does
    /// not write replays yet (the replay recorder fills this in), so it is null. Main thread.
    /// </summary>
    public RunReplay? LastFinishedRun() => null;
}

namespace Game.Tests;

/// <summary>
/// Tests whose outcome waits on real time (videos decoded by ffmpeg, downloads from a loopback
/// server): they run one at a time after the tests that run side by side, so a busy machine slows
/// them down instead of starving them past their time limits.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}

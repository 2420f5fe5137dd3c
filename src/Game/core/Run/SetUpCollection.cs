namespace Game.Core.Run;

/// <summary>
/// The full collection a level's set-up ends with. Set-up is a long frame anyway: collecting then
/// (the last level's track, what start-up and set-up made) keeps the run's first collection from
/// being the one that promotes all of it, a pause of 15 to 30 ms in the middle of play
/// (docs/performance.md, "Allocation helpers").
/// </summary>
internal static class SetUpCollection
{
    public static void Run() => GC.Collect();
}

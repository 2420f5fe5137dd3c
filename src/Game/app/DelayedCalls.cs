using Engine;

namespace Game.App;

/// <summary>
/// Calls after a delay, on the main thread, from plain managers that own no object. The calls live
/// on one persistent object per world, so scene changes do not cancel them.
/// </summary>
public sealed class DelayedCalls : Component
{
    private static DelayedCalls Runner(World world) => world.Module(w =>
    {
        var go = w.CreateObject("DelayedCalls");
        go.MarkPersistent();
        return go.AddComponent<DelayedCalls>();
    });

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> of real time have passed (time scale does not matter).</summary>
    public static void AfterRealSeconds(float seconds, Action action) => Runner(GameRoot.World).StartRoutine(After(seconds, action));

    private static IEnumerator<object?> After(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }
}

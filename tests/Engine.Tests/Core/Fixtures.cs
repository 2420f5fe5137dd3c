/*
 * Shared helpers for the core tests: Probe records the hooks a component receives, and TestWorld
 * builds a world with a headless host and a captured log.
 */
namespace Engine.Tests.Core;

/// <summary>Writes "name:Hook" into a shared journal for every hook it receives.</summary>
internal class Probe : Component
{
    /// <summary>
    /// Keyed weakly by world, so worlds never share a journal and a journal does not keep its world
    /// alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<string>> Journals = new();

    /// <summary>The journal every probe of this world writes to, from its very first hook.</summary>
    public static List<string> JournalOf(World world) => Journals.GetValue(world, _ => new List<string>());

    public string Label = "";
    /// <summary>
    /// Set after AddComponent, so on an active object it misses Create and Enable.
    /// </summary>
    public Action<Probe, string>? OnHook;

    private void Note(string hook)
    {
        // Written before the callback runs, so the entry stays even if the callback throws, and
        // entries the callback causes come after it.
        JournalOf(World).Add($"{(Label.Length > 0 ? Label : Name)}:{hook}");
        OnHook?.Invoke(this, hook);
    }

    protected override void OnCreate() => Note("Create");
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() => Note("Start");
    protected override void OnFixedStep() => Note("Step");
    protected override void OnFrame() => Note("Frame");
    protected override void OnAfterFrame() => Note("After");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
}

internal static class TestWorld
{
    public static (World World, HeadlessHost Host, CaptureLogSink Log) Create()
    {
        var log = new CaptureLogSink();
        var world = new World(new WorldOptions { Log = new Logger(log) });
        return (world, new HeadlessHost(world), log);
    }
}

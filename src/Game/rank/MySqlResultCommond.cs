using Engine;

namespace Game.Rank;

/// <summary>
/// The main-thread queue of the rank server client: workers add commands, and the drain component
/// runs them after each frame's per-frame work (so stored flags are written on the main thread only).
/// One queue per world; its drain object is made with it and survives scene changes.
/// </summary>
public sealed class MySqlResultCommond
{
    private readonly object _gate = new();
    private List<Action?> _commondAct = new();

    private MySqlResultCommond(World world)
    {
        var go = world.CreateObject("MySqlResultCommond");
        go.MarkPersistent();
        go.AddComponent<Drain>().Queue = this;
    }

    /// <summary>The world's queue, made (with its drain object) on first use; main thread only.</summary>
    public static MySqlResultCommond Of(World world) => world.Module(w => new MySqlResultCommond(w));

    /// <summary>Commands waiting for the main thread.</summary>
    public int Count
    {
        get { lock (_gate) return _commondAct.Count; }
    }

    /// <summary>Queues a command for the main thread; an absent command is ignored. Any thread.</summary>
    public void AddCommond(Action? command)
    {
        if (command == null) return;
        lock (_gate) _commondAct.Add(command);
    }

    /// <summary>Runs every queued command in order; one added meanwhile waits for the next frame.</summary>
    public void RunQueued(Logger log)
    {
        List<Action?> taken;
        lock (_gate)
        {
            if (_commondAct.Count == 0) return;
            taken = _commondAct;
            _commondAct = new List<Action?>();
        }
        foreach (var c in taken)
        {
            try { c?.Invoke(); }
            catch (Exception e) { log.Exception(e, "rank server command"); }
        }
    }

    /// <summary>Drains the queue after every frame's per-frame work.</summary>
    private sealed class Drain : Component
    {
        public MySqlResultCommond? Queue;

        protected override void OnAfterFrame() => Queue?.RunQueued(World.Log);
    }
}

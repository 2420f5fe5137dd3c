namespace Engine;

/// <summary>Actions posted from any thread, run on the main thread once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain(Logger log)
    {
        // Only what was queued before this drain: actions posted while draining wait a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { log.Exception(e, "main-thread action"); }
        }
    }
}

using System.Runtime.InteropServices;
using Engine;

namespace Services.Analytics;

/// <summary>
/// Events recorded on any thread (the game records them on its main thread, in the frame), formatted
/// and written on one worker thread in the order they were recorded. Recording copies the event into
/// buffers kept from one batch to the next, so it allocates nothing once they have grown to size; the
/// worker takes the whole batch at once and hands the emptied buffers back.
/// </summary>
internal sealed class EventQueue : IDisposable
{
    private struct Pending
    {
        public EventLogFile File;
        public DateTime Time;
        public long Seq;
        public string Name;
        public int First, Count;
    }

    private readonly object _gate = new();
    private readonly Logger _log;
    private readonly Action<string>? _written;
    private readonly Thread _worker;
    private List<Pending> _events = new(256), _taken = new(256);
    private List<AnalyticsParameter> _params = new(2048), _takenParams = new(2048);
    private long _seq;
    private bool _writing, _stopping;

    /// <param name="written">called on the worker with each line once it is in its file (the collector's queue)</param>
    public EventQueue(Logger log, Action<string>? written)
    {
        _log = log;
        _written = written;
        _worker = new Thread(Run) { IsBackground = true, Name = "Analytics writer" };
        _worker.Start();
    }

    /// <summary>Stamps the event with <paramref name="clock"/> and the next sequence number and queues it. Any thread.</summary>
    public void Add(EventLogFile file, Func<DateTime> clock, string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        lock (_gate)
        {
            // After disposal the files are closed: the event is counted but kept nowhere, as before.
            if (_stopping) return;
            int first = _params.Count;
            foreach (var p in parameters) _params.Add(p);
            // The number and the stamp are taken under the lock, so the files' order is the numbers' order.
            _events.Add(new Pending { File = file, Time = clock(), Seq = ++_seq, Name = name, First = first, Count = parameters.Length });
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until everything queued so far is written; false when <paramref name="timeout"/> passed first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while ((_events.Count > 0 || _writing) && _worker.IsAlive)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                while (_events.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_events.Count == 0)
                {
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_events, _taken) = (_taken, _events);
                (_params, _takenParams) = (_takenParams, _params);
                _writing = true;
            }
            var ps = CollectionsMarshal.AsSpan(_takenParams);
            foreach (var e in CollectionsMarshal.AsSpan(_taken))
            {
                // The writer must outlive one bad event, or every later one would be lost unnoticed.
                string line;
                try
                {
                    line = e.File.Append(e.Time, e.Seq, e.Name, ps.Slice(e.First, e.Count));
                }
                catch (Exception x)
                {
                    _log.Error($"Analytics event {e.Name} for {e.File.Service} not written: {x.GetType().Name}: {x.Message}");
                    continue;
                }
                try
                {
                    _written?.Invoke(line);
                }
                catch (Exception x)
                {
                    _log.Error($"Analytics event {e.Name} for {e.File.Service} not handed to the collector: {x.GetType().Name}: {x.Message}");
                }
            }
            _taken.Clear();
            _takenParams.Clear();
            lock (_gate)
            {
                _writing = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes what is queued, then stops the worker.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (!_worker.Join(TimeSpan.FromSeconds(10))) _log.Warning("Analytics writer did not finish within 10 s; the last events may be missing");
    }
}

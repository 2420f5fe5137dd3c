namespace Engine;

/// <summary>A running routine: a sequence of steps that resumes on later frames.</summary>
public sealed class Routine : IAsyncOperation
{
    private readonly Stack<IEnumerator<object?>> _stack = new(2);
    private object? _waitingOn;
    private double _resumeAt;
    private int _framesLeft;
    private bool _real;
    internal int LastStepFrame = -1;

    internal Routine(Component owner, IEnumerator<object?> steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Component Owner { get; }

    /// <summary>Ended: ran to completion, stopped, or its owner went away.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Runs steps until the next wait or the end.</summary>
    internal void Advance(Time time, Logger log)
    {
        if (IsDone) return;
        if (!Ready(time)) return;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                log.Exception(e, $"routine of {Owner.GetType().Name} on '{Owner.GameObject.Name}'");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator<object?> nested)
            {
                _stack.Push(nested);
                continue;
            }
            BeginWait(y, time);
            return;
        }
        IsDone = true;
    }

    private void BeginWait(object? y, Time time)
    {
        _waitingOn = y;
        switch (y)
        {
            case WaitSeconds ws:
                _real = ws.RealTime;
                _resumeAt = (_real ? time.UnscaledNow : time.Now) + ws.Seconds;
                break;
            case WaitFrames wf:
                _framesLeft = wf.Count;
                break;
        }
    }

    private bool Ready(Time time)
    {
        switch (_waitingOn)
        {
            case null: return true;
            case WaitSeconds: return (_real ? time.UnscaledNow : time.Now) >= _resumeAt - 1e-9;
            case WaitFrames: return --_framesLeft <= 0;
            case WaitUntil wu: return wu.Satisfied();
            case IAsyncOperation op: return op.IsDone;
            default: return true;
        }
    }
}

/// <summary>Runs every routine once per frame, after the per-frame hooks.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    /// <summary>Starts a routine owned by <paramref name="owner"/>; its first step runs at once.</summary>
    public Routine Start(Component owner, IEnumerator<object?> steps)
    {
        var r = new Routine(owner, steps);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Error($"Routine not started: '{owner.GameObject.Name}' is inactive");
            r.Stop();
            return r;
        }
        _routines.Add(r);
        // Started between frames, a routine's next step belongs to the coming frame.
        r.LastStepFrame = _world.Time.InFrame ? _world.Time.FrameCount : _world.Time.FrameCount - 1;
        r.Advance(_world.Time, _world.Log);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>One pass: each routine steps at most once per frame.</summary>
    internal void Run()
    {
        int frame = _world.Time.FrameCount;
        int end = _routines.Count;
        for (int i = 0; i < end; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.LastStepFrame == frame) continue;
            if (!r.Owner.Exists || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            r.LastStepFrame = frame;
            r.Advance(_world.Time, _world.Log);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }
}

namespace Engine;

/// <summary>
/// Several tweens and callbacks on one timeline, controlled as a single tween: appended pieces
/// run one after the other, joined pieces start with the piece before them. The tweens put in
/// stop playing on their own and follow the sequence's clock (their own delays still apply;
/// their pause and unscaled settings do not). Each piece captures its start values when its turn
/// comes, so a chain of moves continues from where the previous one ended. A sequence's timeline is
/// linear unless <see cref="TweenOptions.SetEase{T}"/> reshapes it. Build it before its first
/// frame. When the object of one of its pieces is destroyed, the sequence stops quietly (no
/// completion) as that piece's turn comes. Main thread only.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastStart;
    private bool _sorted;

    internal Sequence(Tweens owner) : base(owner, 0f, null, null) => Ease = Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> to start together with the piece added last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckTime(time);
        ThrowIfRunning("add to");
        if (tween == this || tween.Owner != Owner) throw new ArgumentException("A tween can only join a sequence of the same world, and not itself.", nameof(tween));
        if (tween.Parent != null) throw new ArgumentException("The tween is already part of a sequence.", nameof(tween));
        if (tween.IsStepped) throw new ArgumentException("A tween on physics steps cannot join a sequence (the sequence sets the pace).", nameof(tween));
        tween.ThrowIfRunning("put in a sequence");
        if (!tween.IsActive) throw new ArgumentException("The tween was killed or completed.", nameof(tween));
        tween.Parent = this;
        Add(new Item(time, _items.Count, tween, null));
        Duration = Math.Max(Duration, time + tween.TotalDuration);
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        ThrowIfRunning("add to");
        _lastStart = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action action) => InsertCallback(Duration, action);

    /// <summary>Runs <paramref name="action"/> when the timeline reaches <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckTime(time);
        ThrowIfRunning("add to");
        Add(new Item(time, _items.Count, null, action));
        Duration = Math.Max(Duration, time);
        return this;
    }

    /// <summary>True if this sequence, or one nested in it, animates <paramref name="target"/>.</summary>
    internal bool Drives(object target, object? alias)
    {
        foreach (var item in _items)
        {
            if (item.Tween == null) continue;
            if (Tweens.Is(item.Tween.Target, target, alias)) return true;
            if (item.Tween is Sequence s && s.Drives(target, alias)) return true;
        }
        return false;
    }

    private void Add(Item item)
    {
        _items.Add(item);
        _lastStart = item.Start;
        _sorted = false;
    }

    private static void CheckTime(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Times must be finite seconds, 0 or more.");
    }

    private protected override void Begin()
    {
        if (_sorted) return;
        // Pieces that start together keep the order in which they were added.
        _items.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
        _sorted = true;
    }

    private protected override void Apply(double motion, bool atEnd)
    {
        double t = atEnd ? double.PositiveInfinity : EasedFraction(motion, atEnd) * (double)Duration;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Start > t + Epsilon) break;
            if (item.Done) continue;
            if (item.Callback != null)
            {
                item.Done = true;
                Invoke(item.Callback, "sequence");
            }
            else
            {
                var tween = item.Tween!;
                tween.Seek(atEnd ? double.PositiveInfinity : t - item.Start);
                if (tween.LostLink)
                {
                    // The animated object is gone: the whole animation ends quietly with it.
                    StopForLostLink();
                    return;
                }
                if (!tween.IsActive) item.Done = true;
            }
            if (!IsActive) return;
        }
    }

    private protected override void MarkKilled()
    {
        base.MarkKilled();
        foreach (var item in _items) item.Tween?.Kill();
    }

    private sealed class Item(float start, int order, Tween? tween, Action? callback)
    {
        public float Start { get; } = start;
        public int Order { get; } = order;
        public Tween? Tween { get; } = tween;
        public Action? Callback { get; } = callback;
        public bool Done { get; set; }
    }
}

namespace Engine;

/// <summary>
/// Components that receive one per-frame hook. Removal leaves a hole that is compacted after the
/// pass; additions during a pass are called from the next pass on. No allocation in steady state.
/// </summary>
internal sealed class HookList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _iterating;
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;

    public HookList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        _setSlot(c, _count);
        _count++;
    }

    /// <summary>Makes room for <paramref name="more"/> members beyond those held now, so adding them grows nothing.</summary>
    public void Reserve(int more)
    {
        if (_count + more > _items.Length) Array.Resize(ref _items, Math.Max(_count + more, _items.Length * 2));
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes++;
        if (_iterating == 0) Compact();
    }

    /// <summary>Calls <paramref name="call"/> on every member present when the pass began.</summary>
    public void Run(Action<Component> call, Logger log)
    {
        _iterating++;
        int end = _count;
        try
        {
            for (int i = 0; i < end; i++)
            {
                var c = _items[i];
                if (c == null) continue;
                try { call(c); }
                catch (Exception e) { log.Exception(e, $"{c.GetType().Name} on '{c.GameObject.Name}'"); }
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            _setSlot(c, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Finds the overlapping collider pairs the simulation library does not report: triggers against
/// solid colliders, and kinematic bodies against static colliders. Each collider's bounds live in
/// a compact entry of one of three lists (static, long static, with a body), kept sorted along one
/// axis; the order persists between steps, so re-sorting is nearly free and the scans run over
/// contiguous memory. Static-static pairs are never tested.
/// </summary>
internal sealed class OverlapSweep
{
    // Static boxes longer than this along the sweep axis are tested against every body by bounds.
    private const float LargeExtent = 40f;

    internal const byte InNone = 0, InStatic = 1, InLarge = 2, InMoving = 3;

    internal struct Entry
    {
        public Vector3 Min, Max;
        public BoxCollider Collider;
    }

    /// <summary>A growable array of entries whose colliders know their index.</summary>
    private sealed class EntryList
    {
        public Entry[] Items = new Entry[256];
        public int Count;
        /// <summary>Set by any change to the entries; the static list's sort and spread are worked out again only then.</summary>
        public bool Changed = true;

        public void Add(BoxCollider c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count] = new Entry { Min = c.BoundsMin, Max = c.BoundsMax, Collider = c };
            c.SweepIndex = Count++;
            Changed = true;
        }

        /// <summary>Removes keeping the order of the rest.</summary>
        public void RemoveAt(int index)
        {
            Changed = true;
            for (int i = index + 1; i < Count; i++)
            {
                Items[i - 1] = Items[i];
                Items[i - 1].Collider.SweepIndex = i - 1;
            }
            Count--;
            Items[Count] = default;
        }

        public void Sort(int axis)
        {
            var items = Items;
            for (int i = 1; i < Count; i++)
            {
                float key = Axis(items[i].Min, axis);
                if (Axis(items[i - 1].Min, axis) <= key) continue;
                var e = items[i];
                int j = i - 1;
                while (j >= 0 && Axis(items[j].Min, axis) > key)
                {
                    items[j + 1] = items[j];
                    items[j + 1].Collider.SweepIndex = j + 1;
                    j--;
                }
                items[j + 1] = e;
                e.Collider.SweepIndex = j + 1;
            }
        }
    }

    private readonly EntryList _static = new();
    private readonly EntryList _large = new();
    private readonly EntryList _moving = new();
    private readonly List<BoxCollider> _pending = new(64);
    private readonly List<BoxCollider> _misplaced = new(256);
    private int _axis = 2;

    public void Add(BoxCollider c)
    {
        _pending.Add(c);
        c.SweepList = InNone;
    }

    public void Remove(BoxCollider c)
    {
        if (c.SweepList == InNone) RemovePending(c);
        else ListOf(c.SweepList).RemoveAt(c.SweepIndex);
        c.SweepList = InNone;
        c.SweepIndex = -1;
    }

    // By reference, in order: List.Remove would make the type's equality comparer on its first use.
    private void RemovePending(BoxCollider c)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i] != c) continue;
            _pending.RemoveAt(i);
            return;
        }
    }

    /// <summary>The collider's step box changed (or its body did): refresh its entry.</summary>
    public void Update(BoxCollider c)
    {
        if (c.SweepList == InNone) return;
        if (ListFor(c) != c.SweepList)
        {
            _misplaced.Add(c);
            return;
        }
        var list = ListOf(c.SweepList);
        ref var e = ref list.Items[c.SweepIndex];
        e.Min = c.BoundsMin;
        e.Max = c.BoundsMax;
        list.Changed = true;
    }

    private EntryList ListOf(byte list) => list == InMoving ? _moving : list == InLarge ? _large : _static;

    /// <summary>Call after every collider's bounds are up to date, before <see cref="FindPairs"/>.</summary>
    public void Prepare()
    {
        for (int i = 0; i < _misplaced.Count; i++)
        {
            var c = _misplaced[i];
            if (c.SweepList == InNone) continue;
            ListOf(c.SweepList).RemoveAt(c.SweepIndex);
            Place(c);
        }
        _misplaced.Clear();
        for (int i = 0; i < _pending.Count; i++) Place(_pending[i]);
        _pending.Clear();

        if (_static.Changed)
        {
            _staticMin = new(float.MaxValue);
            _staticMax = new(float.MinValue);
            Spread(_static, ref _staticMin, ref _staticMax);
        }
        ChooseAxis();
        _staticsSame = !_static.Changed && _staticAxis == _axis;
        // The road's boxes stand still: their order, spread and longest box are kept until one changes.
        if (_static.Changed || _staticAxis != _axis)
        {
            _static.Sort(_axis);
            _maxStatic = 0;
            var items = _static.Items;
            for (int i = 0; i < _static.Count; i++)
                _maxStatic = MathF.Max(_maxStatic, Axis(items[i].Max, _axis) - Axis(items[i].Min, _axis));
            _staticAxis = _axis;
        }
        _static.Changed = false;
        _moving.Sort(_axis);
    }

    // What the static list was last sorted and measured for.
    private int _staticAxis = -1;
    // The static list is as it was at the last search: a box with a body that has not moved meets what it met then.
    private bool _staticsSame;
    // The static boxes each box with a body met at the last search (its SweptFrom and SweptCount), and at this one.
    private int[] _met = new int[1024], _meeting = new int[1024];
    private int _meetingCount;
    // Searches are numbered on from the sweep this one replaced, so no box takes another sweep's search for this one's.
    private long _searches;

    public OverlapSweep(long searchesBefore = 0) => _searches = searchesBefore + 1;

    /// <summary>Searches so far, the ones of the sweeps this one replaced included.</summary>
    public long Searches => _searches;
    private float _maxStatic;
    private Vector3 _staticMin, _staticMax;

    private byte ListFor(BoxCollider c)
    {
        if (c.Body != null) return InMoving;
        float ext = Axis(c.BoundsMax, _axis) - Axis(c.BoundsMin, _axis);
        return ext > LargeExtent ? InLarge : InStatic;
    }

    private void Place(BoxCollider c)
    {
        c.SweepList = ListFor(c);
        ListOf(c.SweepList).Add(c);
    }

    private void ChooseAxis()
    {
        // The axis along which the scene spreads most separates the most boxes.
        if (_static.Count + _moving.Count < 2) return;
        Vector3 min = _staticMin, max = _staticMax;
        Spread(_moving, ref min, ref max);
        var d = max - min;
        int axis = d.X >= d.Y && d.X >= d.Z ? 0 : d.Y >= d.Z ? 1 : 2;
        // Keep the current axis unless another is clearly better: switching re-sorts everything.
        if (axis != _axis && Axis(d, axis) > Axis(d, _axis) * 1.5f) _axis = axis;
    }

    private static void Spread(EntryList list, ref Vector3 min, ref Vector3 max)
    {
        var items = list.Items;
        for (int i = 0; i < list.Count; i++)
        {
            min = Vector3.Min(min, items[i].Min);
            max = Vector3.Max(max, items[i].Max);
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Calls <paramref name="test"/> for every pair with a body whose bounds overlap.</summary>
    public void FindPairs<TTest>(ref TTest test) where TTest : struct, IPairTest
    {
        int axis = _axis;
        var statics = _static.Items;
        int staticCount = _static.Count;
        var moving = _moving.Items;
        int movingCount = _moving.Count;
        var large = _large.Items;
        int largeCount = _large.Count;

        float maxStatic = _maxStatic;

        for (int i = 0; i < movingCount; i++)
        {
            ref var m = ref moving[i];
            float lo = Axis(m.Min, axis), hi = Axis(m.Max, axis);

            // moving against moving: the sorted sweep
            for (int j = i + 1; j < movingCount; j++)
            {
                ref var o = ref moving[j];
                if (Axis(o.Min, axis) > hi) break;
                if (BoundsOverlap(m, o)) test.Test(m.Collider, o.Collider);
            }

            var c = m.Collider;
            int from = _meetingCount;
            if (_staticsSame && c.SweptAt == _searches - 1 && m.Min == c.SweptMin && m.Max == c.SweptMax)
            {
                // Neither it nor the static boxes moved: the same boxes overlap it, in the same order.
                for (int h = c.SweptFrom, end = c.SweptFrom + c.SweptCount; h < end; h++)
                {
                    int k = _met[h];
                    Meeting(k);
                    test.Test(c, statics[k].Collider);
                }
            }
            else
            {
                // moving against static: start where a static box could still reach us
                for (int k = LowerBound(statics, staticCount, lo - maxStatic, axis); k < staticCount; k++)
                {
                    ref var s = ref statics[k];
                    if (Axis(s.Min, axis) > hi) break;
                    if (!BoundsOverlap(m, s)) continue;
                    Meeting(k);
                    test.Test(c, s.Collider);
                }
            }
            c.SweptAt = _searches;
            c.SweptFrom = from;
            c.SweptCount = _meetingCount - from;
            c.SweptMin = m.Min;
            c.SweptMax = m.Max;

            for (int l = 0; l < largeCount; l++)
            {
                if (BoundsOverlap(m, large[l])) test.Test(m.Collider, large[l].Collider);
            }
        }
        (_met, _meeting) = (_meeting, _met);
        _meetingCount = 0;
        _searches++;
    }

    private void Meeting(int staticIndex)
    {
        if (_meetingCount == _meeting.Length) Array.Resize(ref _meeting, _meeting.Length * 2);
        _meeting[_meetingCount++] = staticIndex;
    }

    private static int LowerBound(Entry[] items, int count, float value, int axis)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Axis(items[mid].Min, axis) < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static bool BoundsOverlap(in Entry a, in Entry b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X
        && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;
}

/// <summary>What to do with a candidate pair whose bounds overlap.</summary>
internal interface IPairTest
{
    void Test(BoxCollider a, BoxCollider b);
}

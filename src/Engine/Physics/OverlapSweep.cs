using System.Numerics;

namespace Engine;

/// <summary>
/// Finds the overlapping collider pairs the simulation library does not report: triggers against
/// solid colliders, and kinematic bodies against static colliders. Colliders are kept in lists
/// sorted along one axis; the order persists between steps, so re-sorting is nearly free.
/// Static-static pairs are never tested.
/// </summary>
internal sealed class OverlapSweep
{
    // Static boxes longer than this along the sweep axis are tested against every body by bounds.
    private const float LargeExtent = 40f;

    internal const byte InNone = 0, InStatic = 1, InLarge = 2, InMoving = 3;

    private readonly List<BoxCollider> _static = new(1024);
    private readonly List<BoxCollider> _large = new(64);
    private readonly List<BoxCollider> _moving = new(256);
    private readonly List<BoxCollider> _pending = new(64);
    private int _axis = 2;

    public void Add(BoxCollider c)
    {
        _pending.Add(c);
        c.SweepList = InNone;
    }

    public void Remove(BoxCollider c)
    {
        switch (c.SweepList)
        {
            case InStatic: _static.Remove(c); break;
            case InLarge: _large.Remove(c); break;
            case InMoving: _moving.Remove(c); break;
            default: _pending.Remove(c); break;
        }
        c.SweepList = InNone;
    }

    /// <summary>Call after every collider's <see cref="BoxCollider.StepBox"/> is up to date.</summary>
    public void Prepare()
    {
        for (int i = 0; i < _pending.Count; i++) Place(_pending[i]);
        _pending.Clear();
        // A collider may have gained or lost its body, or grown: move it to the right list.
        Reclassify(_static);
        Reclassify(_large);
        Reclassify(_moving);
        _pending.Clear();

        ChooseAxis();
        InsertionSort(_static, _axis);
        InsertionSort(_moving, _axis);
    }

    private void Reclassify(List<BoxCollider> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (ListFor(c) == c.SweepList) continue;
            list.RemoveAt(i);
            Place(c);
        }
    }

    private byte ListFor(BoxCollider c)
    {
        if (c.Body != null) return InMoving;
        float ext = Axis(c.BoundsMax, _axis) - Axis(c.BoundsMin, _axis);
        return ext > LargeExtent ? InLarge : InStatic;
    }

    private void Place(BoxCollider c)
    {
        c.SweepList = ListFor(c);
        (c.SweepList == InMoving ? _moving : c.SweepList == InLarge ? _large : _static).Add(c);
    }

    private void ChooseAxis()
    {
        // The axis along which the scene spreads most separates the most boxes.
        if (_static.Count + _moving.Count < 2) return;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Spread(_static, ref min, ref max);
        Spread(_moving, ref min, ref max);
        var d = max - min;
        int axis = d.X >= d.Y && d.X >= d.Z ? 0 : d.Y >= d.Z ? 1 : 2;
        // Keep the current axis unless another is clearly better: switching re-sorts everything.
        if (axis != _axis && Axis(d, axis) > Axis(d, _axis) * 1.5f) _axis = axis;
    }

    private static void Spread(List<BoxCollider> list, ref Vector3 min, ref Vector3 max)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i].StepBox.Center;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static void InsertionSort(List<BoxCollider> list, int axis)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            float key = Axis(c.BoundsMin, axis);
            int j = i - 1;
            while (j >= 0 && Axis(list[j].BoundsMin, axis) > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = c;
        }
    }

    /// <summary>Calls <paramref name="test"/> for every pair with a body whose bounds overlap.</summary>
    public void FindPairs<TTest>(ref TTest test) where TTest : struct, IPairTest
    {
        int axis = _axis;
        float maxStatic = 0;
        for (int i = 0; i < _static.Count; i++)
        {
            var c = _static[i];
            maxStatic = MathF.Max(maxStatic, Axis(c.BoundsMax, axis) - Axis(c.BoundsMin, axis));
        }

        for (int i = 0; i < _moving.Count; i++)
        {
            var m = _moving[i];
            float lo = Axis(m.BoundsMin, axis), hi = Axis(m.BoundsMax, axis);

            // moving against moving: the sorted sweep
            for (int j = i + 1; j < _moving.Count; j++)
            {
                var o = _moving[j];
                if (Axis(o.BoundsMin, axis) > hi) break;
                if (BoundsOverlap(m, o)) test.Test(m, o);
            }

            // moving against static: start where a static box could still reach us
            int k = LowerBound(_static, lo - maxStatic, axis);
            for (; k < _static.Count; k++)
            {
                var s = _static[k];
                if (Axis(s.BoundsMin, axis) > hi) break;
                if (BoundsOverlap(m, s)) test.Test(m, s);
            }

            for (int l = 0; l < _large.Count; l++)
            {
                var s = _large[l];
                if (BoundsOverlap(m, s)) test.Test(m, s);
            }
        }
    }

    private static int LowerBound(List<BoxCollider> list, float value, int axis)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Axis(list[mid].BoundsMin, axis) < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static bool BoundsOverlap(BoxCollider a, BoxCollider b) =>
        a.BoundsMin.X <= b.BoundsMax.X && b.BoundsMin.X <= a.BoundsMax.X
        && a.BoundsMin.Y <= b.BoundsMax.Y && b.BoundsMin.Y <= a.BoundsMax.Y
        && a.BoundsMin.Z <= b.BoundsMax.Z && b.BoundsMin.Z <= a.BoundsMax.Z;
}

/// <summary>What to do with a candidate pair whose bounds overlap.</summary>
internal interface IPairTest
{
    void Test(BoxCollider a, BoxCollider b);
}

using System.Numerics;
using Engine;

namespace Game.Core.Cars;

/// <summary>
/// Spare objects of one kind per car level, parked under an inactive holder, made before a run so
/// that play takes ready ones instead of copying templates. The pools of the player's car models
/// and of the waiting cars keep theirs here.
/// </summary>
internal sealed class SpareStock<T> where T : Component
{
    private readonly Dictionary<int, Stack<T>> _spare = new();
    private readonly GameObject _holder;
    // New ones are made under this, switched on for the while, so their components are made then;
    // the holder itself stays off, and the spares already parked under it are not touched.
    private readonly GameObject _workshop;
    private readonly Func<int, Transform, T?> _make;
    private readonly int _capacity;

    /// <param name="holder">An inactive object the spares wait under.</param>
    /// <param name="make">Makes a new one of a level under a parent (null when the level has none).</param>
    /// <param name="capacity">The most a level keeps: a stack sized for it never grows in play.</param>
    public SpareStock(GameObject holder, Func<int, Transform, T?> make, int capacity)
    {
        _holder = holder;
        _make = make;
        _capacity = capacity;
        _workshop = holder.World.CreateObject(holder.Name + "Workshop", holder.Transform.Parent);
        _workshop.SetActive(false);
    }

    public int Count(int lv) => _spare.TryGetValue(lv, out var s) ? s.Count : 0;

    // Levels that keep more than the stock's capacity.
    private readonly Dictionary<int, int> _larger = new();

    /// <summary>Lets <paramref name="lv"/> keep up to <paramref name="capacity"/> (no fewer than the stock's own).</summary>
    public void Allow(int lv, int capacity)
    {
        if (capacity <= _capacity) return;
        _larger[lv] = Math.Max(capacity, _larger.GetValueOrDefault(lv));
        StackOf(lv).EnsureCapacity(capacity);
    }

    private int CapacityOf(int lv) => Math.Max(_capacity, _larger.GetValueOrDefault(lv));

    /// <summary>Lets go of the spares of levels outside <paramref name="lo"/>–<paramref name="hi"/>, each such level reported to <paramref name="dropped"/>.</summary>
    public void Drop(int lo, int hi, Action<int>? dropped = null)
    {
        foreach (var (lv, stack) in _spare)
        {
            if (lv >= lo && lv <= hi) continue;
            while (stack.Count > 0) _holder.World.DestroyImmediate(stack.Pop().GameObject);
            dropped?.Invoke(lv);
        }
    }

    /// <summary>
    /// Makes up to <paramref name="budget"/> new ones, lowest level first, towards
    /// <paramref name="perLevel"/> for every level from <paramref name="lo"/> to <paramref name="hi"/>;
    /// <paramref name="made"/> sees each while it is switched on. Returns how many were made (fewer
    /// than the budget: every level is full, or has no template).
    /// </summary>
    public int TopUp(int lo, int hi, int perLevel, Action<int, T>? made = null, int budget = int.MaxValue)
    {
        int count = 0;
        _workshop.SetActive(true);
        try
        {
            for (int lv = Math.Max(1, lo); lv <= hi && count < budget; lv++)
            {
                var stack = StackOf(lv);
                while (stack.Count < Math.Min(perLevel, CapacityOf(lv)) && count < budget)
                {
                    var item = _make(lv, _workshop.Transform);
                    if (item == null) break;
                    made?.Invoke(lv, item);
                    Park(lv, item);
                    count++;
                }
            }
        }
        finally
        {
            _workshop.SetActive(false);
        }
        // Room under the holder for every level full, so a car parked in play never grows its child list.
        int room = 0;
        foreach (var lv in _spare.Keys) room += CapacityOf(lv);
        _holder.Transform.ReserveChildren(room);
        return count;
    }

    /// <summary>A spare of <paramref name="lv"/> moved under <paramref name="parent"/>, or null when none waits.</summary>
    public T? Take(int lv, Transform? parent)
    {
        if (!_spare.TryGetValue(lv, out var stack) || stack.Count == 0) return null;
        var item = stack.Pop();
        item.Transform.SetParent(parent, worldPositionStays: false);
        return item;
    }

    /// <summary>Parks <paramref name="item"/> under the holder for the next of its level; false (left where it is) when the level is full or not kept.</summary>
    public bool Park(int lv, T item)
    {
        // Only levels planned for keep what comes back (a new level's stack would be made in play).
        if (!_spare.TryGetValue(lv, out var stack) || stack.Count >= CapacityOf(lv)) return false;
        item.Transform.SetParent(_holder.Transform, worldPositionStays: false);
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalRotation = Quaternion.Identity;
        stack.Push(item);
        return true;
    }

    private Stack<T> StackOf(int lv)
    {
        if (!_spare.TryGetValue(lv, out var stack))
        {
            stack = new Stack<T>(_capacity);
            _spare[lv] = stack;
        }
        return stack;
    }
}

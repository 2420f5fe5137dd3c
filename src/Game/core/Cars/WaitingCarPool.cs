using System.Numerics;
using Engine;

namespace Game.Core;

/// <summary>
/// Spare waiting cars, parked under an inactive holder. A waiting car that changes level (pushed
/// against a lowering obstacle, or fused with another) is a car of the new level in its place; a
/// chain of them can walk a car from its level down to 1, a level every tenth of a second. The run
/// makes one spare for each level such a chain can reach before it starts, and every car that
/// leaves play (lowered, fused or absorbed) comes back here for the next car of its level, so a
/// chain takes ready cars instead of copying a template in the middle of play.
/// </summary>
public sealed class WaitingCarPool
{
    /// <summary>Spares made per level; cars leaving play top the stock up again.</summary>
    public const int PerLevel = 2;

    /// <summary>Spares kept per level between runs: enough for two chains crossing one level at once.</summary>
    public const int MaxPerLevel = 3;

    private readonly Dictionary<int, Stack<WaitingCar>> _spare = new();
    private readonly GameObject _holder;
    private readonly Func<int, Transform, WaitingCar?> _make;

    /// <param name="holder">An inactive object the spare cars wait under.</param>
    /// <param name="make">Makes a new waiting car of a level under a parent (null when the level has none).</param>
    public WaitingCarPool(GameObject holder, Func<int, Transform, WaitingCar?> make)
    {
        _holder = holder;
        _make = make;
    }

    /// <summary>Cars asked for while none of their level waited (each one a template copy made in play).</summary>
    public int Misses { get; private set; }

    /// <summary>Spare cars waiting for <paramref name="lv"/>.</summary>
    public int SpareCount(int lv) => _spare.TryGetValue(lv, out var s) ? s.Count : 0;

    /// <summary>
    /// Tops the pool up to <see cref="PerLevel"/> cars for every level from <paramref name="lo"/> to
    /// <paramref name="hi"/>, and lets go of the spares of other levels and of those above
    /// <see cref="MaxPerLevel"/>. The new cars are switched on once under the holder, before any
    /// physics step, so their components are made now: they join the simulation only in play.
    /// </summary>
    public void Fill(int lo, int hi, Action<WaitingCar>? prepare = null)
    {
        foreach (var (lv, stack) in _spare)
        {
            int keep = lv >= lo && lv <= hi ? MaxPerLevel : 0;
            while (stack.Count > keep) _holder.World.DestroyImmediate(stack.Pop().GameObject);
        }
        Misses = 0;
        _holder.SetActive(true);
        try
        {
            for (int lv = Math.Max(1, lo); lv <= hi; lv++)
            {
                var stack = StackOf(lv);
                while (stack.Count < PerLevel)
                {
                    var car = _make(lv, _holder.Transform);
                    if (car == null) break;
                    prepare?.Invoke(car);
                    stack.Push(car);
                }
            }
        }
        finally
        {
            _holder.SetActive(false);
        }
    }

    /// <summary>A spare car of <paramref name="lv"/> moved under <paramref name="parent"/> and switched on, or null when none waits.</summary>
    public WaitingCar? Take(int lv, Transform? parent)
    {
        if (!_spare.TryGetValue(lv, out var stack) || stack.Count == 0)
        {
            Misses++;
            return null;
        }
        var car = stack.Pop();
        car.Renew();
        car.Transform.SetParent(parent, worldPositionStays: false);
        car.GameObject.SetActive(true);
        return car;
    }

    /// <summary>Parks a car that left play (switched off) for the next car of its level; beyond <see cref="MaxPerLevel"/> it stays where it is.</summary>
    public void Return(WaitingCar car)
    {
        if (!car.GameObject.Exists || car.GameObject.ActiveSelf) return;
        var stack = StackOf(car.CarLv);
        if (stack.Count >= MaxPerLevel) return;
        car.Transform.SetParent(_holder.Transform, worldPositionStays: false);
        car.Transform.LocalPosition = Vector3.Zero;
        car.Transform.LocalRotation = Quaternion.Identity;
        stack.Push(car);
    }

    private Stack<WaitingCar> StackOf(int lv)
    {
        if (!_spare.TryGetValue(lv, out var stack))
        {
            stack = new Stack<WaitingCar>(MaxPerLevel + 2);
            _spare[lv] = stack;
        }
        return stack;
    }
}

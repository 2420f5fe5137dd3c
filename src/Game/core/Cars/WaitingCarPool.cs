using Engine;

namespace Game.Core.Cars;

/// <summary>
/// Spare waiting cars, parked under an inactive holder. A waiting car that changes level (pushed
/// against a lowering obstacle, or fused with another) is a car of the new level in its place; a
/// chain of them can walk a car from its level down to 1, a level every tenth of a second, and two
/// cars side by side go down together. The run makes two spares for each level such a chain can
/// reach before it starts, and every car that leaves play (lowered, fused or absorbed) comes back
/// here for the next car of its level, so a chain takes ready cars instead of copying a template in
/// the middle of play.
/// </summary>
public sealed class WaitingCarPool
{
    /// <summary>Spares made per level.</summary>
    public const int PerLevel = 2;

    /// <summary>The most a level keeps, cars that left play included.</summary>
    public const int MaxPerLevel = 3;

    private readonly SpareStock<WaitingCar> _spare;

    /// <param name="holder">An inactive object the spare cars wait under.</param>
    /// <param name="make">Makes a new waiting car of a level under a parent (null when the level has none).</param>
    public WaitingCarPool(GameObject holder, Func<int, Transform, WaitingCar?> make) =>
        _spare = new SpareStock<WaitingCar>(holder, make, MaxPerLevel);

    /// <summary>Cars asked for since the last plan while none of their level waited (each one a template copy made in play).</summary>
    public int Misses { get; private set; }

    /// <summary>Spare cars waiting for <paramref name="lv"/>.</summary>
    public int SpareCount(int lv) => _spare.Count(lv);

    /// <summary>Whether spares planned by <see cref="Plan"/> are still to be made.</summary>
    public bool Pending { get; private set; }

    private int _lo, _hi, _moreAtLowest;
    private Action<int, WaitingCar>? _prepare;

    /// <summary>
    /// Plans <see cref="PerLevel"/> cars for every level from <paramref name="lo"/> to
    /// <paramref name="hi"/>, <paramref name="moreAtLowest"/> more at <paramref name="lo"/> (where
    /// chains end and their cars stay), and lets go of the spares of other levels now; the cars are made by
    /// <see cref="FillSome"/> a few at a time, or all at once by <see cref="FillRest"/>. Their
    /// components are made then; they join the simulation only when they come into play.
    /// </summary>
    public void Plan(int lo, int hi, Action<WaitingCar>? prepare = null, int moreAtLowest = 0)
    {
        Misses = 0;
        _lo = lo;
        _hi = hi;
        _moreAtLowest = moreAtLowest;
        _spare.Allow(lo, PerLevel + moreAtLowest);
        _prepare = prepare == null ? null : (_, car) => prepare(car);
        _spare.Drop(lo, hi);
        Pending = true;
    }

    /// <summary>Makes up to <paramref name="budget"/> of the planned cars; returns how many it made.</summary>
    public int FillSome(int budget)
    {
        if (!Pending) return 0;
        int made = _spare.TopUp(_lo, _lo, PerLevel + _moreAtLowest, _prepare, budget);
        made += _spare.TopUp(_lo, _hi, PerLevel, _prepare, budget - made);
        if (made < budget) Pending = false;
        return made;
    }

    /// <summary>Makes every planned car still missing; returns how many it made.</summary>
    public int FillRest() => FillSome(int.MaxValue);

    /// <summary>A spare car of <paramref name="lv"/> moved under <paramref name="parent"/> and switched on, or null when none waits.</summary>
    public WaitingCar? Take(int lv, Transform? parent)
    {
        var car = _spare.Take(lv, parent);
        if (car == null)
        {
            Misses++;
            return null;
        }
        car.Renew();
        car.GameObject.SetActive(true);
        return car;
    }

    /// <summary>Parks a car that left play (switched off) for the next car of its level; when the level is full it stays where it is.</summary>
    public void Return(WaitingCar car)
    {
        if (!car.GameObject.Exists || car.GameObject.ActiveSelf) return;
        _spare.Park(car.CarLv, car);
    }
}

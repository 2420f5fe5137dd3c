using Game.Core.Content;
using Game.Core.GameStruct;
using Game.Core.Roads;

namespace Game.Core.Checking;

/// <summary>
/// Figures that show how demanding a level feels along its three-star route: how many items, how
/// many taps the three-star route needs at the least, how many of those changes come only 30 units (1.5 s) after the
/// previous item, and how many cars are there to be dodged rather than taken.
/// </summary>
public readonly record struct LevelProfile(int Items, int Obstacles, int Absorbed, int Decoys, int Taps, int TightSwitches, float Seconds)
{
    /// <summary>Track speed in units per second.</summary>
    public const float RunSpeed = 20f;

    /// <summary>Taps per item on the route.</summary>
    public float TapRate => Items == 0 ? 0 : Taps / (float)Items;

    /// <summary>Taps per second of driving on the route.</summary>
    public float TapsPerSecond => Seconds <= 0 ? 0 : Taps / Seconds;

    /// <summary>Items met per second of driving.</summary>
    public float ItemRate => Seconds <= 0 ? 0 : Items / Seconds;

    public static LevelProfile Of(LevelCheckResult check, TrackLayout layout)
    {
        var items = check.Items;
        var plan = check.Plan;
        int obstacles = items.Count(i => i.itemType.IsObstacle());
        int absorbed = 0, tight = 0;
        var cars = PlayerCars.One(check.InitCarLv);
        var form = CarForm.Merged;
        for (int k = 0; k < plan.Count; k++)
        {
            if (plan[k] != form && k > 0 && layout.Items[k].RoadIndex == layout.Items[k - 1].RoadIndex) tight++;
            form = plan[k];
            var arrive = form == CarForm.Divided
                ? (cars.Divided ? cars : PlayerCars.Two(cars.MergedLv - 1, cars.MergedLv - 1))
                : PlayerCars.One(cars.MergedLv);
            var after = LevelCheck.Meet(arrive, items[k]) ?? arrive;
            if (after.MergedLv > arrive.MergedLv) absorbed++;
            cars = after;
        }
        int carItems = items.Count(i => i.itemType.IsCar());
        return new LevelProfile(items.Count, obstacles, absorbed, carItems - absorbed, Math.Max(0, check.FewestTaps), tight, layout.PathLength / RunSpeed);
    }
}

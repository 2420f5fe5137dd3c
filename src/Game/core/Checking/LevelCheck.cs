using Game.Core.GameStruct;

namespace Game.Core;

/// <summary>What the level check found for one level.</summary>
public sealed class LevelCheckResult
{
    /// <summary>Some sequence of taps reaches the target car level without losing a car.</summary>
    public bool ThreeStars => BestCarLv >= FinalCarLv;

    public int InitCarLv { get; init; }
    public int FinalCarLv { get; init; }

    /// <summary>The highest car level a run can reach and still finish, every obstacle counted as destroying (0: no run finishes).</summary>
    public int BestCarLv { get; init; }

    /// <summary>Stars of the best finishing run.</summary>
    public int BestStars => BestCarLv == 0 ? 0 : StarRule.Stars(InitCarLv, FinalCarLv, BestCarLv);

    /// <summary>
    /// The highest car level any run can ever show, obstacles being of either kind and failing runs
    /// included: every level up to it needs a car model.
    /// </summary>
    public int HighestCarLv { get; init; }

    /// <summary>The highest level of a waiting car standing on the track.</summary>
    public int HighestWaitingCarLv { get; init; }

    /// <summary>For a three-star run: the form the car has at each item, in track order (empty when there is none).</summary>
    public IReadOnlyList<CarForm> Plan { get; init; } = [];

    /// <summary>The items in track order, as the plan counts them.</summary>
    public IReadOnlyList<ItemUnit> Items { get; init; } = [];
}

/// <summary>
/// Can a level be won with three stars? A search over the player's divide/merge choices before
/// each item. Between two items the player may tap as often as there is time for (items stand at
/// least 30 units, 1.5 s, apart; a divide or merge takes 0.35 s), so one car of level m can arrive
/// as it is or divided into m−1 and m−1, and two cars l/r as they are, merged into min(l, r)+1 or
/// merged and divided again into min/min. At an item: a single waiting car stands in the centre
/// lane and is absorbed by one car of its level; a pair stands in the side lanes and each is
/// absorbed by a side car of its level; other cars are knocked away harmlessly. A single obstacle
/// blocks the centre lane, a double obstacle the side lanes. The finish merges two cars.
/// </summary>
public static class LevelCheck
{
    /// <summary>Items of a level in track order.</summary>
    public static List<ItemUnit> ItemsOf(IReadOnlyList<RoadInfo> roads) => roads.SelectMany(r => r.itemUnits).ToList();

    public static LevelCheckResult Check(IReadOnlyList<RoadInfo> roads, int initCarLv, int finalCarLv)
    {
        var items = ItemsOf(roads);
        var (best, plan) = BestFinishingRun(items, initCarLv, finalCarLv);
        return new LevelCheckResult
        {
            InitCarLv = initCarLv,
            FinalCarLv = finalCarLv,
            BestCarLv = best,
            HighestCarLv = HighestEver(items, initCarLv),
            HighestWaitingCarLv = items.Where(i => i.itemType.IsCar()).Select(i => i.carLv).DefaultIfEmpty(0).Max(),
            Plan = plan,
            Items = items,
        };
    }

    /// <summary>What the car can look like on reaching the next item, with the highest level the run shows meanwhile.</summary>
    public static IEnumerable<(PlayerCars Cars, int Reached)> Choices(PlayerCars cars, int reached)
    {
        yield return (cars, reached);
        if (!cars.Divided)
        {
            if (cars.Main >= 2) yield return (PlayerCars.Two(cars.Main - 1, cars.Main - 1), reached);
            yield break;
        }
        int merged = cars.MergedLv;
        int r = Math.Max(reached, merged);
        yield return (PlayerCars.One(merged), r);
        if (merged - 1 != cars.Left || merged - 1 != cars.Right) yield return (PlayerCars.Two(merged - 1, merged - 1), r);
    }

    /// <summary>The car after meeting <paramref name="item"/> with every obstacle destroying; null when a car is lost.</summary>
    public static PlayerCars? Meet(PlayerCars cars, ItemUnit item)
    {
        switch (item.itemType)
        {
            case ItemType.car_single:
                return !cars.Divided && cars.Main == item.carLv ? PlayerCars.One(cars.Main + 1) : cars;
            case ItemType.car_double:
                if (!cars.Divided) return cars;
                return PlayerCars.Two(cars.Left == item.carLv ? cars.Left + 1 : cars.Left, cars.Right == item.carLv ? cars.Right + 1 : cars.Right);
            case ItemType.ob_single:
                return cars.Divided ? cars : null;
            case ItemType.ob_double:
                return cars.Divided ? null : cars;
            default:
                return cars;
        }
    }

    private static (int Best, IReadOnlyList<CarForm> Plan) BestFinishingRun(List<ItemUnit> items, int initCarLv, int finalCarLv)
    {
        // Per item, the highest level reached so far for each car state; more reached is never worse.
        var layers = new List<Dictionary<PlayerCars, (int Reached, PlayerCars From, CarForm Form)>>();
        var current = new Dictionary<PlayerCars, (int Reached, PlayerCars From, CarForm Form)>
        {
            [PlayerCars.One(initCarLv)] = (initCarLv, PlayerCars.One(initCarLv), CarForm.Merged),
        };
        foreach (var item in items)
        {
            var next = new Dictionary<PlayerCars, (int, PlayerCars, CarForm)>();
            foreach (var (state, value) in current)
            {
                foreach (var (arrive, reached) in Choices(state, value.Reached))
                {
                    var after = Meet(arrive, item);
                    if (after is not { } cars) continue;
                    int r = Math.Max(reached, cars.TopLv);
                    if (!next.TryGetValue(cars, out var old) || old.Item1 < r)
                        next[cars] = (r, state, arrive.Divided ? CarForm.Divided : CarForm.Merged);
                }
            }
            layers.Add(next);
            current = next;
            if (current.Count == 0) return (0, []);
        }

        PlayerCars? bestState = null;
        int best = 0;
        foreach (var (state, value) in current)
        {
            int r = Math.Max(value.Reached, state.MergedLv); // the finish merges two cars
            if (r > best)
            {
                best = r;
                bestState = state;
            }
        }
        if (bestState == null || best < finalCarLv) return (best, []);

        var plan = new CarForm[items.Count];
        var s = bestState.Value;
        for (int k = items.Count - 1; k >= 0; k--)
        {
            var step = layers[k][s];
            plan[k] = step.Form;
            s = step.From;
        }
        return (best, plan);
    }

    private static int HighestEver(List<ItemUnit> items, int initCarLv)
    {
        var states = new HashSet<PlayerCars> { PlayerCars.One(initCarLv) };
        int highest = initCarLv;
        foreach (var item in items)
        {
            var next = new HashSet<PlayerCars>();
            foreach (var state in states)
            {
                foreach (var (arrive, reached) in Choices(state, 0))
                {
                    highest = Math.Max(highest, Math.Max(reached, arrive.TopLv));
                    foreach (var after in MeetEitherKind(arrive, item))
                    {
                        highest = Math.Max(highest, after.TopLv);
                        if (after.Divided ? after.Left > 0 && after.Right > 0 : after.Main > 0) next.Add(after);
                    }
                }
            }
            states = next;
        }
        foreach (var s in states) highest = Math.Max(highest, s.MergedLv);
        return highest;
    }

    // A lowering obstacle takes one level from one touching car (one per obstacle and car object).
    private static IEnumerable<PlayerCars> MeetEitherKind(PlayerCars cars, ItemUnit item)
    {
        if (Meet(cars, item) is { } passed)
        {
            yield return passed;
            yield break;
        }
        if (!cars.Divided)
        {
            yield return PlayerCars.One(cars.Main - 1);
            yield break;
        }
        yield return PlayerCars.Two(cars.Left - 1, cars.Right);
        yield return PlayerCars.Two(cars.Left, cars.Right - 1);
    }
}

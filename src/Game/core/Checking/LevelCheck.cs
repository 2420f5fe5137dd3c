using Game.Core.GameStruct;

namespace Game.Core.Checking;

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

    /// <summary>Taps (after the start tap) of the three-star run with the fewest; -1 when there is none.</summary>
    public int FewestTaps { get; init; } = -1;

    /// <summary>The three-star run with the fewest taps: the form the car has at each item, in track order (empty when there is none).</summary>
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
/// What a knocked car does afterwards (shoved on ahead, fusing, met again) is beyond this search:
/// <see cref="Game.Shell.PlayedCheck"/> plays the plan it finds in the game itself.
/// </summary>
public static class LevelCheck
{
    /// <summary>Items of a level in track order.</summary>
    public static List<ItemUnit> ItemsOf(IReadOnlyList<RoadInfo> roads) => roads.SelectMany(r => r.itemUnits).ToList();

    public static LevelCheckResult Check(IReadOnlyList<RoadInfo> roads, int initCarLv, int finalCarLv)
    {
        var items = ItemsOf(roads);
        int best = BestFinishingRun(items, initCarLv);
        var (plan, taps) = best >= finalCarLv ? FewestTaps(items, initCarLv, finalCarLv) : ([], -1);
        return new LevelCheckResult
        {
            InitCarLv = initCarLv,
            FinalCarLv = finalCarLv,
            BestCarLv = best,
            HighestCarLv = HighestEver(items, initCarLv),
            HighestWaitingCarLv = items.Where(i => i.itemType.IsCar()).Select(i => i.carLv).DefaultIfEmpty(0).Max(),
            Plan = plan,
            FewestTaps = taps,
            Items = items,
        };
    }

    /// <summary>
    /// What the car can look like on reaching the next item, the highest level the run shows
    /// meanwhile, and the taps that takes.
    /// </summary>
    public static IEnumerable<(PlayerCars Cars, int Reached, int Taps)> Choices(PlayerCars cars, int reached)
    {
        yield return (cars, reached, 0);
        if (!cars.Divided)
        {
            if (cars.Main >= 2) yield return (PlayerCars.Two(cars.Main - 1, cars.Main - 1), reached, 1);
            yield break;
        }
        int merged = cars.MergedLv;
        int r = Math.Max(reached, merged);
        yield return (PlayerCars.One(merged), r, 1);
        if (merged - 1 != cars.Left || merged - 1 != cars.Right) yield return (PlayerCars.Two(merged - 1, merged - 1), r, 2);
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

    private static int BestFinishingRun(List<ItemUnit> items, int initCarLv)
    {
        // Per car state, the highest level reached so far; more reached is never worse.
        var current = new Dictionary<PlayerCars, int> { [PlayerCars.One(initCarLv)] = initCarLv };
        foreach (var item in items)
        {
            var next = new Dictionary<PlayerCars, int>();
            foreach (var (state, value) in current)
            {
                foreach (var (arrive, reached, _) in Choices(state, value))
                {
                    if (Meet(arrive, item) is not { } cars) continue;
                    int r = Math.Max(reached, cars.TopLv);
                    if (!next.TryGetValue(cars, out var old) || old < r) next[cars] = r;
                }
            }
            current = next;
            if (current.Count == 0) return 0;
        }
        return current.Max(kv => Math.Max(kv.Value, kv.Key.MergedLv)); // the finish merges two cars
    }

    private readonly record struct Node(PlayerCars Cars, int Reached);

    /// <summary>The three-star route with the fewest taps: its form at each item and its tap count (no route: empty, -1).</summary>
    private static (IReadOnlyList<CarForm> Plan, int Taps) FewestTaps(List<ItemUnit> items, int initCarLv, int finalCarLv)
    {
        // Reached is capped at the target: beyond it more does not matter, and the cap keeps the search small.
        var start = new Node(PlayerCars.One(initCarLv), Math.Min(initCarLv, finalCarLv));
        var layers = new List<Dictionary<Node, (int Taps, Node From, CarForm Form)>>();
        var current = new Dictionary<Node, (int Taps, Node From, CarForm Form)> { [start] = (0, start, CarForm.Merged) };
        foreach (var item in items)
        {
            var next = new Dictionary<Node, (int Taps, Node From, CarForm Form)>();
            foreach (var (node, value) in current)
            {
                foreach (var (arrive, reached, taps) in Choices(node.Cars, node.Reached))
                {
                    if (Meet(arrive, item) is not { } cars) continue;
                    var to = new Node(cars, Math.Min(finalCarLv, Math.Max(reached, cars.TopLv)));
                    int t = value.Taps + taps;
                    if (!next.TryGetValue(to, out var old) || old.Taps > t)
                        next[to] = (t, node, arrive.Divided ? CarForm.Divided : CarForm.Merged);
                }
            }
            layers.Add(next);
            current = next;
        }
        Node? end = null;
        int fewest = int.MaxValue;
        foreach (var (node, value) in current)
        {
            if (Math.Max(node.Reached, node.Cars.MergedLv) < finalCarLv || value.Taps >= fewest) continue;
            fewest = value.Taps;
            end = node;
        }
        if (end == null) return ([], -1);
        var plan = new CarForm[items.Count];
        var n = end.Value;
        for (int k = items.Count - 1; k >= 0; k--)
        {
            var step = layers[k][n];
            plan[k] = step.Form;
            n = step.From;
        }
        return (plan, fewest);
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
                foreach (var (arrive, reached, _) in Choices(state, 0))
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

using System.Numerics;
using Engine;
using Game.Core.Checking;
using Game.Core.GameStruct;
using Game.Core.Roads;
using Game.Shell;

namespace ContentBuilder.Levels;

/// <summary>
/// Lays a level's items onto road pieces: items in groups on straights (30 apart within a group),
/// groups joined by turns, hills or empty straights. Early levels get small groups and long
/// joins; late ones long groups back to back, so the car meets an item every 1.5 s. Turns keep the
/// track heading north, west or east (never back south), so it cannot cross itself. Then coin
/// bends and hills go in where the route runs (two cars' stretches first) until the coins a run by
/// the route can expect carry the rush past the level's goal (<see cref="FuelGoal"/>).
/// </summary>
internal static class TrackPlanner
{
    private enum Heading { North, West, East }

    public static List<RoadInfo> Lay(int lv, IReadOnlyList<PlannedItem> items, ContentRandom rng)
    {
        double d = LevelCurve.Difficulty(lv);
        var state = new Walker();
        var roads = new List<RoadInfo>();
        void Add(string type, IEnumerable<ItemUnit>? carried = null)
        {
            var info = new RoadInfo { road_id = roads.Count + 1, road_type = type };
            if (carried != null) info.itemUnits.AddRange(carried);
            roads.Add(info);
            state.Advance(RoadCatalog.Find(type)!);
        }

        Add(RoadCatalog.Start);
        if (lv <= 10) Add(RoadCatalog.Straight30); // a calm run-up while the first levels are learnt
        // Where coin pieces may go: before the first item, between groups and after the last, each
        // with the route's form before and after it.
        var slots = new List<Slot> { new(roads.Count, CarForm.Merged, items.Count > 0 ? items[0].Form : CarForm.Merged) { Room = 1 } };

        int maxGroup = lv <= 4 ? 1 : d < 0.2 ? 2 : d < 0.55 ? 3 : 4;
        int i = 0;
        while (i < items.Count)
        {
            int size = 1 + (int)Math.Floor(Math.Pow(rng.Next(), 1.2 - d) * maxGroup);
            size = Math.Min(size, Math.Min(maxGroup, items.Count - i));
            // While the game is new, a change of form gets the room of a join rather than 30 units.
            if (d < 0.2)
            {
                for (int k = 1; k < size; k++)
                {
                    if (items[i + k].Form == items[i + k - 1].Form) continue;
                    size = k;
                    break;
                }
            }
            Add(RoadCatalog.StraightFor(size).Type, items.Skip(i).Take(size).Select(p => p.Item));
            i += size;
            slots.Add(new Slot(roads.Count, items[i - 1].Form, i < items.Count ? items[i].Form : items[i - 1].Form));
            if (i >= items.Count) break;

            int joins = d < 0.3 ? rng.Range(1, 3) : rng.Chance(0.15 + 0.35 * d) ? 0 : 1;
            if (lv <= 4) joins = 1;
            for (int j = 0; j < joins; j++) Add(state.ChooseJoin(rng, lv));
        }

        if (state.Heading != Heading.North) Add(state.Heading == Heading.West ? RoadCatalog.Right : RoadCatalog.Left);
        if (state.Height > 0 && rng.Chance(0.5)) Add(RoadCatalog.Down);
        Add(RoadCatalog.End);
        AddCoinPieces(lv, items, roads, slots, rng);
        for (int r = 0; r < roads.Count; r++) roads[r].road_id = r + 1;
        return roads;
    }

    /// <summary>A place between pieces where coin pieces may go, and the route's form on either side.</summary>
    private sealed class Slot(int index, CarForm before, CarForm after)
    {
        public int Index { get; set; } = index;
        public int Added { get; set; }

        /// <summary>Pairs the slot takes at most: the run-up stays short, so the first item comes soon.</summary>
        public int Room { get; init; } = int.MaxValue;

        /// <summary>Coins per marker the route takes there on average: two cars take twice one car's.</summary>
        public double Yield => (before == CarForm.Divided ? 1 : 0.5) + (after == CarForm.Divided ? 1 : 0.5);
    }

    /// <summary>Pairs of coin pieces the builder adds to one level at most.</summary>
    private const int MaxCoinPairs = 14;

    /// <summary>
    /// The rush a run by the route should reach: 90 m (three cubes) in the first level, easing to
    /// 45 m by a fifth of the way; and, two standard deviations below its expected fuel, 36 m, so the
    /// first cube lights whichever way the coin rows fall.
    /// </summary>
    public static (float Expected, float Floor) FuelGoal(int lv)
    {
        double d = LevelCurve.Difficulty(lv);
        return ((float)(d >= 0.2 ? 45 : 90 - 45 * d / 0.2), PlayedCheck.FirstCubeDistance * 1.2f);
    }

    /// <summary>Standard deviations of the expected fuel kept above the floor's fuel.</summary>
    private const double FloorSpreads = 2;

    /// <summary>
    /// Adds a bend pair (left and right, keeping the heading) or a hill pair (up and down) at the
    /// slot whose route takes most coins (two cars' stretches first, and spread over the slots), until
    /// the expected fuel meets the goal.
    /// </summary>
    private static void AddCoinPieces(int lv, IReadOnlyList<PlannedItem> items, List<RoadInfo> roads, List<Slot> slots, ContentRandom rng)
    {
        int carLv = LevelCurve.FinalCarLv(lv);
        var (expected, floor) = FuelGoal(lv);
        int wantMean = RushModel.FuelFor(expected, carLv), wantLow = RushModel.FuelFor(floor, carLv);
        var forms = items.Select(p => p.Form).ToList();
        for (int pair = 0; pair < MaxCoinPairs; pair++)
        {
            var fuel = RouteFuel.Of(roads, forms);
            if (fuel.Mean >= wantMean && fuel.Low(FloorSpreads) >= wantLow) return;
            var slot = slots.Where(s => s.Added < s.Room).OrderByDescending(s => s.Yield - 0.25 * s.Added).First();
            var walker = new Walker();
            foreach (var r in roads.Take(slot.Index)) walker.Advance(RoadCatalog.Find(r.road_type)!);
            string[] added = lv >= 3 && walker.Height <= RoadCatalog.HillHeight + 0.01f && rng.Chance(0.4)
                ? [RoadCatalog.Up, RoadCatalog.Down]
                : walker.Heading switch
                {
                    Heading.West => [RoadCatalog.Right, RoadCatalog.Left],
                    Heading.East => [RoadCatalog.Left, RoadCatalog.Right],
                    _ => walker.X > 0 ? [RoadCatalog.Left, RoadCatalog.Right] : [RoadCatalog.Right, RoadCatalog.Left],
                };
            roads.InsertRange(slot.Index, added.Select(t => new RoadInfo { road_type = t }));
            foreach (var s in slots.Where(s => s.Index > slot.Index)) s.Index += added.Length;
            slot.Added++;
        }
    }

    private sealed class Walker
    {
        private Vector3 _join = Vector3.Zero;
        private Vector3 _forward = Vector3.UnitZ;

        public Heading Heading => _forward.X < -0.5f ? Heading.West : _forward.X > 0.5f ? Heading.East : Heading.North;

        public float Height => _join.Y;

        public float X => _join.X;

        public void Advance(RoadPiece piece)
        {
            var rot = Rotations.LookRotation(_forward, Vector3.UnitY);
            _join += Vector3.Transform(piece.EndPosition, rot);
            var f = Vector3.Transform(piece.EndForward, rot);
            // Snap to the axis so rounding never builds up over a long track.
            _forward = MathF.Abs(f.X) > MathF.Abs(f.Z) ? new Vector3(MathF.Sign(f.X), 0, 0) : new Vector3(0, 0, MathF.Sign(f.Z));
        }

        public string ChooseJoin(ContentRandom rng, int lv)
        {
            double roll = rng.Next();
            bool hills = lv >= 3;
            if (Heading != Heading.North || roll < 0.45)
            {
                return Heading switch
                {
                    Heading.West => RoadCatalog.Right,
                    Heading.East => RoadCatalog.Left,
                    // Head back towards the middle when the track has wandered off to one side.
                    _ => _join.X > 25 ? RoadCatalog.Left : _join.X < -25 ? RoadCatalog.Right : rng.Chance(0.5) ? RoadCatalog.Left : RoadCatalog.Right,
                };
            }
            if (hills && roll < 0.75)
            {
                if (Height <= 0.01f) return RoadCatalog.Up;
                if (Height >= 2 * RoadCatalog.HillHeight - 0.01f) return RoadCatalog.Down;
                return rng.Chance(0.5) ? RoadCatalog.Up : RoadCatalog.Down;
            }
            return RoadCatalog.Straight30;
        }
    }
}

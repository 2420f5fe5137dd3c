using System.Numerics;
using Engine;
using Game.Core.GameStruct;
using Game.Core.Roads;

namespace ContentBuilder.Levels;

/// <summary>
/// Lays a level's items onto road pieces: items in groups on straights (30 apart within a group),
/// groups joined by turns, hills or empty straights. Early levels get small groups and long
/// joins; late ones long groups back to back, so the car meets an item every 1.5 s. Turns keep the
/// track heading north, west or east (never back south), so it cannot cross itself.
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
            if (i >= items.Count) break;

            int joins = d < 0.3 ? rng.Range(1, 3) : rng.Chance(0.15 + 0.35 * d) ? 0 : 1;
            if (lv <= 4) joins = 1;
            for (int j = 0; j < joins; j++) Add(state.ChooseJoin(rng, lv));
        }

        if (state.Heading != Heading.North) Add(state.Heading == Heading.West ? RoadCatalog.Right : RoadCatalog.Left);
        if (state.Height > 0 && rng.Chance(0.5)) Add(RoadCatalog.Down);
        Add(RoadCatalog.End);
        return roads;
    }

    private sealed class Walker
    {
        private Vector3 _join = Vector3.Zero;
        private Vector3 _forward = Vector3.UnitZ;

        public Heading Heading => _forward.X < -0.5f ? Heading.West : _forward.X > 0.5f ? Heading.East : Heading.North;

        public float Height => _join.Y;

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

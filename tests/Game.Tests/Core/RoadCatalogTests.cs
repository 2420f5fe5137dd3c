/*
 * Pins the geometry and the item capacity of the road pieces in RoadCatalog. Two theories run over
 * the whole catalogue through Types, and the other tests name particular pieces and compare them
 * with coordinates written out by hand. Pieces come straight from RoadCatalog.Find;
 * TrackLayout.Lay joins in only where a piece has to be placed on a track. The Road helper at the
 * end builds one road entry for such a track, and TrackLayoutTests borrows it through a static
 * using.
 */
using System.Numerics;
using Game.Core.GameStruct;
using Game.Core.Roads;

namespace Game.Tests.Core;

public class RoadCatalogTests
{
    /// <summary>
    /// Drawn from the catalogue itself, so a new piece enters both theories that use it without an
    /// edit here.
    /// </summary>
    public static TheoryData<string> Types => new(RoadCatalog.All.Select(p => p.Type));

    [Theory]
    [MemberData(nameof(Types))]
    public void Every_piece_starts_at_its_origin_facing_forward_and_is_left_level(string type)
    {
        var piece = RoadCatalog.Find(type)!;
        Assert.Equal(Vector3.Zero, piece.Start.Position);
        Assert.Equal(Vector3.UnitZ, piece.Start.Forward);
        Assert.Equal(0f, piece.EndForward.Y, 5);
        Assert.Equal(1f, piece.EndForward.Length(), 5);
        Assert.True(piece.Markers.Count >= 3, "marker coins need markers between the first and the last");
        // A Right vector without height means no piece banks: a point offset sideways from a
        // marker keeps the marker's height, on hills too.
        Assert.All(piece.Markers, m => Assert.Equal(0f, m.Right.Y, 5));
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void The_authored_length_is_the_length_of_the_centre_line(string type)
    {
        var piece = RoadCatalog.Find(type)!;
        // A fine resampling of the marker curve: straight and circular pieces are exact, hills are cosine profiles.
        float curve = piece.Shape switch
        {
            RoadShape.TurnLeft or RoadShape.TurnRight => MathF.PI * RoadCatalog.TurnRadius / 2f,
            RoadShape.Rise or RoadShape.Descent => HillLength(),
            _ => piece.End.Position.Z,
        };
        // Compared to two decimals: a quarter turn of radius 20 has to be authored as 31.42.
        Assert.Equal(curve, piece.RoadLength, 2);
        // Chords between markers cut inside a curve, so the polyline may fall short by up to 0.5
        // %, about 0.16 on a turn of 31.42. It can't be longer than the road, apart from float
        // rounding.
        Assert.InRange(piece.MarkerPolylineLength, piece.RoadLength * 0.995f, piece.RoadLength + 0.001f);
    }

    private static float HillLength()
    {
        // Adds up 100,000 short chords along the cosine profile. Only squared height differences
        // enter the sum, so one result serves both the rise and the descent.
        double sum = 0, h = RoadCatalog.HillHeight, run = RoadCatalog.HillRun;
        double prevY = 0;
        const int n = 100_000;
        for (int i = 1; i <= n; i++)
        {
            // The profile is level at both ends: y is 0 at z = 0, h / 2 at half the run and h at
            // the full run.
            double z = run * i / n, y = h * (1 - Math.Cos(Math.PI * z / run)) / 2;
            sum += Math.Sqrt(run / n * (run / n) + (y - prevY) * (y - prevY));
            prevY = y;
        }
        return (float)sum;
    }

    [Theory]
    [InlineData(RoadCatalog.Left, -20f, 20f, -1f)]
    [InlineData(RoadCatalog.Right, 20f, 20f, 1f)]
    public void Turns_are_quarter_circles_to_their_side(string type, float x, float z, float forwardX)
    {
        var piece = RoadCatalog.Find(type)!;
        Assert.Equal(new Vector3(x, 0, z), piece.EndPosition);
        Assert.Equal(new Vector3(forwardX, 0, 0), piece.EndForward);
        // The circle's centre lies beside the start at (x, 0) in the ground plane. For the left
        // turn that is (-20, 0), which is 20 away from both the start (0, 0) and the end (-20,
        // 20).
        Assert.All(piece.Markers, m => Assert.Equal(RoadCatalog.TurnRadius, Vector2.Distance(new(m.Position.X, m.Position.Z), new(x, 0)), 3));
    }

    [Theory]
    [InlineData(RoadCatalog.Up, 6f)]
    [InlineData(RoadCatalog.Down, -6f)]
    public void Hills_change_height_and_keep_their_markers_upright_to_the_surface(string type, float height)
    {
        var piece = RoadCatalog.Find(type)!;
        Assert.Equal(new Vector3(0, height, RoadCatalog.HillRun), piece.EndPosition);
        // On a slope Up has to tilt with the road; a marker that kept the world's vertical would
        // fail here wherever Forward climbs or drops.
        Assert.All(piece.Markers, m => Assert.Equal(0f, Vector3.Dot(m.Up, m.Forward), 4));
    }

    [Fact]
    public void Road_F_runs_90_straight_ahead_and_holds_items_at_0_30_and_60()
    {
        var piece = RoadCatalog.Find("road_F")!;
        Assert.Equal(RoadShape.Straight, piece.Shape);
        Assert.Equal(90f, piece.RoadLength);
        Assert.Equal(new Vector3(0, 0, 90), piece.EndPosition);
        Assert.Equal(3, piece.MaxItems);

        var layout = TrackLayout.Lay([Road(1, "road_F", ItemType.car_single, ItemType.car_double, ItemType.ob_single)]);

        Assert.Equal([0f, 30f, 60f], layout.Items.Select(i => i.Position.Z));
        // The coins after items 0 and 1 reach 52: all on the piece.
        Assert.True(RoadCatalog.ZSpace * (piece.MaxItems - 2) + RoadCatalog.LastCoinOffset <= piece.RoadLength);
    }

    [Fact]
    public void Only_straights_carry_items_and_every_item_and_its_coins_fit_on_the_piece()
    {
        foreach (var piece in RoadCatalog.All)
        {
            if (piece.MaxItems == 0) continue;
            Assert.Equal(RoadShape.Straight, piece.Shape);
            // The last item stands at ZSpace * (MaxItems - 1), and the comparison is strict
            // because the end of a piece is already the start of the next: three items on road_F
            // put the last at 60 of 90.
            Assert.True(RoadCatalog.ZSpace * (piece.MaxItems - 1) < piece.RoadLength, piece.Type);
            // Coins follow each item but the last, so the one before the last decides: with three
            // items its coins end at 30 + 22 = 52. A piece for a single item has no such coins,
            // hence the guard.
            if (piece.MaxItems > 1) Assert.True(RoadCatalog.ZSpace * (piece.MaxItems - 2) + RoadCatalog.LastCoinOffset <= piece.RoadLength, piece.Type);
        }
        Assert.All(RoadCatalog.All.Where(p => p.HasMarkerCoins), p => Assert.Equal(0, p.MaxItems));
        Assert.All(["road_D", "road_U", "road_L", "road_R"], t => Assert.True(RoadCatalog.Find(t)!.HasMarkerCoins));
    }

    [Fact]
    public void Unknown_types_are_not_found()
    {
        // The lookup is case-sensitive: road_F exists, road_f does not. Find answers null for an
        // unknown type, while Lay throws.
        Assert.Null(RoadCatalog.Find("road_f"));
        Assert.Throws<LevelDataException>(() => TrackLayout.Lay([Road(1, "road_X")]));
    }

    /// <summary>
    /// Items take the slots in the order given, and none given makes an empty list, not null. The
    /// car level is 2 throughout because the tests on these tracks look at places, not levels.
    /// </summary>
    internal static RoadInfo Road(int id, string type, params ItemType[] items) => new()
    {
        road_id = id,
        road_type = type,
        itemUnits = items.Select(t => new ItemUnit { itemType = t, carLv = 2 }).ToList(),
    };
}

/*
 * Checks how TrackLayout.Lay chains pieces end to start and what it derives from the chain: path
 * points, length, finish, item stands, coin places, bounds and crossings. Tracks come from the
 * Road helper in RoadCatalogTests and begin at the origin heading to +Z, so the expected
 * coordinates follow by hand from piece lengths and the turn radius of 20. AssertNear allows for
 * the float rounding that turns bring in.
 */
using System.Numerics;
using Game.Core.GameStruct;
using Game.Core.Roads;
using static Game.Tests.Core.RoadCatalogTests;

namespace Game.Tests.Core;

public class TrackLayoutTests
{
    [Fact]
    public void A_one_piece_track_keeps_all_its_markers_and_ends_on_the_last()
    {
        var piece = RoadCatalog.Find("road_L")!;
        var t = TrackLayout.Lay([Road(1, "road_L")]);

        // The first piece is laid without being moved or turned, so its markers match the
        // catalogue exactly.
        Assert.Equal(piece.Markers.Select(m => m.Position), t.PathPoints);
        Assert.Equal(piece.RoadLength, t.PathLength);
        Assert.Equal(piece.EndPosition, t.FinishPosition);
        Assert.Equal(piece.EndForward, t.FinishForward);
    }

    [Fact]
    public void Two_pieces_share_their_join_point_once()
    {
        var t = TrackLayout.Lay([Road(1, "road_F30"), Road(2, "road_R")]);
        var first = RoadCatalog.Find("road_F30")!;
        var second = RoadCatalog.Find("road_R")!;

        // The first piece gives up its last marker, because the second begins at the same point:
        // pieces with 4 and 9 markers would make 12 points, not 13.
        Assert.Equal(first.Markers.Count - 1 + second.Markers.Count, t.PathPoints.Count);
        Assert.Equal(first.Markers.Take(first.Markers.Count - 1).Select(m => m.Position), t.PathPoints.Take(first.Markers.Count - 1));
        Assert.Equal(new Vector3(0, 0, 30), t.Roads[1].StartPosition);
        // 30 straight ahead, then a quarter turn to the right: x = 20, z = 30 + 20.
        AssertNear(new Vector3(20, 0, 50), t.FinishPosition);
        Assert.Equal(first.RoadLength + second.RoadLength, t.PathLength, 4);
    }

    [Fact]
    public void Items_follow_the_end_direction_of_their_piece_and_pairs_stand_left_then_right()
    {
        // After a left turn the track heads to -X; its left is -Z.
        var t = TrackLayout.Lay([Road(1, "road_L"), Road(2, "road_F", ItemType.car_double, ItemType.car_single)]);

        var pair = t.Items[0];
        AssertNear(new Vector3(-20, 0, 20), pair.Position);
        // Left is an offset and not a unit vector: its length of 3.5 is the distance from the
        // centre line to a side line, which puts the pair at z = 20 - 3.5 and 20 + 3.5.
        AssertNear(new Vector3(0, 0, -3.5f), pair.Left);
        var cars = pair.StandPoints.ToList();
        AssertNear(new Vector3(-20, 0, 16.5f), cars[0]);
        AssertNear(new Vector3(-20, 0, 23.5f), cars[1]);
        AssertNear(new Vector3(-50, 0, 20), t.Items[1].Position);
        Assert.All(t.Items.SelectMany(i => i.StandPoints), p => Assert.True(t.IsOnRoad(p)));
    }

    [Fact]
    public void Coins_follow_items_but_the_last_and_the_inner_markers_of_turns()
    {
        var t = TrackLayout.Lay([Road(1, "road_F", ItemType.car_single, ItemType.car_single, ItemType.car_single), Road(2, "road_R")]);
        var coins = t.CoinCandidates().ToList();

        // Coins come in threes with the centre one first, so each third entry is on the centre
        // line. An item's row starts 6 after it and goes on in steps of 4 to 22.
        var centre = coins.Where((_, i) => i % 3 == 0).Take(10).Select(p => p.Z);
        Assert.Equal([6f, 10f, 14f, 18f, 22f, 36f, 40f, 44f, 48f, 52f], centre);
        Assert.Equal(new Vector3(-3.5f, 0, 6), coins[1]);
        // Two of the three items give five rows each, and the turn gives one for each marker
        // except its first and last.
        Assert.Equal(3 * (10 + (RoadCatalog.Find("road_R")!.Markers.Count - 2)), coins.Count);
        Assert.All(coins, p => Assert.True(t.IsOnRoad(p)));
        var (min, max) = t.Bounds();
        // The path spans x from 0 to 20 and z from 0 to 90 + 20 = 110; the bounds add 6 on each
        // side.
        Assert.Equal(new System.Numerics.Vector2(-6, -6), min);
        Assert.Equal(new System.Numerics.Vector2(26, 116), max);
    }

    [Fact]
    public void Obstacles_stand_a_little_above_the_road()
    {
        var t = TrackLayout.Lay([Road(1, "road_F30", ItemType.ob_double)]);
        // The double obstacle has a single stand point on the centre line, unlike a pair of cars,
        // which has two.
        Assert.Equal(new Vector3(0, 0.1f, 0), Assert.Single(t.Items[0].StandPoints));
    }

    [Fact]
    public void A_track_that_turns_back_onto_itself_is_found()
    {
        // Four left turns close a circle at the origin, heading to +Z again, so the fifth piece
        // runs over the first.
        var loop = TrackLayout.Lay([Road(1, "road_L"), Road(2, "road_L"), Road(3, "road_L"), Road(4, "road_L"), Road(5, "road_F30")]);
        Assert.NotNull(loop.FindCrossing());
        // These turns cancel out: the track swings to x = -40 and returns to x = 0 at z = 80,
        // clear of its own start.
        var zigzag = TrackLayout.Lay([Road(1, "road_L"), Road(2, "road_R"), Road(3, "road_R"), Road(4, "road_L")]);
        Assert.Null(zigzag.FindCrossing(runOut: 300));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

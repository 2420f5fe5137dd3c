using System.Numerics;
using Game.Core;
using Game.Core.GameStruct;
using static Game.Tests.Core.RoadCatalogTests;

namespace Game.Tests.Core;

public class TrackLayoutTests
{
    [Fact]
    public void A_one_piece_track_keeps_all_its_markers_and_ends_on_the_last()
    {
        var piece = RoadCatalog.Find("road_L")!;
        var t = TrackLayout.Lay([Road(1, "road_L")]);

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

        Assert.Equal(first.Markers.Count - 1 + second.Markers.Count, t.PathPoints.Count);
        Assert.Equal(first.Markers.Take(first.Markers.Count - 1).Select(m => m.Position), t.PathPoints.Take(first.Markers.Count - 1));
        Assert.Equal(new Vector3(0, 0, 30), t.Roads[1].StartPosition);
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
        AssertNear(new Vector3(0, 0, -3.5f), pair.Left);
        var cars = pair.StandPoints.ToList();
        AssertNear(new Vector3(-20, 0, 16.5f), cars[0]);
        AssertNear(new Vector3(-20, 0, 23.5f), cars[1]);
        AssertNear(new Vector3(-50, 0, 20), t.Items[1].Position);
        Assert.All(t.Items.SelectMany(i => i.StandPoints), p => Assert.True(t.IsOnRoad(p)));
    }

    [Fact]
    public void Obstacles_stand_a_little_above_the_road()
    {
        var t = TrackLayout.Lay([Road(1, "road_F30", ItemType.ob_double)]);
        Assert.Equal(new Vector3(0, 0.1f, 0), Assert.Single(t.Items[0].StandPoints));
    }

    [Fact]
    public void A_track_that_turns_back_onto_itself_is_found()
    {
        var loop = TrackLayout.Lay([Road(1, "road_L"), Road(2, "road_L"), Road(3, "road_L"), Road(4, "road_L"), Road(5, "road_F30")]);
        Assert.NotNull(loop.FindCrossing());
        var zigzag = TrackLayout.Lay([Road(1, "road_L"), Road(2, "road_R"), Road(3, "road_R"), Road(4, "road_L")]);
        Assert.Null(zigzag.FindCrossing(runOut: 300));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

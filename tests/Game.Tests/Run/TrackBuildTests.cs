/*
 * Checks the track that a run builds from level data: path points, finish, cars, obstacles, coins
 * and arrows. TrackBuildTests sets up small levels numbered 900 and 901 in a RunWorld and compares
 * the scene with the road catalogue or with TrackLayout, which lays the same roads as plain
 * geometry. ShippedTrackChecks holds one shared check for the shipped levels, and the classes
 * derived from it each feed it a range of 25 level numbers. A level has to be put in place with
 * UseLevel or UseStraight before SetUp builds it.
 */
using System.Numerics;
using Engine;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.Pickups;
using Game.Core.Roads;
using Game.Core.Tables;
using Game.Core.Track;

namespace Game.Tests.Run;

/// <summary>The track builder on the real road templates, against the plain layout geometry.</summary>
public class TrackBuildTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void One_piece_path_has_all_markers_and_the_finish_on_the_last()
    {
        using var run = new RunWorld();
        run.UseLevel(900, 2, 4, (1, RoadCatalog.Straight90, "null", 0));
        run.SetUp(900);

        var piece = RoadCatalog.Find(RoadCatalog.Straight90)!;
        // Exact equality works here because a lone piece starts the track, so its markers are
        // expected unmoved; the later tests, where pieces are shifted or turned, compare with a
        // tolerance.
        Assert.Equal(piece.Markers.Select(m => m.Position), run.Scene.PathPoints);
        Assert.Equal(piece.RoadLength, run.Scene.PathLength);
        AssertNear(piece.EndPosition, run.Scene.EndTrigger!.Transform.Position);
    }

    [Fact]
    public void Two_pieces_share_the_join_point_once()
    {
        using var run = new RunWorld();
        run.UseLevel(900, 2, 4, (1, RoadCatalog.Straight30, "null", 0), (2, RoadCatalog.Left, "null", 0));
        run.SetUp(900);

        var first = RoadCatalog.Find(RoadCatalog.Straight30)!;
        var turn = RoadCatalog.Find(RoadCatalog.Left)!;
        // The last marker of the first piece and the first marker of the turn are the same spot.
        // With 3 and 5 markers, for example, the path would have 3 - 1 + 5 = 7 points.
        Assert.Equal(first.Markers.Count - 1 + turn.Markers.Count, run.Scene.PathPoints.Count);
        var layout = TrackLayout.Lay(LevelFiles.Load(900).LevelRoads);
        for (int i = 0; i < layout.PathPoints.Count; i++) AssertNear(layout.PathPoints[i], run.Scene.PathPoints[i]);
        AssertNear(layout.FinishPosition, run.Scene.EndTrigger!.Transform.Position);
        // The track sets out along +Z, where left is −X, so after one left turn the finish must
        // face −X. This catches a finish that stands in the right place but was not turned with
        // the road.
        AssertNear(-Vector3.UnitX, run.Scene.EndTrigger.Transform.Forward);
    }

    [Fact]
    public void Three_items_stand_30_apart_with_coins_only_after_the_first_two()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 2, ("car_single", 1), ("car_double", 2), ("ob_single", 0));
        run.SetUp(900);

        var content = run.Scene.Content!;
        var cars = content.GetComponentsInChildren<WaitingCar>().Select(c => c.Transform.Position).ToList();
        // The items are measured from the end of the start piece, not from the world's origin.
        var start = RoadCatalog.Find(RoadCatalog.Start)!.EndPosition;
        // car_single at 0; car_double at 30: first 3.5 to the left (−X when heading +Z), then to the right.
        AssertNear(start, cars[0]);
        AssertNear(start + new Vector3(-3.5f, 0, 30), cars[1]);
        AssertNear(start + new Vector3(3.5f, 0, 30), cars[2]);
        var ob = content.GetComponentInChildren<ObstacleObject>()!;
        AssertNear(start + new Vector3(0, 0.1f, 60), ob.Transform.Position);

        // Coins is a pool that can hold more than the level uses; the first CoinIndex entries are
        // the ones placed.
        var coins = run.Scene.RoadCoins!.Coins.Take(run.Scene.RoadCoins.CoinIndex).Select(c => c.CoinTrf.Position).ToList();
        var along = coins.Select(p => p.Z - start.Z).Distinct().OrderBy(z => z).ToArray();
        // Both rows begin 6 past their item and go on in steps of 4: 0 + 6 to 0 + 22, then 30 + 6
        // to 30 + 22. Nothing may follow the obstacle at 60. Distinct folds coins at the same
        // distance into one value.
        Assert.Equal(new float[] { 6, 10, 14, 18, 22, 36, 40, 44, 48, 52 }, along);
        // X is compared without taking off the start's X, so this holds only while the straight
        // runs along X = 0.
        Assert.All(coins, p => Assert.Contains(MathF.Round(p.X, 3), new[] { -3.5f, 0f, 3.5f }));
    }

    [Fact]
    public void Coins_turn_four_degrees_every_physics_step_before_and_after_the_start_tap()
    {
        using var run = new RunWorld();
        run.SetUp(1);
        var spinner = run.Scene.RoadCoins!.Coins[0].CoinObj.GetComponent<RoadCoin>()!.RotateTrf!.Transform;
        var time = run.World.Time;
        // Turned about its vertical axis by 4 degrees a step since it was placed, frames as they come.
        void AssertTurn(long fromStep)
        {
            // Evaluated from the left, as (4 × steps) % 360: 100 steps give 400, which is a turn
            // of 40 degrees.
            float expected = 4f * (time.FixedStepCount - fromStep) % 360f;
            float turned = spinner.LocalEulerAngles.Y;
            // The remainder brings the difference into −180 to 180, so a reading of 359.99 against
            // an expected 0 counts as 0.01 off, not as nearly a full turn.
            Assert.True(MathF.Abs(MathF.IEEERemainder(turned - expected, 360f)) < 0.05f, $"turned {turned}, expected {expected}");
        }
        Assert.Equal(Vector3.Zero, spinner.LocalEulerAngles);
        // The coin was just found unturned, so this step count is the zero point for both later
        // checks.
        long placed = time.FixedStepCount;
        // Short and long frames are mixed, about 0.05 s and then 0.23 s, so a turn counted by
        // frames instead of physics steps would show up as a wrong angle.
        run.Host.StepFrames(7, 1 / 144.0);
        run.Host.StepFrames(7, 1 / 30.0);
        Assert.Equal(GameState.WaitingToStart, run.Play.GameState);
        // Makes sure enough physics steps have passed for the angle check to mean something.
        Assert.True(time.FixedStepCount - placed > 5);
        AssertTurn(placed);

        run.Tap();
        run.Host.StepFrames(10);
        Assert.Equal(GameState.Playing, run.Play.GameState);
        // Still counted from the placing: the start tap must neither reset the turn nor change its
        // speed.
        AssertTurn(placed);
    }

    [Fact]
    public void Arrows_lie_every_four_units_below_the_length()
    {
        using var run = new RunWorld();
        var arrows = run.World.Find("Run/RoadArrowMgr")!.GetComponent<RoadArrowMgr>()!;
        arrows.Init();
        // The middle point at 5 is no multiple of 4, which shows that the spacing runs on across
        // path points instead of starting anew at each. The next arrow would lie at 12, past the
        // length of 10.
        arrows.LoadArrow([new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(0, 0, 10)], 10);

        var shown = arrows.Arrows.Where(a => a.ActiveSelf).Select(a => a.Transform.Position.Z).ToArray();
        Assert.Equal(3, shown.Length);
        Assert.Equal(new[] { 0f, 4f, 8f }, shown.Select(z => MathF.Round(z, 3)));
    }

    [Fact]
    public void Rebuilding_leaves_only_hidden_pool_objects_behind()
    {
        using var run = new RunWorld();
        // Level 900 is the bigger one on purpose, so that building 901 after it leaves coins over
        // and has an obstacle to clear away.
        run.UseStraight(900, 2, ("car_single", 1), ("car_double", 2), ("ob_double", 0));
        run.UseStraight(901, 2, ("car_single", 1));
        run.SetUp(900);
        // Has to be read before the second SetUp, which counts the coins anew.
        int coins900 = run.Scene.RoadCoins!.CoinIndex;
        var firstContent = run.Scene.Content!;

        run.SetUp(901);
        run.Host.Step();

        Assert.False(firstContent.Exists);
        Assert.Single(run.World.Find("Run/SceneMgr")!.Transform.Children);
        Assert.Single(run.Scene.Content!.GetComponentsInChildren<WaitingCar>());
        Assert.Empty(run.Scene.Content!.GetComponentsInChildren<ObstacleObject>());
        var pool = run.Scene.RoadCoins.Coins;
        // The pool keeps the size the first level gave it: the second build reuses those coins and
        // adds none. The next check then requires those beyond CoinIndex to be hidden.
        Assert.Equal(coins900, pool.Count);
        Assert.Equal(run.Scene.RoadCoins.CoinIndex, pool.Count(c => c.CoinObj.ActiveSelf));
    }
}

/// <summary>
/// Every shipped level builds a continuous track with everything on the road. The levels are split
/// over a few classes, as xunit runs one class's cases one after another and classes side by side.
/// </summary>
public abstract class ShippedTrackChecks
{
    /// <summary>
    /// Gives the level numbers from one bound to the other, both included, cut off at the number of
    /// shipped levels. With 149 levels, for example, the range 126 to 150 would yield 126 to 149.
    /// </summary>
    public static TheoryData<int> Levels(int from, int to)
    {
        var data = new TheoryData<int>();
        for (int lv = from; lv <= Math.Min(to, LevelFiles.LevelCount); lv++) data.Add(lv);
        return data;
    }

    protected static void BuildsAContinuousTrackWithEverythingOnTheRoad(int lv)
    {
        using var run = new RunWorld();
        run.SetUp(lv);
        var scene = run.Scene;
        var layout = TrackLayout.Lay(LevelFiles.Load(lv).LevelRoads);
        Assert.Equal(layout.PathPoints.Count, scene.PathPoints.Count);
        // Neighbouring path points must be less than 6 units apart; a piece laid away from the end
        // of the one before would leave a wider gap.
        for (int i = 1; i < scene.PathPoints.Count; i++)
            Assert.True(Vector3.Distance(scene.PathPoints[i - 1], scene.PathPoints[i]) < 6f, $"Lv{lv}: gap at point {i}");
        Assert.True(Vector3.Distance(scene.PathPoints[^1], scene.EndTrigger!.Transform.Position) <= 1e-3f, $"Lv{lv}: the finish is off the path's end");
        Assert.Equal(layout.PathLength, scene.PathLength, 3);

        var centre = new PathCurve(scene.PathPoints, PathKind.Linear);
        // Distance from a point to the centre line, found by trying the line at every whole unit.
        // On a straight the nearest sample is at most 0.5 away along the road, so a true 3.5 can
        // read as up to √(3.5² + 0.5²) ≈ 3.54, never as less.
        float Off(Vector3 p)
        {
            float best = float.MaxValue;
            for (float d = 0; d <= centre.Length; d += 1f) best = MathF.Min(best, Vector3.Distance(centre.PositionAt(d), p));
            return best;
        }
        var placed = scene.RoadCoins!.Coins.Take(scene.RoadCoins.CoinIndex).Select(c => c.CoinTrf.Position)
            .Concat(scene.Content!.GetComponentsInChildren<WaitingCar>().Select(c => c.Transform.Position))
            .Concat(scene.Content.GetComponentsInChildren<ObstacleObject>().Select(o => o.Transform.Position));
        // Positions are object centres, so 1.5 units of road must remain between a centre and the
        // edge.
        foreach (var p in placed)
            Assert.True(Off(p) <= RoadCatalog.HalfWidth - 1.5f, $"Lv{lv}: {p} is {Off(p)} off the centre line");
        Assert.Empty(run.RunErrors);
    }
}

public class ShippedTracks1To25 : ShippedTrackChecks
{
    /// <summary>
    /// MemberData finds the static Levels method inherited from the base class and passes it the
    /// two numbers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels), 1, 25)]
    public void Every_shipped_level_builds_a_continuous_track_with_everything_on_the_road(int lv) => BuildsAContinuousTrackWithEverythingOnTheRoad(lv);
}

public class ShippedTracks26To50 : ShippedTrackChecks
{
    [Theory]
    [MemberData(nameof(Levels), 26, 50)]
    public void Every_shipped_level_builds_a_continuous_track_with_everything_on_the_road(int lv) => BuildsAContinuousTrackWithEverythingOnTheRoad(lv);
}

public class ShippedTracks51To75 : ShippedTrackChecks
{
    [Theory]
    [MemberData(nameof(Levels), 51, 75)]
    public void Every_shipped_level_builds_a_continuous_track_with_everything_on_the_road(int lv) => BuildsAContinuousTrackWithEverythingOnTheRoad(lv);
}

public class ShippedTracks76To100 : ShippedTrackChecks
{
    [Theory]
    [MemberData(nameof(Levels), 76, 100)]
    public void Every_shipped_level_builds_a_continuous_track_with_everything_on_the_road(int lv) => BuildsAContinuousTrackWithEverythingOnTheRoad(lv);
}

public class ShippedTracks101To125 : ShippedTrackChecks
{
    [Theory]
    [MemberData(nameof(Levels), 101, 125)]
    public void Every_shipped_level_builds_a_continuous_track_with_everything_on_the_road(int lv) => BuildsAContinuousTrackWithEverythingOnTheRoad(lv);
}

/// <summary>
/// The last range: levels numbered above 150 would need another class like this one to be checked.
/// </summary>
public class ShippedTracks126To150 : ShippedTrackChecks
{
    [Theory]
    [MemberData(nameof(Levels), 126, 150)]
    public void Every_shipped_level_builds_a_continuous_track_with_everything_on_the_road(int lv) => BuildsAContinuousTrackWithEverythingOnTheRoad(lv);
}

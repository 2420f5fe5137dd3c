using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Tests.Run;

/// <summary>Dividing and merging, waiting cars and obstacles, played on straight test levels.</summary>
public class CarMechanicsTests
{
    private static readonly Vector3 StartEnd = RoadCatalog.Find(RoadCatalog.Start)!.EndPosition;

    private static GameObject PlaceObstacle(RunWorld run, string folder, float z)
    {
        var t = run.World.Resources.LoadAll<Template>(folder)[0];
        var ob = t.Instantiate(run.Scene.Content!.Transform);
        ob.Transform.Position = StartEnd + new Vector3(0, 0.1f, z);
        return ob;
    }

    [Theory]
    [InlineData(ObstaclePrefabMgr.SingleDie, 6, GameState.Failed, 0)]
    [InlineData(ObstaclePrefabMgr.SingleDec, 3, GameState.Finished, 2)]
    [InlineData(ObstaclePrefabMgr.SingleDec, 1, GameState.Failed, 0)]
    public void Obstacles_destroy_at_once_or_cost_exactly_one_level_per_contact(string folder, int carLv, GameState end, int levelAfter)
    {
        using var run = new RunWorld();
        run.UseStraight(900, carLv);
        run.SetUp(900);
        PlaceObstacle(run, folder, 30);
        run.Tap();
        run.RunToEnd();

        Assert.Equal(end, run.Play.GameState);
        Assert.Equal(levelAfter, run.Cars.MainCarLv);
        if (end == GameState.Failed)
        {
            Assert.NotNull(run.Cars.MainContent!.GetComponentInChildren<GameCar>()!.Rig);
            run.Host.StepSeconds(1.1);
            Assert.Contains(RunLinks.UIFailed, run.Screens.Shown);
        }
    }

    [Fact]
    public void Double_obstacles_leave_the_centre_lane_free()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 2);
        run.SetUp(900);
        PlaceObstacle(run, ObstaclePrefabMgr.DoubleDie, 30);
        run.Tap();
        run.RunToEnd();
        Assert.Equal(GameState.Finished, run.Play.GameState);
        Assert.Equal(2, run.Cars.MainCarLv);
    }

    [Fact]
    public void A_waiting_car_of_the_same_level_is_absorbed_and_another_is_knocked_away_with_one_emoji()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 3, ("car_single", 3), ("car_single", 6));
        run.SetUp(900);
        var cars = run.Scene.Content!.GetComponentsInChildren<WaitingCar>();
        run.Tap();
        run.DriveTo(40);
        Assert.Equal(4, run.Cars.MainCarLv);
        Assert.False(cars[0].Enable);
        Assert.False(cars[0].GameObject.ActiveSelf);

        run.DriveTo(70);
        Assert.True(cars[1].Enable);
        Assert.True(cars[1].ShowedEffect);
        Assert.NotNull(cars[1].Effect);
        Assert.Equal(0, ComboListener.Instance!.Combos);
        Assert.Equal(4, run.Cars.MainCarLv);
        Assert.Equal(4, run.Play.LvMaxCarLv);

        // Knocked off the road, it falls onto the bottom collider and is switched off.
        run.Host.StepSeconds(5);
        Assert.False(cars[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_side_car_absorbs_only_once_the_divide_rate_reaches_0_65()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 3);
        run.SetUp(900);
        run.Tap();
        run.Tap();
        Assert.Equal(CarState.Dividing, run.Cars.CarState);
        var left = run.Cars.LeftBoxCollide!;
        var seen = new List<(float Rate, bool Absorbed)>();
        while (run.Cars.LeftCarLv == 2 && seen.Count < 60)
        {
            seen.Add((run.Cars.DivideRate, run.Cars.MergeWaitingCar(2, left)));
            run.Host.Step();
        }
        Assert.All(seen.Where(s => s.Rate < 0.65f), s => Assert.False(s.Absorbed));
        Assert.True(seen[^1].Absorbed);
        Assert.True(seen[^1].Rate >= 0.65f);
        Assert.Equal((3, 2), (run.Cars.LeftCarLv, run.Cars.RightCarLv));
        Assert.False(run.Cars.MergeWaitingCar(2, run.Cars.MainBoxCollide!));
    }

    [Fact]
    public void Dividing_and_merging_follow_the_lower_level_plus_one()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 5);
        run.SetUp(900);
        run.Tap();
        run.Tap();
        run.Host.StepSeconds(0.5);
        Assert.Equal((CarState.Divided, 4, 4, 1f), (run.Cars.CarState, run.Cars.LeftCarLv, run.Cars.RightCarLv, run.Cars.DivideRate));
        Assert.Equal(5, run.Cars.CurMainLv);
        for (int i = 0; i < 3; i++) Assert.True(run.Cars.MergeWaitingCar(4 + i, run.Cars.LeftBoxCollide!));
        run.Tap();
        run.Host.StepSeconds(0.5);
        Assert.Equal((CarState.Merged, 5), (run.Cars.CarState, run.Cars.MainCarLv));
        Assert.Equal(7, run.Play.LvMaxCarLv);
        Assert.Equal(5, run.Cars.MainContent!.GetComponentInChildren<GameCar>()!.CarLv);
    }

    [Fact]
    public void A_level_one_car_cannot_divide_and_a_merge_before_moving_out_completes_at_once()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 1);
        run.SetUp(900);
        run.Tap();
        run.Tap();
        Assert.Equal(CarState.Merged, run.Cars.CarState);

        run.UseStraight(901, 4);
        run.SetUp(901);
        run.Tap();
        run.Cars.Divede(CarState.Merged);
        run.Cars.Merge();
        run.Host.Step();
        Assert.Equal((CarState.Merged, 4), (run.Cars.CarState, run.Cars.MainCarLv));
    }

    [Fact]
    public void Crossing_the_finish_divided_merges_the_car()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 4);
        run.SetUp(900);
        run.Tap();
        run.Tap();
        run.Host.StepUntil(() => run.Play.GameState == GameState.TriggerEnd, 3000);
        Assert.Equal(CarState.Merging, run.Cars.CarState);
        run.Host.StepSeconds(0.5);
        Assert.Equal((CarState.Merged, 4), (run.Cars.CarState, run.Cars.MainCarLv));
    }

    [Fact]
    public void Two_knocked_level_two_cars_fuse_into_a_level_three_car()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 5);
        run.SetUp(900);
        var content = run.Scene.Content!.Transform;
        var rear = CarPrefabMgr.Instance!.GetWaitingCarObj(2, content)!;
        var front = CarPrefabMgr.Instance.GetWaitingCarObj(2, content)!;
        rear.Transform.Position = StartEnd + new Vector3(0, 0.05f, 30);
        front.Transform.Position = StartEnd + new Vector3(0, 0.05f, 38);
        run.Host.StepFrames(3);
        rear.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 15);
        run.Host.StepSeconds(1);

        var live = run.Scene.Content!.GetComponentsInChildren<WaitingCar>().Where(c => c.Enable && c.GameObject.ActiveSelf).ToList();
        var fused = Assert.Single(live);
        Assert.Equal(3, fused.CarLv);
        Assert.Equal("Lv3", fused.LvText!.Text);
        Assert.False(rear.ActiveSelf);
        Assert.False(front.ActiveSelf);
    }
}

/*
 * Drives the player's car along straight levels and checks what contacts, dividing and merging do
 * to car levels. Each test calls UseStraight to define the level, then SetUp to build it, and only
 * then taps: the first tap starts the run, and the following ones divide or merge the car. Results
 * are read from the run's Cars, Play and Scene objects. Some tests call the merge, divide or
 * level-loss methods directly to reach a moment that driving would not hit exactly.
 */
using System.Numerics;
using Engine;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.Roads;

namespace Game.Tests.Run;

/// <summary>Dividing and merging, waiting cars and obstacles, played on straight test levels.</summary>
public class CarMechanicsTests
{
    /// <summary>
    /// The end of the start piece, from which the z distances of placed obstacles and waiting cars
    /// are measured.
    /// </summary>
    private static readonly Vector3 StartEnd = RoadCatalog.Find(RoadCatalog.Start)!.EndPosition;

    /// <summary>
    /// Takes the first template of the folder and hangs it under the built level, so it must be
    /// called after SetUp. The height of 0.1 puts it just above the road.
    /// </summary>
    private static GameObject PlaceObstacle(RunWorld run, string folder, float z)
    {
        var t = run.World.Resources.LoadAll<Template>(folder)[0];
        var ob = t.Instantiate(run.Scene.Content!.Transform);
        ob.Transform.Position = StartEnd + new Vector3(0, 0.1f, z);
        return ob;
    }

    /// <summary>
    /// SingleDie ends the run whatever the level, here 6 to 0. SingleDec takes one level: 3 becomes
    /// 2 and the run goes on to the finish, while 1 becomes 0 and the run fails.
    /// </summary>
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
            // The failed screen opens with a delay, so time has to pass after the run has ended.
            run.Host.StepSeconds(1.1);
            Assert.Contains(Game.UI.UITagType.UIFailed, run.Record.Shown);
        }
    }

    [Fact]
    public void Double_obstacles_leave_the_centre_lane_free()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 2);
        run.SetUp(900);
        // The undivided car drives down the middle between the two halves and keeps its level.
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
        // Up to 40 only the first car is met: 3 meets 3 and becomes 4. The second car, of level 6,
        // then no longer matches and is knocked away.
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
        // Knocking a car away must not raise the highest level reached, even though that car's
        // level was 6.
        Assert.Equal(4, run.Play.LvMaxCarLv);

        // Nothing but the contact moves it: it is shoved on ahead of the player's car, in its lane.
        var stood = StartEnd + new Vector3(0, 0, 30);
        var knocked = cars[1].Transform.Position;
        var v = cars[1].Rig!.Velocity;
        // Ahead means both at least 5 units beyond where it stood and still in front of the
        // player's car.
        Assert.True(knocked.Z > stood.Z + 5f && knocked.Z > run.Move.Transform.Position.Z, $"the knocked car is not ahead: {knocked}");
        Assert.True(MathF.Abs(knocked.X) < 1f && knocked.Y < 0.5f, $"the knocked car left its lane: {knocked}");
        Assert.True(v.Z > 15f && MathF.Abs(v.X) < 1f && MathF.Abs(v.Y) < 1f, $"velocity {v}");
    }

    [Fact]
    public void A_side_car_absorbs_only_once_the_divide_rate_reaches_0_65()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 3);
        run.SetUp(900);
        run.Tap();
        // The second tap divides the level 3 car into two of level 2.
        run.Tap();
        Assert.Equal(CarState.Dividing, run.Cars.CarState);
        var left = run.Cars.LeftBoxCollide!;
        var seen = new List<(float Rate, bool Absorbed)>();
        // Offers the left car a level 2 car before each step, as if in contact all the time.
        // Success raises it to 3 and ends the loop; the limit of 60 ends it if that never happens.
        while (run.Cars.LeftCarLv == 2 && seen.Count < 60)
        {
            // The rate is read before the attempt, so each pair holds the rate at which that
            // attempt was made.
            seen.Add((run.Cars.DivideRate, run.Cars.MergeWaitingCar(2, left)));
            run.Host.Step();
        }
        Assert.All(seen.Where(s => s.Rate < 0.65f), s => Assert.False(s.Absorbed));
        Assert.True(seen[^1].Absorbed);
        Assert.True(seen[^1].Rate >= 0.65f);
        Assert.Equal((3, 2), (run.Cars.LeftCarLv, run.Cars.RightCarLv));
        // While the car is divided, the middle collider absorbs nothing, even at a matching level.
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
        // The main level still reads 5 while two cars of level 4 are on the road.
        Assert.Equal(5, run.Cars.CurMainLv);
        // Three matching cars lift the left side from 4 to 7 while the right stays at 4. Merging
        // gives the lower level plus one, 4 + 1 = 5, and the 7 survives only in LvMaxCarLv.
        for (int i = 0; i < 3; i++) Assert.True(run.Cars.MergeWaitingCar(4 + i, run.Cars.LeftBoxCollide!));
        run.Tap();
        run.Host.StepSeconds(0.5);
        Assert.Equal((CarState.Merged, 5), (run.Cars.CarState, run.Cars.MainCarLv));
        Assert.Equal(7, run.Play.LvMaxCarLv);
        // The car object in the scene must carry the merged level too, not just the stored number.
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
        // Dividing and merging with no step in between leaves the side cars no time to move out,
        // so a single step is enough to be merged at level 4 again.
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
        // No tap asks for this merge; reaching the finish starts it, and half a second later it is
        // complete.
        Assert.Equal(CarState.Merging, run.Cars.CarState);
        run.Host.StepSeconds(0.5);
        Assert.Equal((CarState.Merged, 4), (run.Cars.CarState, run.Cars.MainCarLv));
    }

    /// <summary>
    /// Absorbed and replaced cars can stay in the level's hierarchy switched off, so both flags are
    /// checked. A car that was only knocked away still counts.
    /// </summary>
    private static List<WaitingCar> LiveWaitingCars(RunWorld run) =>
        run.Scene.Content!.GetComponentsInChildren<WaitingCar>().Where(c => c.Enable && c.GameObject.ActiveSelf).ToList();

    /// <summary>
    /// The player's car knocks the first car into the second, 30 units on, through the contacts
    /// alone: cars of one level fuse, and a fused car of the player's level is then absorbed.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2, 5, new[] { 3 })]
    [InlineData(3, 2, 2, 4, new int[0])]
    [InlineData(5, 2, 3, 5, new[] { 2, 3 })]
    public void A_knocked_car_shoved_into_the_next_fuses_with_its_own_level(int carLv, int first, int second, int carLvAfter, int[] standing)
    {
        // With 5, 2, 2 the two cars fuse to 3, which does not match 5 and stays. With 3, 2, 2 the
        // fused 3 matches the player, who becomes 4, and none is left. With 5, 2, 3 nothing
        // matches and both stay.
        using var run = new RunWorld();
        run.UseStraight(900, carLv, ("car_single", first), ("car_single", second));
        run.SetUp(900);
        run.Tap();
        run.DriveTo(80);

        Assert.Equal(carLvAfter, run.Cars.MainCarLv);
        // Sorted by level, because the order of the cars in the hierarchy says nothing here.
        Assert.Equal(standing, LiveWaitingCars(run).Select(c => c.CarLv).Order());
        Assert.Equal(GameState.Playing, run.Play.GameState);
    }

    [Fact]
    public void Two_knocked_cars_fuse_where_the_rear_one_was_and_move_on_with_its_velocity()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 5, ("car_single", 2), ("car_single", 2));
        run.SetUp(900);
        var (rear, front) = (run.Scene.Content!.GetComponentsInChildren<WaitingCar>()[0], run.Scene.Content!.GetComponentsInChildren<WaitingCar>()[1]);
        run.Tap();
        Vector3 rearPosition = default, rearVelocity = default;
        WaitingCar? fused = null;
        for (int frame = 0; frame < 600 && fused == null; frame++)
        {
            // Position and velocity are read before each step, so when the fused car shows up they
            // hold the rear car's last state before the contact.
            rearPosition = rear.Transform.Position;
            rearVelocity = rear.Rig!.Velocity;
            run.Host.Step();
            // Neither car starts at level 3, so a live car of that level must be the fused one.
            fused = LiveWaitingCars(run).FirstOrDefault(c => c.CarLv == 3);
        }

        Assert.NotNull(fused);
        Assert.Equal("Lv3", fused.LvText!.Text);
        Assert.False(rear.Enable || rear.GameObject.ActiveSelf || front.Enable || front.GameObject.ActiveSelf);
        // The rear car (smaller z) was being shoved at the player's speed; the fused car carries on from there.
        Assert.True(rearVelocity.Z > 15f, $"the rear car was not knocked: {rearVelocity}");
        // The tolerance of 1 unit leaves room for the movement during the step in which they fuse.
        Assert.True(Vector3.Distance(fused.Transform.Position, rearPosition) < 1f, $"fused at {fused.Transform.Position}, rear car at {rearPosition}");
        Assert.True(fused.Transform.Position.Z < front.Transform.Position.Z);
        Assert.True(Vector3.Distance(fused.Rig!.Velocity, rearVelocity) < 3f, $"fused car moves at {fused.Rig.Velocity}, rear car moved at {rearVelocity}");
    }

    /// <summary>
    /// A waiting car that loses a level takes a spare car of the new level made before the run, in
    /// its place and with its motion, and the car it replaces is parked for the next car of its
    /// level: a chain of such cars copies no template in play.
    /// </summary>
    [Fact]
    public void A_waiting_car_losing_a_level_takes_a_spare_and_parks_the_car_it_leaves()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 9, ("car_double", 6), ("car_single", 4));
        run.SetUp(900);
        var pool = CarPrefabMgr.Instance!.WaitingCars;
        var cars = run.Scene.Content!.GetComponentsInChildren<WaitingCar>();
        // Two spares for each level from the lowest waiting car to two above the highest (4 to 8),
        // made a few a step while the run waits for its tap, the rest at the tap.
        int Spares() => Enumerable.Range(1, 12).Sum(pool.SpareCount);
        // One step makes only SparesPerStep spares, and the tap makes the rest: 2 for each of the
        // 5 levels, 10 in all. Spares counts levels 1 to 12, so a spare outside 4 to 8 would spoil
        // the sum.
        run.RunSteps(1);
        Assert.Equal((true, CarPrefabMgr.SparesPerStep), (pool.Pending, Spares()));
        run.Tap();
        Assert.Equal((false, 10), (pool.Pending, Spares()));
        int spares5 = pool.SpareCount(5), spares6 = pool.SpareCount(6);

        // This first loss of a level runs before the measurement, so what only a first call
        // allocates is not counted. It also uses one spare of level 5 and parks a car of level 6.
        cars[0].DecCarLv();
        var position = cars[1].Transform.Position;
        // A speed set by hand, so it can be recognised on the car that takes over.
        cars[1].Rig!.Velocity = new Vector3(0, 0, 4);
        long before = GC.GetAllocatedBytesForCurrentThread();
        cars[1].DecCarLv();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // Two cars went from 6 to 5: two spares of level 5 are used and two cars of level 6
        // parked, as far as MaxPerLevel allows. No misses means that a spare was found each time.
        Assert.Equal((spares5 - 2, Math.Min(spares6 + 2, WaitingCarPool.MaxPerLevel), 0), (pool.SpareCount(5), pool.SpareCount(6), pool.Misses));
        // The lowered car is another object than cars[1], so it is found as the live car nearest
        // to the old place.
        var lowered = LiveWaitingCars(run).OrderBy(c => Vector3.Distance(c.Transform.Position, position)).First();
        Assert.Equal((5, "Lv5"), (lowered.CarLv, lowered.LvText!.Text));
        Assert.True(Vector3.Distance(position, lowered.Transform.Position) < 0.01f);
        Assert.Equal(new Vector3(0, 0, 4), lowered.Rig!.Velocity);
        Assert.False(cars[1].Enable || cars[1].GameObject.ActiveInHierarchy);

        // A parked car comes back into play as a car just placed.
        cars[0].ShowedEffect = cars[1].ShowedEffect = true;
        // The pool must hand back one of the cars that were in play, with its effect flag cleared,
        // and not an unused spare.
        var again = pool.Take(6, run.Scene.Content!.Transform);
        Assert.Contains(again, cars);
        Assert.True(again!.Enable && !again.ShowedEffect && again.GameObject.ActiveInHierarchy);
        run.Host.StepFrames(2);
        // The four are the two cars lowered to 5, the untouched one of level 4 and the one just
        // taken from the pool.
        Assert.Equal(4, LiveWaitingCars(run).Count);
    }
}

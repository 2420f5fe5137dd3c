/*
 * Covers what happens from the finish line on: the rush that burns collected fuel, the single end
 * of the run, the distance cubes and the camera. Most tests set up the made-up level 900, grant
 * fuel by calling OnTouchedOil before the start tap, and step the host until the run reaches
 * TriggerEnd or ends. The cube and screen-shape tests need no run and call or read the scene
 * objects directly. StepUntil reports whether its condition was met within the given limit, so a
 * run that gets stuck fails the test instead of hanging it.
 */
using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.Pickups;

namespace Game.Tests.Run;

/// <summary>The finish, the fuel rush, the distance cubes and the camera.</summary>
public class RushAndFinishTests
{
    [Fact]
    public void A_rush_without_fuel_covers_3_8_units_in_19_steps()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 2);
        run.SetUp(900);
        run.Tap();
        Assert.True(run.Host.StepUntil(() => run.Play.GameState == GameState.TriggerEnd, 2000));
        Assert.Equal(0, run.Play.TouchedOilCount);
        run.RunToEnd();

        Assert.Equal(GameState.Finished, run.Play.GameState);
        Assert.Equal(3.8f, run.Move.RushedDistance, 3);
        // 3.8 units in 19 steps is an average of 0.2 a step, even with no fuel at all.
        Assert.Equal(19, run.Move.RushAdvanceSteps);
        Assert.Equal(1, run.Leaderboard.Uploads);
        Assert.Equal(run.Move.RushedDistance, PlayerPrefsManager.Instance().RecordDistance);
    }

    [Fact]
    public void The_rush_never_advances_more_than_the_cap_per_step_and_stop_rush_finishes_once()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 5);
        run.SetUp(900);
        // So much fuel keeps the rush going beyond the 600 frames measured below, which the
        // TriggerEnd check after the loop confirms.
        for (int i = 0; i < 20000; i++) run.Play.OnTouchedOil();
        run.Tap();
        Assert.True(run.Host.StepUntil(() => run.Play.GameState == GameState.TriggerEnd, 2000));
        float last = run.Move.RushedDistance;
        long steps = run.Steps;
        float most = 0;
        for (int i = 0; i < 600; i++)
        {
            run.Host.Step();
            long n = run.Steps - steps;
            // A frame may run no physics step or several, so the advance is divided by the steps
            // that really ran. Frames without a step are left out, which also avoids dividing by
            // zero.
            if (n > 0) most = MathF.Max(most, (run.Move.RushedDistance - last) / n);
            last = run.Move.RushedDistance;
            steps = run.Steps;
        }
        Assert.True(most <= Move.UpperLimitRushSpeed + 1e-4f, $"advanced {most} in one step");
        Assert.Equal(GameState.TriggerEnd, run.Play.GameState);

        PlayerMoveMgr.Instance.StopRush();
        Assert.Equal(GameState.Finished, run.Play.GameState);
        float skipped = run.Move.RushedDistance;
        // The record is stored at the moment of the skip, with the distance reached by then.
        Assert.Equal(skipped, PlayerPrefsManager.Instance().RecordDistance);
        run.Host.StepUntil(() => !run.Move.InRush, 2000);
        Assert.False(run.Move.InRush);
        // The car leaves the rush some time after the skip, and that must not finish the run or
        // upload a second time.
        Assert.Equal(1, run.Leaderboard.Uploads);
    }

    [Fact]
    public void Only_the_players_car_while_playing_starts_the_rush()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 2);
        run.SetUp(900);
        var finish = run.Scene.EndTrigger!;
        var stray = run.World.CreateObject("Stray");
        stray.Layer = RunLayers.WaitingCar;
        // Without gravity the stray stays at the finish instead of falling away from it.
        stray.AddComponent<Rigidbody>().UseGravity = false;
        stray.AddComponent<BoxCollider>();
        stray.Transform.Position = finish.Transform.Position + new Vector3(0, 1, 0);
        run.Host.StepFrames(5);
        Assert.Equal(GameState.WaitingToStart, run.Play.GameState);

        run.Tap();
        // Waits for any change from Playing, so a failed run also stops here and is caught by the
        // next line.
        Assert.True(run.Host.StepUntil(() => run.Play.GameState != GameState.Playing, 2000));
        Assert.Equal(GameState.TriggerEnd, run.Play.GameState);
    }

    [Fact]
    public void Entering_the_fifth_cube_moves_the_first_to_the_front()
    {
        using var run = new RunWorld(cubeRows: 8);
        var cubes = ColorCubes.Instance!;
        Assert.Equal(8, cubes.CubeObjs.Count);
        for (int i = 0; i < 4; i++) cubes.UpdateCubeIndex(i);
        Assert.Equal(0f, cubes.CubeObjs[0].Transform.LocalPosition.Z);

        cubes.UpdateCubeIndex(4);
        var first = cubes.CubeObjs[0].GetComponent<ColorCube>()!;
        // The first of the 8 cubes moves from 0 to 240, which is 8 rows of 30, and its distance
        // becomes 240 + 30 = 270.
        Assert.Equal(240f, cubes.CubeObjs[0].Transform.LocalPosition.Z);
        Assert.Equal(270f, first.CubeDistance);
        // The label is read after a frame has run, while the position and distance above are
        // checked at once.
        run.Host.Step();
        Assert.Equal("270M", first.DistanceText!.Text);
    }

    [Fact]
    public void The_rushing_car_lights_the_cubes_it_passes()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 5);
        run.SetUp(900);
        for (int i = 0; i < 400; i++) run.Play.OnTouchedOil();
        run.Tap();
        run.RunToEnd(300);
        var entered = ColorCubes.Instance!.CubeObjs.Select(c => c.GetComponent<ColorCube>()!).Count(c => c.Entered);
        Assert.True(run.Move.RushedDistance > 60, $"rushed {run.Move.RushedDistance}");
        // Expects one lit cube per full 30 units, so 95 units need 3. The minimum stops at 4, the
        // number that can be entered before the first cube is moved to the front.
        Assert.True(entered >= Math.Min(4, (int)(run.Move.RushedDistance / 30)), $"{entered} cubes lit after {run.Move.RushedDistance}");
    }

    /// <summary>
    /// On the wider screen both distances shrink by the same factor, 8/9: 11 becomes 9.78 and 17
    /// becomes 15.11.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 11f, 17f)]
    [InlineData(1536, 2048, 9.78f, 15.11f)]
    public void The_camera_distance_follows_the_screen_shape(int width, int height, float h, float far)
    {
        using var run = new RunWorld(width: width, height: height);
        Assert.Equal(h, CameraMove.Instance!.Height, 2);
        Assert.Equal(far, CameraMove.Instance.Far, 2);
    }

    [Fact]
    public void The_camera_waits_at_the_start_and_follows_tighter_in_the_rush()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 2);
        run.SetUp(900);
        var cam = CameraMove.Instance!;
        var at = cam.Transform.Position;
        run.Host.StepFrames(30);
        // An exact match: the camera must not drift at all during the 30 frames before the start.
        Assert.Equal(at, cam.Transform.Position);
        Assert.Equal(0.12f, cam.LerpValue);
        run.Tap();
        run.Host.StepUntil(() => run.Play.GameState == GameState.TriggerEnd, 2000);
        Assert.Equal(0.35f, cam.LerpValue);
    }
}

/*
 * Checks that a transform moved in physics steps is drawn at a blend of its last two step poses,
 * while the steps themselves work on exact poses. DrawingHost turns interpolation on and records
 * the watched transform's local position at each draw; Stepper records the pose each step finds
 * before moving it. Comparing the two records shows both halves of the rule. Further tests cover
 * jumps, which must not be blended, and an offset laid over the drawn pose.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>What physics steps move is drawn between the steps; what is simulated never sees a drawn pose.</summary>
public class StepInterpolationTests
{
    /// <summary>A host that draws: interpolation on, and each frame's drawn pose of one transform kept.</summary>
    private sealed class DrawingHost : EngineHost
    {
        /// <summary>
        /// Called for its effect on the world; the returned value is not needed here.
        /// </summary>
        public DrawingHost(World world) : base(world) => StepInterpolation.Of(world);

        public Transform? Watched;
        public List<Vector3> Drawn { get; } = [];

        public override void Run(int maxFrames = 0) { }
        public override bool SaveScreenshot(string path) => false;
        protected override void PollInput(Input input) { }
        protected override void Draw()
        {
            // Reads the transform in the middle of the frame, when it holds the drawn pose; after
            // RunFrame it may hold another one.
            if (Watched != null) Drawn.Add(Watched.LocalPosition);
        }
    }

    /// <summary>One unit along x and a small turn every physics step; keeps the pose each step found.</summary>
    private sealed class Stepper : Component
    {
        public Action<Stepper>? Extra;
        public List<(Vector3, Quaternion)> Found { get; } = [];
        protected override void OnFixedStep()
        {
            // Recorded before the move, so entry n shows what step n started from.
            Found.Add((Transform.LocalPosition, Transform.LocalRotation));
            Transform.LocalPosition += Vector3.UnitX;
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.123f);
            // Runs inside the same physics step, after this component's own move, which lets a
            // test change other objects in mid-step.
            Extra?.Invoke(this);
        }
    }

    [Theory]
    [InlineData(1 / 144.0)]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 30.0)]
    public void A_stepped_motion_is_drawn_one_step_behind_at_the_frames_share_of_a_step(double frameTime)
    {
        using var world = new World();
        var host = new DrawingHost(world);
        var mover = world.CreateObject("mover").AddComponent<Stepper>();
        host.Watched = mover.Transform;
        var expected = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            host.RunFrame(frameTime);
            long steps = world.Time.FixedStepCount;
            // Between the last two steps' poses: steps - 1 and steps along x.
            expected.Add(steps == 0 ? 0 : steps - 1 + world.Time.StepFraction);
        }
        // Every step found the pose the step before left, never a drawn one.
        Assert.Equal(Enumerable.Range(0, mover.Found.Count).Select(i => (float)i), mover.Found.Select(f => f.Item1.X));
        Assert.Equal(expected.Select(x => MathF.Round(x, 3)), host.Drawn.Select(p => MathF.Round(p.X, 3)));
        // With frames shorter than a step, drawing the bare step poses would repeat some of them,
        // so each frame has to move on. The first frames are left out because nothing moves before
        // the first step has been taken.
        if (frameTime < Time.FixedDeltaTime)
            for (int i = 5; i < host.Drawn.Count; i++) Assert.True(host.Drawn[i].X > host.Drawn[i - 1].X, $"frame {i} does not move on");
    }

    [Fact]
    public void Drawing_between_steps_leaves_the_stepped_state_exactly_as_a_world_that_draws_nothing()
    {
        using var drawn = new World();
        using var headless = new World();
        var drawingHost = new DrawingHost(drawn);
        var headlessHost = new HeadlessHost(headless);
        var a = drawn.CreateObject("a").AddComponent<Stepper>();
        var b = headless.CreateObject("a").AddComponent<Stepper>();
        var jitter = new Random(5);
        for (int i = 0; i < 300; i++)
        {
            // Lengths from 0.004 to 0.034 mix frames without a step with frames of one or two.
            double dt = 0.004 + jitter.NextDouble() * 0.03;
            drawingHost.RunFrame(dt);
            headlessHost.RunFrame(dt);
        }
        // Keeps the comparison below from passing on two short or empty lists.
        Assert.True(a.Found.Count > 200);
        // Compared without any tolerance, rotations included: a pose put back with even a rounding
        // error would add up over the steps and show here.
        Assert.Equal(b.Found, a.Found);
    }

    public enum Jump { SwitchedOnInTheStep, MovedToAnotherParentInTheStep, MadeInTheStep, TeleportedInTheStep, SetBetweenFrames }

    [Theory]
    [InlineData(Jump.TeleportedInTheStep)]
    [InlineData(Jump.SwitchedOnInTheStep)]
    [InlineData(Jump.MovedToAnotherParentInTheStep)]
    [InlineData(Jump.MadeInTheStep)]
    [InlineData(Jump.SetBetweenFrames)]
    public void A_jump_is_drawn_where_it_lands(Jump jump)
    {
        using var world = new World();
        var host = new DrawingHost(world);
        var holder = world.CreateObject("holder");
        holder.Transform.LocalPosition = new Vector3(0, 100, 0);
        var target = world.CreateObject("target");
        var mover = world.CreateObject("mover").AddComponent<Stepper>();
        bool done = false;
        mover.Extra = m =>
        {
            // Lets the jump happen once. The five frames run first last about 0.035 and hold a
            // single step, so the jump falls in the later eight, after the target has been drawn
            // at rest.
            if (done || m.World.Time.FixedStepCount != 2) return;
            done = true;
            switch (jump)
            {
                case Jump.SwitchedOnInTheStep:
                    target.SetActive(true);
                    target.Transform.LocalPosition = new Vector3(50, 0, 0);
                    break;
                case Jump.MovedToAnotherParentInTheStep:
                    // The watched value is the local position, so the holder's height of 100 must
                    // not show in what is drawn.
                    target.Transform.SetParent(holder.Transform, worldPositionStays: false);
                    target.Transform.LocalPosition = new Vector3(50, 0, 0);
                    break;
                case Jump.TeleportedInTheStep:
                    target.Transform.LocalPosition = new Vector3(50, 0, 0);
                    // This target stays active under the same parent, so the call is what tells
                    // the jump from a motion to be blended.
                    target.Transform.Teleported();
                    break;
                case Jump.MadeInTheStep:
                    // Replaces the captured variable, and the host is pointed at the new object so
                    // that the coming draws record it.
                    target = m.World.CreateObject("made");
                    target.Transform.LocalPosition = new Vector3(50, 0, 0);
                    host.Watched = target.Transform;
                    break;
            }
        };
        if (jump == Jump.SwitchedOnInTheStep) target.SetActive(false);
        host.Watched = target.Transform;
        for (int i = 0; i < 5; i++) host.RunFrame(1 / 144.0);
        if (jump == Jump.SetBetweenFrames)
        {
            // A transform the steps moved, set anew between frames (a level set up): drawn there, and kept.
            host.Watched = mover.Transform;
            host.RunFrame(1 / 144.0);
            mover.Transform.LocalPosition = new Vector3(50, 0, 0);
            mover.Extra = _ => { };
            // Stops further steps from moving it, so the position set above is the only one that
            // may be drawn.
            mover.Enabled = false;
            host.Drawn.Clear();
            host.RunFrame(1 / 144.0);
            Assert.Equal(new Vector3(50, 0, 0), host.Drawn[^1]);
            // The frame must also leave the new position in place and not put back the pose of an
            // earlier step.
            Assert.Equal(new Vector3(50, 0, 0), mover.Transform.LocalPosition);
            return;
        }
        for (int i = 0; i < 8; i++) host.RunFrame(1 / 144.0);
        // Zeros are draws from before the jump. Any blend on the way, such as x = 25, fails here;
        // the next line rules out a run in which the jump was never drawn.
        Assert.All(host.Drawn.Where(p => p != Vector3.Zero), p => Assert.Equal(new Vector3(50, 0, 0), p));
        Assert.Equal(new Vector3(50, 0, 0), host.Drawn[^1]);
    }

    /// <summary>An offset only for the drawing, added after the interpolation and taken off before the next frame (a camera shake).</summary>
    private sealed class Shake(Transform target, bool adds, Vector3?[] before) : ILoopSystem
    {
        public LoopPhase Phase => adds ? LoopPhase.LateUpdate : LoopPhase.FrameStart;
        public int Order => 1000;
        public void Run(World world)
        {
            if (adds)
            {
                before[0] = target.LocalPosition;
                target.LocalPosition = target.LocalPosition + new Vector3(0, 7, 0);
            }
            else if (before[0] is { } unshaken) target.LocalPosition = unshaken;
        }
    }

    [Fact]
    public void A_drawing_offset_over_the_interpolation_is_drawn_and_taken_off_again()
    {
        using var world = new World();
        var host = new DrawingHost(world);
        var mover = world.CreateObject("mover").AddComponent<Stepper>();
        host.Watched = mover.Transform;
        var unshaken = new Vector3?[1];
        world.AddSystem(new Shake(mover.Transform, adds: true, unshaken));
        world.AddSystem(new Shake(mover.Transform, adds: false, unshaken));
        for (int i = 0; i < 20; i++)
        {
            host.RunFrame(1 / 144.0);
            // An offset left in place would pile up to 14 in the second frame.
            Assert.Equal(7f, host.Drawn[^1].Y, 4);
        }
        // Each step found the stepped pose: the next frame began by taking both off.
        Assert.Equal(Enumerable.Range(0, mover.Found.Count).Select(i => new Vector3(i, 0, 0)), mover.Found.Select(f => f.Item1));
    }
}

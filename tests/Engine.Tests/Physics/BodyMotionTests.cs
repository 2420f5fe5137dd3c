using System.Numerics;

namespace Engine.Tests.Physics;

public class BodyMotionTests
{
    [Fact]
    public void Light_car_on_the_road_stays_put_for_ten_seconds()
    {
        using var f = new PhysicsFixture();
        f.Road();
        var (car, rb, _) = f.WaitingCar(new Vector3(0, 0, 10));

        f.Steps(500);

        Assert.InRange(Vector3.Distance(car.Transform.Position, new Vector3(0, 0, 10)), 0, 0.02f);
        Assert.InRange(MathF.Abs(Quaternion.Dot(car.Transform.Rotation, Quaternion.Identity)), 0.9999f, 1.0001f);
        Assert.InRange(rb.Velocity.Length(), 0, 0.05f);
    }

    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 0)]
    // A car resting long enough to fall asleep is knocked all the same.
    [InlineData(true, true, 150)]
    [InlineData(true, false, 150)]
    // A dynamic body that game code places on its path each step (and gives its speed) does the same.
    [InlineData(false, true, 0)]
    public void Box_at_twenty_units_per_second_knocks_a_light_car_away_and_meets_a_static_box(bool kinematic, bool movedByTransform, int restSteps)
    {
        using var f = new PhysicsFixture();
        f.Road();
        var (car, carBody, _) = f.WaitingCar(new Vector3(0, 0, 15));
        f.Steps(restSteps);
        var player = f.World.CreateObject("Player");
        player.Layer = 8;
        f.AddBox(player, new Vector3(1.8f, 1.2f, 3.5f), center: new Vector3(0, 0.6f, 0.1f));
        var prb = f.Body(player, kinematic: kinematic);
        if (movedByTransform)
        {
            var driver = player.AddComponent<PhysicsFixture.PathDriver>();
            driver.PerStep = 0.4f;
            driver.SetVelocity = true;
        }
        else prb.Velocity = new Vector3(0, 0, 20);
        f.Record(player);
        f.Box("Obstacle", new Vector3(0, 1, 60), new Vector3(2, 2, 1));

        float speedAfterHit = 0;
        bool passedThrough = false;
        bool measured = false;
        while (f.StepNumber < 200 + restSteps)
        {
            f.Steps(1);
            if (!measured && f.Log.Any(l => l.Contains("Player begin WaitingCar/7", StringComparison.Ordinal)))
            {
                measured = true;
                f.Steps(3);
                speedAfterHit = carBody.Velocity.Length();
                passedThrough = car.Transform.Position.Z < player.Transform.Position.Z;
            }
        }

        Assert.True(speedAfterHit > 10, $"light car moves at {speedAfterHit} after the hit");
        Assert.False(passedThrough);
        Assert.Single(f.Log, l => l.Contains("Player begin Obstacle/0", StringComparison.Ordinal));
        Assert.Single(f.Log, l => l.Contains("Player end Obstacle/0", StringComparison.Ordinal));
        // The kinematic body itself goes where it is told, not where the contacts push it.
        if (kinematic)
        {
            Assert.InRange(player.Transform.Position.Z, 200 * 0.4f - 0.02f, 200 * 0.4f + 0.02f);
            Assert.InRange(MathF.Abs(player.Transform.Position.X), 0, 1e-4f);
        }
    }

    [Fact]
    public void Crash_force_at_a_point_throws_a_one_unit_body_at_about_ten_units_per_second_and_spins_it()
    {
        using var f = new PhysicsFixture();
        var model = f.World.CreateObject("Model");
        var rb = f.Body(model, gravity: false);
        f.AddBox(model, new Vector3(1.8f, 1.2f, 3.5f), center: new Vector3(0, 0.6f, 0.1f));
        f.Steps(1);

        // Pushed away from an obstacle hit beside the front.
        rb.AddForceAtPosition(new Vector3(-500, 0, 0), new Vector3(0.9f, 0.6f, 1.5f));
        f.Steps(1);

        Assert.InRange(rb.Velocity.X, -10.5f, -9.5f);
        Assert.True(rb.AngularVelocity.Length() > 1f);
        f.Steps(10);
        Assert.True(model.Transform.Position.X < -1.5f);
    }

    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.5f)]
    public void Drag_per_second_slows_a_free_body_by_e_to_the_minus_drag_times_time(float drag, float seconds)
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", Vector3.Zero, Vector3.One);
        var rb = f.Body(box, gravity: false, drag: drag);
        rb.Velocity = new Vector3(10, 0, 0);

        f.Steps((int)MathF.Round(seconds / Time.FixedDeltaTime));

        Assert.InRange(rb.Velocity.X, 10 * MathF.Exp(-drag * seconds) - 0.05f, 10 * MathF.Exp(-drag * seconds) + 0.05f);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it()
    {
        using var f = new PhysicsFixture();
        f.Road();
        var box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        f.Body(box);
        f.Steps(20);

        box.Transform.Position = new Vector3(3, 0.5f, 7);
        f.Steps(1);

        Assert.InRange(Vector3.Distance(box.Transform.Position, new Vector3(3, 0.5f, 7)), 0, 0.02f);
    }

    [Fact]
    public void Two_identical_runs_give_identical_poses()
    {
        static List<(Vector3, Quaternion)> Run()
        {
            using var f = new PhysicsFixture();
            f.Road();
            var bodies = new List<GameObject>();
            for (int i = 0; i < 12; i++) bodies.Add(f.WaitingCar(new Vector3((i % 3 - 1) * 3.5f, 0, 8 + i * 2.5f)).Car);
            for (int i = 0; i < 4; i++) f.Box("Obstacle", new Vector3(i * 2 - 3, 1, 50), new Vector3(1, 2, 1));
            var player = f.Box("Player", new Vector3(0.3f, 0.6f, 0), new Vector3(5, 1.2f, 3.5f), layer: 8);
            f.Body(player, kinematic: true);
            player.AddComponent<PhysicsFixture.PathDriver>().PerStep = 0.4f;
            f.Steps(150);
            return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
        }

        var first = Run();
        var second = Run();

        Assert.Equal(first, second);
        // The run did something worth comparing: the cars were scattered.
        Assert.True(first.Count(p => p.Item1.Z > 30) >= 6);
    }
}

public class BodyOwnershipTests
{
    [Fact]
    public void Body_added_after_its_collider_takes_the_collider_along_and_a_disabled_body_leaves_it_static()
    {
        using var f = new PhysicsFixture();
        f.Road();
        var box = f.Box("Box", new Vector3(0, 5, 0), Vector3.One);
        f.Steps(10);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(5f, box.Transform.Position.Y);

        var rb = f.Body(box);
        f.Steps(20);
        Assert.Same(rb, box.GetComponent<BoxCollider>()!.AttachedRigidbody);
        float y = box.Transform.Position.Y;
        Assert.True(y < 4.5f, $"falls once it has a body (y = {y})");

        rb.Enabled = false;
        f.Steps(20);
        Assert.Null(box.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(y, box.Transform.Position.Y);

        // The box is a static collider now: another body lands on it.
        var other = f.Box("Other", new Vector3(0, y + 2, 0), Vector3.One);
        f.Body(other);
        f.Steps(100);
        Assert.InRange(other.Transform.Position.Y, y + 0.95f, y + 1.05f);
    }
}

public class PhysicsLifetimeTests
{
    [Fact]
    public void Levels_built_and_destroyed_again_and_again_leave_nothing_behind()
    {
        using var f = new PhysicsFixture();
        f.Road();
        f.Steps(1);
        int simulationBodies = f.Physics.SimulationBodyCount;
        for (int level = 0; level < 3; level++)
        {
            var container = f.World.CreateObject("Level");
            for (int i = 0; i < 20; i++)
            {
                var (car, _, _) = f.WaitingCar(new Vector3(0, 0, i * 5));
                car.Transform.SetParent(container.Transform);
                var zone = f.AddBox(car, new Vector3(1.8f, 1.2f, 2), trigger: true, center: new Vector3(0, 0.6f, -2.65f));
                Assert.True(zone.IsAttached);
            }
            f.Steps(20);
            Assert.Equal(41, f.Physics.ColliderCount);
            Assert.True(f.Physics.TouchingPairCount >= 20);
            // Some leave first (their bodies kept for a return that never comes), then all go.
            for (int i = 0; i < 20; i += 3) container.Transform.GetChild(i).GameObject.SetActive(false);
            f.Steps(1);
            f.World.Destroy(container);
            f.Steps(1);
            Assert.Equal(1, f.Physics.ColliderCount);
            Assert.Equal(0, f.Physics.BodyCount);
            Assert.Equal(0, f.Physics.TouchingPairCount);
        }
        Assert.Equal(1, f.Physics.ShapeMapCount);
        Assert.Equal(simulationBodies, f.Physics.SimulationBodyCount);
    }
}

public class BodyReturnTests
{
    /// <summary>
    /// A body whose object is deactivated and activated again somewhere else moves from there as a
    /// body made there would: it falls (or glides, kinematic), keeps the velocity set while it was
    /// away and lands on the road, with the same poses step by step.
    /// </summary>
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 3f)]
    // Put back on the road itself: it meets the road in its first step, as a new body does.
    [InlineData(false, 0.5f)]
    public void Body_back_from_deactivation_moves_as_a_new_body_made_there(bool kinematic, float height)
    {
        var start = new Vector3(2, height, 0);
        var velocity = new Vector3(3, 0, 1);

        using var returning = new PhysicsFixture();
        returning.Road();
        var box = returning.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = returning.Body(box, kinematic: kinematic);
        returning.Record(box);
        returning.Steps(60);
        box.SetActive(false);
        returning.Steps(10);
        box.Transform.SetPositionAndRotation(start, Quaternion.Identity);
        rb.Velocity = velocity;
        rb.AngularVelocity = Vector3.Zero;
        box.SetActive(true);
        int logged = returning.Log.Count;

        // The same history (a body resting on the road leaves it at the same step), then a new body.
        using var fresh = new PhysicsFixture();
        fresh.Road();
        var gone = fresh.Box("Gone", new Vector3(0, 0.5f, 0), Vector3.One);
        fresh.Body(gone, kinematic: kinematic);
        fresh.Steps(60);
        fresh.World.Destroy(gone);
        fresh.Steps(10);
        var other = fresh.Box("Box", start, Vector3.One);
        var otherRb = fresh.Body(other, kinematic: kinematic);
        otherRb.Velocity = velocity;
        fresh.Record(other);

        for (int step = 0; step < 80; step++)
        {
            returning.Steps(1);
            fresh.Steps(1);
            Assert.True(Vector3.Distance(box.Transform.Position, other.Transform.Position) < 1e-4f,
                $"step {step}: {box.Transform.Position} against {other.Transform.Position}");
        }
        Assert.True(Vector3.Distance(rb.Velocity, otherRb.Velocity) < 1e-4f, $"{rb.Velocity} against {otherRb.Velocity}");
        if (kinematic)
        {
            Assert.Equal(start + velocity * 80 * Time.FixedDeltaTime, box.Transform.Position, new Vector3Comparer(1e-3f));
            return;
        }
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        // Carried along by the velocity it was given while away, then slowed by the road.
        Assert.True(box.Transform.Position.X > start.X + 1.5f, $"x = {box.Transform.Position.X}");
        // It meets the road as the new body does, step for step.
        Assert.Contains(fresh.Log, l => l.Contains(" begin Road", StringComparison.Ordinal));
        Assert.Equal(fresh.Log, returning.Log.Skip(logged));
    }

    /// <summary>
    /// A car switched off while it is pushed against a wall, and a car never in play switched on
    /// in its place in the same frame (a waiting car taking another's place), moves as a new body
    /// made there would: the simulation body the first one leaves is not handed on while it still
    /// carries that step's contacts.
    /// </summary>
    [Fact]
    public void Body_taking_the_place_of_one_that_left_moves_as_a_new_body_made_there()
    {
        (PhysicsFixture F, GameObject Pusher, GameObject Car) Scene()
        {
            var f = new PhysicsFixture();
            f.Road();
            f.Box("Wall", new Vector3(0, 1, 12), new Vector3(6, 2, 1));
            var pusher = f.Box("Pusher", new Vector3(0, 0.7f, 0), new Vector3(1.8f, 1.2f, 1));
            f.Body(pusher, kinematic: true, gravity: false);
            var (car, _, _) = f.WaitingCar(new Vector3(0.3f, 0.05f, 4));
            f.WaitingCar(new Vector3(-0.4f, 0.05f, 8));
            return (f, pusher, car);
        }
        void Push(GameObject pusher, int steps, PhysicsFixture f)
        {
            for (int i = 0; i < steps; i++)
            {
                pusher.Transform.Position += new Vector3(0, 0, 0.1f);
                f.Steps(1);
            }
        }

        var (taking, takingPusher, leaving) = Scene();
        using var _ = taking;
        var (spare, _, _) = taking.WaitingCar(new Vector3(0, 0.05f, 0));
        spare.SetActive(false);
        var (fresh, freshPusher, gone) = Scene();
        using var __ = fresh;
        Push(takingPusher, 55, taking);
        Push(freshPusher, 55, fresh);

        spare.Transform.SetPositionAndRotation(leaving.Transform.Position, leaving.Transform.Rotation);
        leaving.SetActive(false);
        spare.SetActive(true);
        taking.Record(spare);
        var (at, rotation) = (gone.Transform.Position, gone.Transform.Rotation);
        fresh.World.Destroy(gone);
        var (made, _, _) = fresh.WaitingCar(at);
        made.Transform.Rotation = rotation;
        fresh.Record(made);

        for (int step = 0; step < 40; step++)
        {
            Push(takingPusher, 1, taking);
            Push(freshPusher, 1, fresh);
            Assert.True(spare.Transform.Position == made.Transform.Position && spare.Transform.Rotation == made.Transform.Rotation,
                $"step {step}: {spare.Transform.Position} against {made.Transform.Position}");
        }
        Assert.Equal(fresh.Log, taking.Log);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The frames in which bodies and colliders come and go, and new pairs touch, allocate nothing on
/// the thread that steps the world, once each kind of event has happened once (the runtime
/// compiles a path on its first call). The scene is a small level: a road, rows of static boxes
/// beside it, light waiting cars on it and a kinematic car with a main box and two side boxes.
/// </summary>
public class PhysicsAllocationTests
{
    private sealed class Scene
    {
        public readonly PhysicsFixture F = new();
        public readonly GameObject Player;
        public readonly BoxCollider Main, Left, Right;
        public readonly List<GameObject> Cars = new();
        public readonly BoxCollider Obstacle;
        public readonly List<Rigidbody> Dropped = new();

        public Scene(bool settle = true)
        {
            F.Road(1200);
            for (int i = 0; i < 300; i++) F.Box("Prop", new Vector3(i % 2 == 0 ? -8 : 8, 0.5f, i * 2f), Vector3.One);
            for (int i = 0; i < 12; i++) Cars.Add(F.WaitingCar(new Vector3(0, 0, 40 + i * 30)).Car);
            Obstacle = F.Box("Obstacle", new Vector3(5, 0.5f, 20), Vector3.One).GetComponent<BoxCollider>()!;
            Player = F.World.CreateObject("Player");
            Player.Layer = 8;
            F.Body(Player, kinematic: true, gravity: false);
            var size = new Vector3(1.8f, 1.2f, 3.5f);
            Main = F.AddBox(Player, size, center: new Vector3(0, 0.6f, 0.1f));
            Left = F.AddBox(Player, size, center: new Vector3(-1.5f, 0.6f, 0));
            Right = F.AddBox(Player, size, center: new Vector3(1.5f, 0.6f, 0));
            Left.Enabled = Right.Enabled = false;
            for (int i = 0; i < 2; i++) Dropped.Add(F.Body(F.Box("Dropped", new Vector3(-3, 40, 10 + i * 10), Vector3.One), gravity: false));
            // As a level's set-up does: the simulation made afresh for the scene, its bodies given room.
            F.Physics.Renew();
            // Long enough for every body and box to settle and fall asleep.
            if (settle) F.Steps(120);
        }

        /// <summary>Bytes allocated on this thread over <paramref name="frames"/> frames after <paramref name="act"/>, the act included.</summary>
        public long Measure(Action act, int frames = 3)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            act();
            F.Steps(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public void Divide() { Main.Enabled = false; Left.Enabled = Right.Enabled = true; }
        public void Merge() { Main.Enabled = true; Left.Enabled = Right.Enabled = false; }

        /// <summary>Drives the player into the waiting car <paramref name="index"/>, knocking it away.</summary>
        public void DriveInto(int index)
        {
            var car = Cars[index].Transform.Position;
            Player.Transform.Position = car - new Vector3(0, 0, 6);
            F.Steps(1);
            for (int i = 0; i < 20; i++)
            {
                Player.Transform.Position += new Vector3(0, 0, 0.5f);
                F.Steps(1);
            }
        }
    }

    /// <summary>
    /// The runtime may still allocate on the thread once, recompiling a hot method on a busy
    /// machine: a fault shows in every round, so a measure passes when one of three rounds reads 0 B.
    /// </summary>
    private static void ZeroInOneOfThree(Func<long> round)
    {
        var seen = new List<long>();
        for (int i = 0; i < 3; i++)
        {
            long bytes = round();
            if (bytes == 0) return;
            seen.Add(bytes);
        }
        Assert.Fail("bytes in each round: " + string.Join(", ", seen));
    }

    [Fact]
    public void A_new_level_settling_and_falling_asleep_allocates_nothing_after_its_first_frames()
    {
        // The first scene runs the step's paths once; the second is measured.
        using (new Scene().F) { }
        ZeroInOneOfThree(() =>
        {
            var s = new Scene(settle: false);
            using var _ = s.F;
            s.F.Steps(2);
            return s.Measure(() => { }, 150);
        });
    }

    /// <summary>
    /// A car leaving play while one never in play takes its place (a waiting car lowered), once
    /// the world's spare bodies and shapes are all in use: the one leaving hands its own on.
    /// </summary>
    [Fact]
    public void A_car_taking_the_place_of_one_leaving_play_makes_nothing_once_the_spares_are_used()
    {
        ZeroInOneOfThree(() =>
        {
            var s = new Scene();
            using var _ = s.F;
            var spares = new List<GameObject>();
            for (int i = 0; i < 2; i++)
            {
                var (car, _, _) = s.F.WaitingCar(new Vector3(0, 0, 700 + i * 30));
                car.SetActive(false);
                spares.Add(car);
            }
            // Bodies floating apart, out of every contact, take what spares the world had left.
            for (int i = 0; i < 40; i++) s.F.Body(s.F.Box("Floating", new Vector3(-20, 50, i * 10), Vector3.One), gravity: false);
            s.F.Steps(2);
            long bytes = 0;
            for (int round = 0; round < 2; round++)
            {
                var leaving = s.Cars[4 + round];
                bytes = s.Measure(() =>
                {
                    spares[round].Transform.Position = leaving.Transform.Position;
                    leaving.SetActive(false);
                    spares[round].SetActive(true);
                }, 30);
                Assert.True(spares[round].GetComponent<Rigidbody>()!.IsAttached);
            }
            return bytes;
        });
    }

    [Fact]
    public void Side_boxes_switched_off_before_their_first_step_come_back_making_nothing()
    {
        // The first scene runs the divide's paths once; the second's first divide is measured.
        var warm = new Scene();
        using (warm.F)
        {
            warm.Measure(warm.Divide);
            warm.Measure(warm.Merge);
        }
        var s = new Scene();
        using var _ = s.F;
        long bytes = s.Measure(s.Divide);
        Assert.Same(s.Player.GetComponent<Rigidbody>(), s.Left.AttachedRigidbody);
        Assert.Equal(0, bytes + s.Measure(s.Merge));
    }

    [Fact]
    public void A_car_kept_inactive_until_play_joins_on_a_reserved_body_making_only_its_box_shape()
    {
        var s = new Scene();
        using var _ = s.F;
        var spares = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var (car, _, _) = s.F.WaitingCar(new Vector3(-4, 0, 100 + i * 20));
            car.SetActive(false);
            spares.Add(car);
        }
        s.F.Physics.ReserveBodies(spares.Count);
        // The runtime's first-call work on the first one; the others are measured.
        s.Measure(() => spares[0].SetActive(true), 10);
        for (int i = 1; i < spares.Count; i++)
        {
            long bytes = s.Measure(() => spares[i].SetActive(true), 10);
            // A new simulation body would be a kilobyte or more; its box's shape is a small object.
            Assert.InRange(bytes, 0, 256);
            Assert.True(spares[i].GetComponent<Rigidbody>()!.IsAttached);
        }
    }

    public static TheoryData<string> Events => new() { "divide and merge", "static box off and on", "car deactivated and back", "new contacts" };

    [Theory]
    [MemberData(nameof(Events))]
    public void Event_frames_allocate_nothing_once_the_event_has_happened_once(string name) => ZeroInOneOfThree(() =>
    {
        var s = new Scene();
        using var _ = s.F;
        long bytes = 0;
        for (int round = 0; round < 2; round++)
        {
            long b = name switch
            {
                "divide and merge" => s.Measure(s.Divide) + s.Measure(s.Merge),
                "static box off and on" => s.Measure(() => s.Obstacle.Enabled = false) + s.Measure(() => s.Obstacle.Enabled = true),
                "car deactivated and back" => s.Measure(() => s.Cars[round].SetActive(false))
                    + s.Measure(() => s.Cars[round].SetActive(true), 30),
                // Each round a car not touched before: the player's and the car's first contact, an
                // island made of the two and parted again, and a falling box meeting the road.
                _ => s.Measure(() => s.DriveInto(2 + round), 30)
                    + s.Measure(() => s.Dropped[round].UseGravity = true, 200),
            };
            if (round == 1) bytes = b;
        }
        return bytes;
    });
}

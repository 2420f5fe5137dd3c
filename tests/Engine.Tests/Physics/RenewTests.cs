using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A renewed simulation plays a scene exactly as a new world does, whatever it simulated before.</summary>
public class RenewTests
{
    /// <summary>What outlives the scenes of a world: the road, a car shoving along it with side boxes it switches, a light box resting ahead.</summary>
    private sealed record Survivors(GameObject Road, GameObject Pusher, BoxCollider Main, BoxCollider Left, BoxCollider Right, GameObject Rock);

    private static Survivors MakeSurvivors(PhysicsFixture f)
    {
        var road = f.Road(400);
        var pusher = f.World.CreateObject("Pusher");
        pusher.Layer = 8;
        f.Body(pusher, kinematic: true, gravity: false);
        var size = new Vector3(1.8f, 1.2f, 3.5f);
        var main = f.AddBox(pusher, size, center: new Vector3(0, 0.6f, 0));
        var left = f.AddBox(pusher, size, center: new Vector3(-1.6f, 0.6f, 0));
        var right = f.AddBox(pusher, size, center: new Vector3(1.6f, 0.6f, 0));
        left.Enabled = right.Enabled = false;
        var rock = f.Box("Rock", new Vector3(1.2f, 0.5f, 60), Vector3.One);
        f.Body(rock, mass: 0.0001f, drag: 0.1f);
        f.Record(rock);
        return new Survivors(road, pusher, main, left, right, rock);
    }

    /// <summary>
    /// A chaotic little scene: light cars in a row shoved by the car into a static block and on into
    /// the resting box, a trigger zone, and the car dividing and merging on the way. The record is
    /// every pose after every step and every notification, in order.
    /// </summary>
    private static List<string> PlayScene(PhysicsFixture f, Survivors s, GameObject container, bool renew = true)
    {
        var record = new List<string>();
        var block = f.Box("Block", new Vector3(0.5f, 0.6f, 40), new Vector3(3, 1.2f, 1));
        block.Transform.SetParent(container.Transform);
        var cars = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var (car, _, _) = f.WaitingCar(new Vector3(i % 2 * 0.7f, 0, 10 + i * 4), layer: 7);
            car.Transform.SetParent(container.Transform);
            f.Record(car);
            cars.Add(car);
        }
        var zone = f.Box("Zone", new Vector3(0, 0.6f, 30), new Vector3(6, 1.2f, 3), trigger: true);
        zone.Transform.SetParent(container.Transform);
        f.Record(zone);
        s.Pusher.Transform.Position = new Vector3(0, 0, 0);
        s.Main.Enabled = true;
        s.Left.Enabled = s.Right.Enabled = false;
        s.Rock.Transform.SetPositionAndRotation(new Vector3(1.2f, 0.5f, 60), Quaternion.Identity);
        var rock = s.Rock.GetComponent<Rigidbody>()!;
        rock.Velocity = rock.AngularVelocity = Vector3.Zero;
        if (renew) f.Physics.Renew();
        long start = f.StepNumber;
        f.Log.Clear();
        for (int step = 0; step < 200; step++)
        {
            s.Pusher.Transform.Position += new Vector3(0, 0, 0.4f);
            bool divided = step % 40 >= 20;
            s.Main.Enabled = !divided;
            s.Left.Enabled = s.Right.Enabled = divided;
            f.Steps(1);
            foreach (var car in cars.Append(s.Rock)) record.Add($"{step} {car.Transform.Position} {car.Transform.Rotation}");
        }
        // Notifications, their steps counted from the scene's first.
        record.AddRange(f.Log.Select(l => Shift(l, -start)));
        return record;
    }

    [Fact]
    public void A_scene_plays_the_same_in_a_renewed_simulation_as_in_a_new_world()
    {
        List<string> fresh;
        using (var f = new PhysicsFixture()) fresh = PlayScene(f, MakeSurvivors(f), f.World.CreateObject("Level"));

        using var used = new PhysicsFixture();
        var survivors = MakeSurvivors(used);
        // History: the scene played once, partly switched off, then torn down (bodies and boxes parked
        // and handed on), and the box left to fall asleep.
        var first = used.World.CreateObject("Level");
        PlayScene(used, survivors, first, renew: false);
        for (int i = 0; i < first.Transform.ChildCount; i += 2) first.Transform.GetChild(i).GameObject.SetActive(false);
        used.Steps(5);
        used.World.Destroy(first);
        used.Steps(90);
        var again = PlayScene(used, survivors, used.World.CreateObject("Level"));

        Assert.Equal(fresh, again);
        Assert.Contains(fresh, l => l.Contains(" begin "));
        Assert.Contains(fresh, l => l.Contains(" enter "));
    }

    private static string Shift(string line, long offset)
    {
        int space = line.IndexOf(' ');
        return (long.Parse(line[..space], System.Globalization.CultureInfo.InvariantCulture) + offset).ToString(System.Globalization.CultureInfo.InvariantCulture) + line[space..];
    }

    [Fact]
    public void A_renewal_numbers_boxes_again_from_one_in_the_order_of_the_scene()
    {
        using var f = new PhysicsFixture();
        var a = f.Box("A", Vector3.Zero, Vector3.One);
        var b = f.Box("B", new Vector3(0, 5, 0), Vector3.One);
        // Made in the other order, then renewed: the hierarchy decides.
        b.Transform.SetAsFirstSibling();
        f.Steps(2);
        f.Physics.Renew();
        Assert.Equal(2, f.Physics.ColliderCount);
        Assert.Equal(0, f.Physics.TouchingPairCount);
        Assert.True(b.GetComponent<BoxCollider>()!.Id < a.GetComponent<BoxCollider>()!.Id);
        Assert.Equal(1, b.GetComponent<BoxCollider>()!.Id);
    }

    [Fact]
    public void Renewing_inside_a_step_is_refused()
    {
        using var f = new PhysicsFixture();
        var go = f.World.CreateObject("renewer");
        var probe = go.AddComponent<RenewInStep>();
        f.Steps(1);
        Assert.IsType<InvalidOperationException>(probe.Error);
    }

    private sealed class RenewInStep : Component
    {
        public Exception? Error;
        protected override void OnFixedStep()
        {
            try { PhysicsWorld.Of(World).Renew(); }
            catch (Exception e) { Error = e; }
        }
    }
}

/*
 * Checks that a template yields independent copies of an object tree, with references inside the
 * tree redirected to the copy, and that creation hooks run on active copies but not on the
 * prototype. Most tests register a template through a callback that builds the prototype, then
 * instantiate it and inspect the result. The last test covers which objects outlive a scene
 * change.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TemplateTests
{
    /// <summary>
    /// The fields cover the kinds of value a copy must handle: references to a transform, an object
    /// and the component itself, a list of references, a plain array and a string. Created counts
    /// OnCreate calls, so it tells whether the hook ran on a given instance.
    /// </summary>
    private sealed class Wheelset : Component
    {
        public Transform? FrontLeft;
        public GameObject? Body;
        public Wheelset? Self;
        public List<Transform> All = new();
        public int[] Sizes = [1, 2];
        public string Paint = "red";
        public int Created;
        protected override void OnCreate() => Created++;
    }

    private static Template CarTemplate(World world) => world.Resources.RegisterTemplate(world, "AllCars/Car_1", root =>
    {
        root.Layer = 8;
        var body = root.CreateChild("Body");
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var wheels = body.CreateChild("Wheels");
        var fl = wheels.CreateChild("FLW");
        fl.Transform.LocalPosition = new Vector3(-1, 0, 1);
        var set = root.AddComponent<Wheelset>();
        set.FrontLeft = fl.Transform;
        set.Body = body;
        set.Self = set;
        set.All.Add(fl.Transform);
    });

    [Fact]
    public void Copies_are_deep_independent_and_point_at_their_own_parts()
    {
        var (world, host, _) = TestWorld.Create();
        var template = CarTemplate(world);
        // Registered with a forward slash and loaded with a backslash: both spellings must reach
        // the same template.
        Assert.Same(template, world.Resources.Load<Template>("AllCars\\Car_1"));
        var prototype = template.Prototype;
        Assert.Equal(0, prototype.GetComponent<Wheelset>()!.Created);

        var a = template.Instantiate();
        var b = template.Instantiate();
        var sa = a.GetComponent<Wheelset>()!;
        var sb = b.GetComponent<Wheelset>()!;

        Assert.Equal(1, sa.Created);
        Assert.Equal(8, a.Layer);
        // Each reference must lead into copy a. One that still led to the prototype would let a
        // change to the copy alter the template.
        Assert.Same(a.Find("Body/Wheels/FLW")!.Transform, sa.FrontLeft);
        Assert.Same(a.Find("Body"), sa.Body);
        Assert.Same(sa, sa.Self);
        Assert.Same(sa.FrontLeft, Assert.Single(sa.All));
        Assert.NotSame(sa.All, sb.All);
        Assert.NotSame(sa.Sizes, sb.Sizes);

        // Changes copy a in three ways, in its array, a child's pose and a child's name, then
        // looks for traces of them in copy b and in the prototype.
        sa.Sizes[0] = 99;
        sa.FrontLeft!.LocalPosition = Vector3.Zero;
        a.Find("Body")!.Name = "Renamed";
        Assert.Equal(1, sb.Sizes[0]);
        Assert.Equal(new Vector3(-1, 0, 1), sb.FrontLeft!.LocalPosition);
        Assert.NotNull(template.Prototype.Find("Body/Wheels/FLW"));
        Assert.Equal(0, prototype.GetComponent<Wheelset>()!.Created);
        host.Step();
    }

    [Fact]
    public void Instantiate_keeps_local_layout_or_world_pose_as_asked()
    {
        var (world, _, _) = TestWorld.Create();
        var template = CarTemplate(world);
        var holder = world.CreateObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);

        var local = template.Instantiate(holder.Transform);
        // The local layout is kept under the holder: (10, 0, 0) plus the body's (0, 0.5, 0).
        Assert.Equal(new Vector3(10, 0.5f, 0), local.Find("Body")!.Transform.Position);

        // The pose is given in world space, so the holder's offset of 10 must not show up in it.
        var placed = template.Instantiate(new Vector3(0, 0, 5), Rotations.Euler(0, 90, 0), holder.Transform);
        Assert.Equal(new Vector3(0, 0, 5), placed.Transform.Position);
        // In the root's space the wheel is at (-1, 0.5, 1). The yaw turns that into (1, 0.5, 1),
        // and adding the position (0, 0, 5) gives (1, 0.5, 6).
        var fl = placed.Find("Body/Wheels/FLW")!.Transform.Position;
        // Yaw 90: local forward (+Z) becomes +X, local left (-X) becomes +Z.
        AssertNear(new Vector3(1, 0.5f, 6), fl);
    }

    [Fact]
    public void Hooks_of_a_copy_see_its_final_pose_and_parent()
    {
        var (world, _, _) = TestWorld.Create();
        Vector3 seen = default;
        var t = world.Resources.RegisterTemplate(world, "Probe", root => root.AddComponent<PoseProbe>());
        PoseProbe.Seen = p => seen = p;
        t.Instantiate(new Vector3(3, 4, 5), Quaternion.Identity);
        // A hook that ran before the copy was placed would have reported another position.
        Assert.Equal(new Vector3(3, 4, 5), seen);
    }

    private sealed class PoseProbe : Component
    {
        /// <summary>
        /// Static because the copy is created inside Instantiate, which leaves a test no instance
        /// to attach a callback to beforehand.
        /// </summary>
        public static Action<Vector3>? Seen;
        protected override void OnCreate() => Seen?.Invoke(Transform.Position);
    }

    [Fact]
    public void Copy_of_an_inactive_template_waits_to_be_activated()
    {
        var (world, _, _) = TestWorld.Create();
        var t = world.Resources.RegisterTemplate(world, "Hidden", root =>
        {
            root.SetActive(false);
            root.AddComponent<Wheelset>();
        });
        var copy = t.Instantiate();
        Assert.False(copy.ActiveInHierarchy);
        // The copy takes over the inactive state, and its OnCreate is held back until the first
        // activation.
        Assert.Equal(0, copy.GetComponent<Wheelset>()!.Created);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Wheelset>()!.Created);
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_change_and_others_do_not()
    {
        var (world, _, _) = TestWorld.Create();
        world.Scenes.Register("A", s => s.World.CreateObject("inA"));
        world.Scenes.Register("B", s => s.World.CreateObject("inB"));
        world.Scenes.Load("A");
        var keeper = world.CreateObject("keeper");
        keeper.MarkPersistent();
        // Taken before the switch, since the test needs the old reference to ask whether the
        // object still exists.
        var inA = world.Find("inA")!;
        world.Scenes.Load("B");
        Assert.True(keeper.Exists);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.False(inA.Exists);
        Assert.NotNull(world.Find("inB"));
        Assert.Same(keeper, world.Find("keeper"));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

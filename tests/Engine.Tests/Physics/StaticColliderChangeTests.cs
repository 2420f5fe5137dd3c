using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A step visits a static collider only after it changed: these change one that has stood still for
/// some steps, each way it can change, and expect the next step to meet it where it now is.
/// </summary>
public class StaticColliderChangeTests
{
    public static TheoryData<string> Changes => new() { "own transform", "parent transform", "grandparent scale", "centre", "size", "solid to trigger" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Still_trigger_changed_to_reach_a_still_box_is_entered_at_the_next_step(string how)
    {
        using var f = new PhysicsFixture();
        var top = f.World.CreateObject("Top");
        var parent = f.World.CreateObject("Parent");
        parent.Transform.SetParent(top.Transform);
        parent.Transform.Position = new Vector3(5, 0, 0);
        var zone = f.World.CreateObject("Zone");
        zone.Transform.SetParent(parent.Transform);
        zone.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var box = f.AddBox(zone, Vector3.One, trigger: how != "solid to trigger");
        f.Record(zone);
        var probe = f.Box("Probe", new Vector3(how == "solid to trigger" ? 5 : 0, 0.5f, 0), Vector3.One);
        f.Body(probe, kinematic: true);

        f.Steps(5);
        switch (how)
        {
            case "own transform": zone.Transform.Position = new Vector3(0, 0.5f, 0); break;
            case "parent transform": parent.Transform.Position = Vector3.Zero; break;
            // Scaled about the origin, the zone's centre comes to x = 0.5: it overlaps the probe.
            case "grandparent scale": top.Transform.LocalScale = new Vector3(0.1f, 1, 1); break;
            case "centre": box.Center = new Vector3(-5, 0, 0); break;
            case "size": box.Size = new Vector3(11, 1, 1); break;
            case "solid to trigger": box.IsTrigger = true; break;
        }
        f.Steps(2);

        // A box turning into a trigger starts afresh: its contact goes without an end.
        Assert.Equal(how == "solid to trigger" ? "begin,stay*4,enter,tstay" : "enter,tstay", f.Sequence("Zone"));
    }

    [Fact]
    public void Still_slab_moved_away_by_its_parent_lets_the_box_resting_on_it_fall()
    {
        using var f = new PhysicsFixture();
        var stand = f.World.CreateObject("Stand");
        var slab = f.Box("Slab", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        slab.Transform.SetParent(stand.Transform);
        f.Box("Other", new Vector3(20, -0.5f, 0), new Vector3(4, 1, 4));
        var box = f.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        f.Body(box);
        var kept = f.Box("Kept", new Vector3(20, 0.5f, 0), Vector3.One);
        f.Body(kept);

        f.Steps(60);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        stand.Transform.Position = new Vector3(0, 0, 50);
        f.Steps(30);

        Assert.True(box.Transform.Position.Y < -1f, $"the box stayed at {box.Transform.Position.Y}");
        Assert.InRange(kept.Transform.Position.Y, 0.45f, 0.55f);
    }
}

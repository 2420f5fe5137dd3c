/*
 * Checks that destruction is deferred to the end of the frame, and which hooks run when it takes
 * effect. Tests call Destroy, step the host to let the removal happen, and then read Exists and
 * the probe journal. The last test disposes the whole world instead of stepping it.
 */
namespace Engine.Tests.Core;

public class DestructionTests
{
    [Fact]
    public void Destroyed_objects_exist_until_the_end_of_the_frame_then_answer_as_gone()
    {
        var (world, host, _) = TestWorld.Create();
        var parent = world.CreateObject("parent");
        var child = parent.CreateChild("child");
        var probe = child.AddComponent<Probe>();
        // Gets Create, Enable and Start out of the way, so the journal can be cleared and hold
        // only the destroying frame.
        host.Step();
        Probe.JournalOf(world).Clear();

        bool existedInHook = false;
        // Destroys the parent from inside its child's own Frame hook, the moment when removing it
        // at once would pull the object from under the running pass.
        probe.OnHook = (_, hook) =>
        {
            if (hook != "Frame") return;
            world.Destroy(parent);
            existedInHook = parent.Exists && child.Exists && parent.IsDestroying;
        };
        host.Step(0.001);

        Assert.True(existedInHook);
        Assert.False(parent.Exists);
        Assert.False(child.Exists);
        Assert.False(probe.Exists);
        // After still runs because the object lives until the frame ends; Disable then comes
        // before Destroy.
        Assert.Equal(["child:Frame", "child:After", "child:Disable", "child:Destroy"], Probe.JournalOf(world));
        Assert.DoesNotContain(parent.Transform, world.ActiveScene.Roots);

        // Destroying again, or touching the old reference, is harmless.
        world.Destroy(parent);
        host.Step();
    }

    [Fact]
    public void Destroying_a_component_keeps_its_object()
    {
        var (world, host, _) = TestWorld.Create();
        var go = world.CreateObject("go");
        var probe = go.AddComponent<Probe>();
        world.Destroy(probe);
        host.Step();
        Assert.True(go.Exists);
        Assert.Null(go.GetComponent<Probe>());
        Assert.False(probe.Exists);
    }

    [Fact]
    public void Destroying_a_never_activated_object_runs_no_hooks()
    {
        var (world, host, _) = TestWorld.Create();
        var go = world.CreateObject("dormant");
        // Inactive before the probe is added, so Create never ran and there is nothing for Destroy
        // to pair with.
        go.SetActive(false);
        go.AddComponent<Probe>();
        world.Destroy(go);
        host.Step();
        Assert.Empty(Probe.JournalOf(world));
        Assert.False(go.Exists);
    }

    [Fact]
    public void Disposing_the_world_runs_every_destroy_hook_once()
    {
        var (world, host, _) = TestWorld.Create();
        world.CreateObject("scene").CreateChild("child").AddComponent<Probe>();
        var kept = world.CreateObject("kept");
        kept.AddComponent<Probe>();
        kept.MarkPersistent();
        var pending = world.CreateObject("pending").AddComponent<Probe>();
        host.Step();
        // Marked but not stepped, so this object is still awaiting removal when the world is
        // disposed.
        world.Destroy(pending.GameObject);
        Probe.JournalOf(world).Clear();

        world.Dispose();
        // A second Dispose must add no entries, or the count below would exceed 3: one each for
        // the child, the persistent object and the pending one.
        world.Dispose();

        Assert.Equal(3, Probe.JournalOf(world).Count(e => e.EndsWith(":Destroy", StringComparison.Ordinal)));
        Assert.Contains("child:Destroy", Probe.JournalOf(world));
        Assert.Contains("kept:Destroy", Probe.JournalOf(world));
        Assert.True(world.IsDisposed);
    }
}

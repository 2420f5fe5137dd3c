/*
 * Checks how an object's own active flag and those of its parents combine, and which hooks run
 * when the result changes. Most tests attach Probe components, change SetActive or the parent, and
 * compare the world's journal or ActiveInHierarchy; the last one covers lookups by type and by
 * path.
 */
namespace Engine.Tests.Core;

public class ActivationTests
{
    [Fact]
    public void Deactivating_a_parent_disables_the_whole_subtree_and_restores_only_what_was_active()
    {
        var (world, _, _) = TestWorld.Create();
        var journal = Probe.JournalOf(world);
        var root = world.CreateObject("root");
        var a = root.CreateChild("a");
        var b = a.CreateChild("b");
        var c = root.CreateChild("c");
        // Switched off before it gets its probe, so that probe's Create is still due when c is
        // first activated.
        c.SetActive(false);
        foreach (var go in new[] { root, a, b, c }) go.AddComponent<Probe>();
        // Drops the Create and Enable entries written while the probes were added.
        journal.Clear();

        root.SetActive(false);
        // Parents are disabled before their children, and c has no entry because it was already
        // inactive.
        Assert.Equal(["root:Disable", "a:Disable", "b:Disable"], journal);
        Assert.All(new[] { root, a, b, c }, go => Assert.False(go.ActiveInHierarchy));
        // Only the effective state changed; a keeps its own flag, which is how the subtree can be
        // restored later.
        Assert.True(a.ActiveSelf);

        journal.Clear();
        root.SetActive(true);
        // c was never active: still not created; the others come back in hierarchy order.
        Assert.Equal(["root:Enable", "a:Enable", "b:Enable"], journal);
        Assert.False(c.ActiveInHierarchy);

        journal.Clear();
        c.SetActive(true);
        Assert.Equal(["c:Create", "c:Enable"], journal);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates()
    {
        var (world, _, _) = TestWorld.Create();
        var hidden = world.CreateObject("hidden");
        hidden.SetActive(false);
        var item = world.CreateObject("item");
        item.AddComponent<Probe>();
        item.Transform.SetParent(hidden.Transform);
        Assert.False(item.ActiveInHierarchy);
        // Moving under an inactive parent runs the Disable hook at once, with no frame stepped.
        Assert.Equal("item:Disable", Probe.JournalOf(world)[^1]);
        item.Transform.SetParent(null);
        Assert.True(item.ActiveInHierarchy);
    }

    /// <summary>
    /// The root is activated with two children, and the first one's Enable hook switches off the
    /// second before the walk reaches it. The walk must look at the current flag, not one read at
    /// the start.
    /// </summary>
    [Fact]
    public void A_hook_that_deactivates_a_later_sibling_leaves_a_consistent_state()
    {
        var (world, _, _) = TestWorld.Create();
        var root = world.CreateObject("root");
        root.SetActive(false);
        var first = root.CreateChild("first");
        var second = root.CreateChild("second");
        second.AddComponent<Probe>();
        // Under an inactive root, adding the probe runs no hooks yet, so the callback is in place
        // before the first Enable.
        first.AddComponent<Probe>().OnHook = (_, hook) => { if (hook == "Enable") second.SetActive(false); };
        root.SetActive(true);
        Assert.True(first.ActiveInHierarchy);
        Assert.False(second.ActiveInHierarchy);
        Assert.DoesNotContain("second:Enable", Probe.JournalOf(world));
    }

    [Fact]
    public void Components_are_found_on_children_and_parents_by_type_and_interface()
    {
        var (world, _, _) = TestWorld.Create();
        var root = world.CreateObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var probe = leaf.AddComponent<Probe>();
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        // Asking for the base type also finds the probe on the leaf, although root and mid come
        // first in the search.
        Assert.Same(probe, root.GetComponentInChildren<Component>());
        // The upward search begins at the object itself, not at its parent.
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        leaf.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Same(leaf, root.Find("mid/leaf"));
        // Both slash directions separate path steps.
        Assert.Same(leaf, root.Find("mid\\leaf"));
        Assert.Null(root.Find("mid/nothing"));
    }
}

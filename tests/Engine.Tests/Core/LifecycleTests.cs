/*
 * Checks when a component's hooks run, and in what order, as its object is created, switched on or
 * off, disabled or destroyed. Most tests build a headless world, attach Probe components that
 * write "name:Hook" entries into one journal per world, drive frames with host.Step and compare
 * the journal with an exact list. Because the lists are exact, frame lengths matter: a frame of
 * 0.02 brings a physics step, while one of 0.001 brings only the frame hooks. Two private
 * components cover what the journal does not: application pause and focus, and the memory taken
 * when components join the hook lists.
 */
namespace Engine.Tests.Core;

public class LifecycleTests
{
    private static (World, HeadlessHost, List<string>) Setup()
    {
        var (world, host, _) = TestWorld.Create();
        return (world, host, Probe.JournalOf(world));
    }

    private static Probe AddProbe(GameObject go, List<string> journal, string label = "")
    {
        // Labels only rename later entries; the object's name is used for the first ones.
        var p = go.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    /// <summary>
    /// The "|" entries are written by the test between its actions, so what stands between two bars
    /// is the effect of one stretch of the scenario. Each name must match a case of the switch
    /// below; an unmatched one leaves the journal empty and fails the comparison.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        {
            // Added to an active object: create and enable at once; start before the first step of the next frame.
            "added-then-two-frames",
            ["a:Create", "a:Enable", "|", "a:Start", "a:Step", "a:Frame", "a:After", "|", "a:Frame", "a:After", "|"]
        },
        {
            // Added to an inactive object: nothing until it becomes active.
            "added-inactive-then-activated",
            ["|", "a:Create", "a:Enable", "|", "a:Start", "a:Step", "a:Frame", "a:After", "|"]
        },
        {
            // Disabled before its first frame: no start until enabled again.
            "disabled-before-start",
            ["a:Create", "a:Enable", "a:Disable", "|", "a:Enable", "|", "a:Start", "a:Step", "a:Frame", "a:After", "|"]
        },
        {
            // Destruction waits for the end of the frame: the frame still runs, then disable and destroy.
            "destroyed-at-once",
            ["a:Create", "a:Enable", "a:Start", "a:Step", "a:Frame", "a:After", "a:Disable", "a:Destroy", "|", "|"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hook_order_follows_the_documented_life_cycle(string scenario, string[] expected)
    {
        var (world, host, journal) = Setup();
        // Frame lengths chosen so the first frame after set-up holds exactly one physics step.
        const double frame = 0.02;
        switch (scenario)
        {
            case "added-then-two-frames":
            {
                var go = world.CreateObject("a");
                AddProbe(go, journal);
                journal.Add("|");
                host.Step(frame);
                journal.Add("|");
                // Only 0.001 past the last step, so this frame expects Frame and After but no
                // Step, and no second Start.
                host.Step(0.001);
                journal.Add("|");
                break;
            }
            case "added-inactive-then-activated":
            {
                var go = world.CreateObject("a");
                go.SetActive(false);
                AddProbe(go, journal);
                journal.Add("|");
                go.SetActive(true);
                journal.Add("|");
                host.Step(frame);
                journal.Add("|");
                break;
            }
            case "disabled-before-start":
            {
                var go = world.CreateObject("a");
                var p = AddProbe(go, journal);
                p.Enabled = false;
                journal.Add("|");
                // The frame runs while the probe is disabled and must add nothing, not even Start;
                // the next entry is the Enable from the line after.
                host.Step(frame);
                p.Enabled = true;
                journal.Add("|");
                host.Step(frame);
                journal.Add("|");
                break;
            }
            case "destroyed-at-once":
            {
                var go = world.CreateObject("a");
                AddProbe(go, journal);
                // Called before any frame has run, yet Start, Step, Frame and After are still
                // expected ahead of Disable and Destroy. The second frame then has to stay empty,
                // which shows as two bars in a row.
                world.Destroy(go);
                host.Step(frame);
                journal.Add("|");
                host.Step(frame);
                journal.Add("|");
                break;
            }
        }
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Object_created_during_the_frame_pass_starts_on_the_next_frame()
    {
        var (world, host, journal) = Setup();
        var spawner = world.CreateObject("s");
        bool spawned = false;
        var p = AddProbe(spawner, journal);
        p.OnHook = (_, hook) =>
        {
            // The flag limits this to one spawn; without it the second frame would create another
            // "c" and the expected list would not hold.
            if (hook != "Frame" || spawned) return;
            spawned = true;
            AddProbe(world.CreateObject("c"), journal);
        };
        host.Step(0.02);
        journal.Add("|");
        host.Step(0.02);
        // The new object gets Create and Enable in the middle of the Frame pass but is left out of
        // the After pass of that same frame. In the next frame its Start comes before the first
        // Step, and in each pass "s" goes before "c".
        Assert.Equal(
            ["s:Create", "s:Enable", "s:Start", "s:Step", "s:Frame", "c:Create", "c:Enable", "s:After", "|",
             "c:Start", "s:Step", "c:Step", "s:Frame", "c:Frame", "s:After", "c:After"],
            journal);
    }

    [Fact]
    public void Component_disabled_by_an_earlier_one_in_the_same_pass_is_skipped()
    {
        var (world, host, journal) = Setup();
        var a = AddProbe(world.CreateObject("a"), journal);
        var b = AddProbe(world.CreateObject("b"), journal);
        // Gets Create, Enable and Start out of the way so that Clear leaves only the second frame
        // to compare. Both frames together last 0.002, too short for a Step entry.
        host.Step(0.001);
        journal.Clear();
        // "a" was created first, so its Frame hook runs before b's turn. The journal must then
        // show b:Disable at once and neither b:Frame nor b:After.
        a.OnHook = (_, hook) => { if (hook == "Frame") b.Enabled = false; };
        host.Step(0.001);
        Assert.Equal(["a:Frame", "b:Disable", "a:After"], journal);
    }

    [Fact]
    public void Exception_in_a_hook_is_logged_and_the_loop_goes_on()
    {
        var (world, host, log) = TestWorld.Create();
        var journal = Probe.JournalOf(world);
        // The throwing object is created before the good one, so "good:Frame" proves that the pass
        // went on after the exception.
        var bad = world.CreateObject("bad").AddComponent<Probe>();
        bad.OnHook = (_, hook) => { if (hook == "Frame") throw new InvalidOperationException("boom"); };
        world.CreateObject("good").AddComponent<Probe>();
        host.Step(0.001);
        Assert.Contains("good:Frame", journal);
        // One and the same log line has to carry both the exception's message and the quoted name
        // of the object it came from.
        Assert.Contains(log.Lines, l => l.Contains("boom", StringComparison.Ordinal) && l.Contains("'bad'", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_and_focus_reach_active_components_only()
    {
        var (world, _, _) = TestWorld.Create();
        var seen = new List<string>();
        var on = world.CreateObject("on").AddComponent<PauseProbe>();
        on.Seen = seen;
        var off = world.CreateObject("off").AddComponent<PauseProbe>();
        off.Seen = seen;
        // Switched off before the first notification, so no entry of "off" may reach the shared
        // list, whichever of the three calls is made.
        off.GameObject.SetActive(false);
        world.SetPaused(true);
        world.SetFocused(false);
        world.SetPaused(false);
        Assert.Equal(["on:pause True", "on:focus False", "on:pause False"], seen);
    }

    private sealed class PauseProbe : Component
    {
        public List<string> Seen = new();
        protected override void OnAppPause(bool paused) => Seen.Add($"{Name}:pause {paused}");
        protected override void OnAppFocus(bool focused) => Seen.Add($"{Name}:focus {focused}");
    }

    /// <summary>
    /// 60 components that step, and 10 more switched off before their start: switching those on
    /// takes the list of step hooks past its first size. Room reserved beforehand, their return allocates nothing.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Components_switched_on_later_join_the_hook_lists_without_growing_them_once_room_is_reserved(bool reserved)
    {
        var (world, host, _) = TestWorld.Create();
        for (int i = 0; i < 60; i++) world.CreateObject("in play").AddComponent<Stepper>();
        var later = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            later.Add(world.CreateObject("later"));
            later[i].AddComponent<Stepper>();
            // The component is added while the object is active and switched off before any frame,
            // so it is created but not yet started when the measurement begins.
            later[i].SetActive(false);
        }
        // Three frames of one step each let the 60 active components start and step, which keeps
        // their first-time work out of the measured stretch.
        for (int i = 0; i < 3; i++) host.Step(Time.FixedDeltaTime);
        // Has to come before the first reading of the counter, since making room may itself
        // allocate.
        if (reserved) world.ReserveStarts(later.Count);

        // The counter covers this thread only. Walking a List with foreach allocates nothing, so
        // the difference comes from SetActive and the frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var go in later) go.SetActive(true);
        host.Step(Time.FixedDeltaTime);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The run without a reservation guards the other one: if it allocated nothing, a zero in
        // the reserved run would prove nothing.
        if (reserved) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "the fixture no longer grows the list");
    }

    private sealed class Stepper : Component
    {
        /// <summary>
        /// Empty on purpose of the measurement: the hook body adds no allocation of its own.
        /// </summary>
        protected override void OnFixedStep() { }
    }
}

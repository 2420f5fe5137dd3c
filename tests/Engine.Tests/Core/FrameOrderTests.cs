/*
 * Pins down the order of work inside one frame by letting each participant write its name into a
 * shared list. Hooks writes from the component callbacks and Phase from world systems, one for
 * each loop phase under test. A test steps the host once with a chosen frame time and compares the
 * joined names with the expected order.
 */
namespace Engine.Tests.Core;

/// <summary>Where input, physics steps and frame work fall inside one frame.</summary>
public class FrameOrderTests
{
    private sealed class Hooks : Component
    {
        public List<string> Journal = [];
        protected override void OnInput() => Journal.Add("input");
        protected override void OnFixedStep() => Journal.Add("step");
        protected override void OnAfterStep() => Journal.Add("after-step");
        protected override void OnFrame() => Journal.Add("frame");
        protected override void OnAfterFrame() => Journal.Add("after-frame");
    }

    private sealed class Phase(LoopPhase phase, string name, List<string> journal) : ILoopSystem
    {
        /// <summary>
        /// Implemented explicitly because a C# class cannot have a member with its own name.
        /// </summary>
        LoopPhase ILoopSystem.Phase => phase;
        public int Order => 0;
        public void Run(World world) => journal.Add(name);
    }

    [Theory]
    [InlineData(0.01, "begin ui input frame animate after-frame late")]
    [InlineData(0.02, "begin ui input step simulate after-step frame animate after-frame late")]
    [InlineData(0.045, "begin ui input step simulate after-step step simulate after-step frame animate after-frame late")]
    public void Input_is_read_before_the_frames_steps_and_each_step_runs_whole(double frameTime, string expected)
    {
        var (world, host, _) = TestWorld.Create();
        var hooks = world.CreateObject("hooks").AddComponent<Hooks>();
        // The systems below keep this same list, so component and system entries end up in one
        // sequence.
        var journal = hooks.Journal;
        world.AddSystem(new Phase(LoopPhase.FrameStart, "begin", journal));
        world.AddSystem(new Phase(LoopPhase.BeforeFrame, "ui", journal));
        world.AddSystem(new Phase(LoopPhase.Simulation, "simulate", journal));
        world.AddSystem(new Phase(LoopPhase.Animation, "animate", journal));
        world.AddSystem(new Phase(LoopPhase.LateUpdate, "late", journal));
        // Gets the first frame out of the way. The list is then emptied in place; a new list would
        // leave the systems writing to the old one.
        host.Step(0.001);
        journal.Clear();

        // 0.01 s is too short for a fixed step, 0.02 s holds one and 0.045 s holds two. Each step
        // finishes its simulate and after-step before the next begins.
        host.Step(frameTime);

        Assert.Equal(expected, string.Join(" ", journal));
    }

    [Fact]
    public void A_component_switched_on_by_the_input_phase_takes_part_in_that_frames_steps()
    {
        var (world, host, _) = TestWorld.Create();
        var hooks = world.CreateObject("hooks").AddComponent<Hooks>();
        // Switched off before any frame runs, so every entry comes from after the switch.
        hooks.Enabled = false;
        var switcher = world.CreateObject("switch").AddComponent<SwitchOnInInput>();
        switcher.Target = hooks;
        host.Step(0.02);
        // Too late for this frame's input, in time for its step.
        Assert.Equal("step after-step frame after-frame", string.Join(" ", hooks.Journal));
    }

    private sealed class SwitchOnInInput : Component
    {
        public Component? Target;
        protected override void OnInput()
        {
            // Does nothing without a target or when the target is already enabled.
            if (Target is { Enabled: false }) Target.Enabled = true;
        }
    }
}

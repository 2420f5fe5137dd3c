using Engine;
using Engine.UI;

namespace Game.Core.Run;

/// <summary>
/// The run's one input: a tap. A press of the pointer on the play field (one a screen took, on a
/// button or a panel, is not one), or the action (Space, Enter, the gamepad's south button) wherever
/// the pointer is, unless a menu pressed a button with it. Read before the frame's steps; the run
/// queues it for the next step.
/// </summary>
public static class RunTap
{
    public static bool ThisFrame(World world)
    {
        var input = world.Input;
        if (input.ActionPressed && !input.ActionConsumed) return true;
        return input.PointerPressed && world.FindModule<UIEventSystem>() is not { PointerConsumed: true };
    }
}

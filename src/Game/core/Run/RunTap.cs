using Engine;
using Engine.UI;

namespace Game.Core.Run;

/// <summary>The run's one input: a tap on the play field. A press that a screen took (a button, a panel) is not one.</summary>
public static class RunTap
{
    public static bool ThisFrame(World world) =>
        world.Input.PointerPressed && world.FindModule<UIEventSystem>() is not { PointerConsumed: true };
}

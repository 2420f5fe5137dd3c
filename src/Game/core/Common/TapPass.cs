using Engine;

namespace Game.Core.Common;

/// <summary>
/// The point in each physics step at which the run's taps act: after the components' step hooks
/// (the car has taken the step along its path, the last pass is rated) and before the stepped
/// tweens and the simulation, so a divide or merge moves in the step its tap applies at and is
/// drawn in the frame that runs that step. One per world; the run controller sets what it does.
/// </summary>
public sealed class TapPass : ILoopSystem
{
    public LoopPhase Phase => LoopPhase.Simulation;

    /// <summary>Before the stepped tweens (-100) and the physics.</summary>
    public int Order => -200;

    /// <summary>What the pass does each step (the run controller's tap routing); nothing when null.</summary>
    public Action? Act { get; set; }

    public static TapPass Of(World world) => world.Module(static w =>
    {
        var pass = new TapPass();
        w.AddSystem(pass);
        return pass;
    });

    public void Run(World world) => Act?.Invoke();
}

namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds. The order of a frame:
    /// <list type="number">
    /// <item>Clocks advance (the delta is capped, then scaled) and the number of physics steps is decided.</item>
    /// <item>Frame-start systems.</item>
    /// <item>Components waiting to start get <c>OnStart</c>.</item>
    /// <item>Each physics step: <c>OnFixedStep</c> hooks, then the simulation systems (contacts and their notifications).</item>
    /// <item>Components enabled during the steps get <c>OnStart</c>.</item>
    /// <item>Main-thread actions posted by workers (finished HTTP requests, ...).</item>
    /// <item>Before-frame systems (UI pointer events).</item>
    /// <item><c>OnFrame</c> hooks.</item>
    /// <item>Routines.</item>
    /// <item>Animation systems (tweens).</item>
    /// <item><c>OnAfterFrame</c> hooks.</item>
    /// <item>Deferred destruction, then a pending scene activation, then late systems.</item>
    /// </list>
    /// Drawing is the host's, after this returns. Input must be set by the host before the call.
    /// </summary>
    public void Frame(double realDelta)
    {
        int steps = Time.BeginFrame(realDelta);
        RunSystems(LoopPhase.FrameStart);

        Lifecycle.FlushStarts();
        Scenes.AwaitingFirstStart = false;
        for (int i = 0; i < steps; i++)
        {
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedStep();
                RunSystems(LoopPhase.Simulation);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            Time.CountStep();
            Lifecycle.FlushStarts();
        }

        MainThread.Drain(Log);
        RunSystems(LoopPhase.BeforeFrame);
        Lifecycle.RunFrame();
        Routines.Run();
        RunSystems(LoopPhase.Animation);
        Lifecycle.RunAfterFrame();

        Lifecycle.FlushDestroys();
        Scenes.EndOfFrame();
        Lifecycle.FlushDestroys();
        RunSystems(LoopPhase.LateUpdate);
        Time.EndFrame();
    }

    private void RunSystems(LoopPhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            if (s.Phase != phase) continue;
            try { s.Run(this); }
            catch (Exception e) { Log.Exception(e, $"system {s.GetType().Name}"); }
        }
    }
}

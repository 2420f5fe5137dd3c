namespace Engine;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> seconds. The order of a frame:
    /// <list type="number">
    /// <item>Clocks advance (the delta is capped, then scaled); the game time joins what the physics steps have to catch up.</item>
    /// <item>Frame-start systems.</item>
    /// <item>Components waiting to start get <c>OnStart</c>.</item>
    /// <item>Input systems (UI pointer events: the UI takes what lands on it), then <c>OnInput</c> hooks,
    /// which queue what the next physics step applies; then components enabled meanwhile start.</item>
    /// <item>Each physics step the caught-up time holds (0.02 s each): <c>OnFixedStep</c> hooks, the
    /// simulation systems (step tweens, then the physics: contacts and their notifications),
    /// <c>OnAfterStep</c> hooks; then components enabled during the step start.</item>
    /// <item>Main-thread actions posted by workers (finished HTTP requests, ...).</item>
    /// <item><c>OnFrame</c> hooks.</item>
    /// <item>Routines.</item>
    /// <item>Animation systems (tweens on frames).</item>
    /// <item><c>OnAfterFrame</c> hooks.</item>
    /// <item>Deferred destruction, then a pending scene activation, then late systems (what is only
    /// for drawing, such as <see cref="StepInterpolation"/>).</item>
    /// </list>
    /// Drawing is the host's, after this returns. Input must be set by the host before the call.
    /// Whatever decides a simulation's outcome belongs in the step hooks; frames only draw.
    /// </summary>
    public void Frame(double realDelta)
    {
        Time.BeginFrame(realDelta);
        RunSystems(LoopPhase.FrameStart);

        Lifecycle.FlushStarts();
        SceneLoads?.FrameStarted();
        RunSystems(LoopPhase.BeforeFrame);
        Lifecycle.RunInput();
        Lifecycle.FlushStarts();
        while (Time.TakeStep())
        {
            Time.InFixedStep = true;
            Interpolation?.BeginStep();
            try
            {
                Lifecycle.RunFixedStep();
                RunSystems(LoopPhase.Simulation);
                Lifecycle.RunAfterStep();
            }
            finally
            {
                Interpolation?.EndStep();
                Time.InFixedStep = false;
            }
            Time.CountStep();
            Lifecycle.FlushStarts();
        }

        MainThread.Drain(Log);
        Lifecycle.RunFrame();
        Routines.Run();
        RunSystems(LoopPhase.Animation);
        Lifecycle.RunAfterFrame();

        Lifecycle.FlushDestroys();
        SceneLoads?.EndOfFrame();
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

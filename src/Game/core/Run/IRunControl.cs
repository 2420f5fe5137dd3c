using Game.Core.Common;

namespace Game.Core.Run;

/// <summary>
/// What the screens read from the run and ask of it (the run controller, <see cref="PlayMgr"/>,
/// implements it): its state, the lock on taps, setting a level up, skipping the rush, clearing
/// the finished track. Main thread only.
/// </summary>
public interface IRunControl : IRunState
{
    /// <summary>While set, a tap neither starts the run nor divides or merges the car.</summary>
    bool LockGame { get; set; }

    /// <summary>Sets up level <paramref name="lv"/> and waits for the start tap.</summary>
    void Init(int lv);

    /// <summary>Ends the acceleration of the rush at once; during the rush after the finish it also finishes the run, once.</summary>
    void StopRush();

    /// <summary>Clears the finished track.</summary>
    void DestroyScene();
}

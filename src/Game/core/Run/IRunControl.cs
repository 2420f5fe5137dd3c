using Game.Core.Common;
using Game.Core.Replays;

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

    /// <summary>Sets up level <paramref name="lv"/> and waits for the start tap (a paused run ends, banking nothing).</summary>
    void Init(int lv);

    /// <summary>True while the run stands still on a step boundary, waiting to be resumed.</summary>
    bool Paused { get; }

    /// <summary>True when the run may pause now: it is unlocked, not paused, and has not ended.</summary>
    bool CanPause { get; }

    /// <summary>Holds the run on its step boundary; false when it may not pause now.</summary>
    bool Pause(PauseReason reason);

    /// <summary>A paused run goes on from the step it stood at.</summary>
    void Resume();

    /// <summary>Ends the acceleration of the rush at once; during the rush after the finish it also finishes the run, once.</summary>
    void StopRush();

    /// <summary>Clears the finished track.</summary>
    void DestroyScene();

    /// <summary>The run plays a replay again (it stores and hands on nothing).</summary>
    bool IsReplay { get; }

    /// <summary>Sets up a replay's run to play again.</summary>
    void InitReplay(Replay replay);

    /// <summary>What the result screens read of the run that ended, to come back to after watching a replay.</summary>
    RunScreenState KeepScreenState();

    /// <summary>Puts back what <see cref="KeepScreenState"/> kept: the result screens show that run again.</summary>
    void RestoreScreenState(RunScreenState state);
}

/// <summary>The run controller's values the result screens read, kept while a replay plays.</summary>
public readonly record struct RunScreenState(GameState GameState, int PlayingLv, int ShowingLv, int TouchedCoinCount, int StartCarLv,
    int FinalCarLv, int LvMaxCarLv, int PreMergedOutMaxCarLv, int MergedOutMaxCarLv);

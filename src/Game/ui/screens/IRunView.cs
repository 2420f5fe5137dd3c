using Game.Core;

namespace Game.UI.Screens;

/// <summary>
/// What the screens read from the run controller and ask of the run: the counters of the current
/// run, the lock on the start tap, setting up a level, skipping the rush and clearing the track.
/// Bound to the run controller by the main scene; main thread only.
/// </summary>
public interface IRunView
{
    GameState GameState { get; }
    int PlayingLv { get; }
    int ShowingLv { get; }
    int TouchedCoinCount { get; }
    int StartCarLv { get; }
    int FinalCarLv { get; }
    int LvMaxCarLv { get; }
    int PreMergedOutMaxCarLv { get; }
    int MergedOutMaxCarLv { get; }

    /// <summary>While set, a tap neither starts the run nor divides or merges the car.</summary>
    bool LockGame { get; set; }

    /// <summary>Sets up level <paramref name="lv"/> and waits for the start tap.</summary>
    void Init(int lv);

    /// <summary>The in-run screen registers itself here when it is created, so the run can drive it.</summary>
    void AttachPlayScreen(UIPlay screen);

    /// <summary>Ends the final rush at once (the skip button).</summary>
    void StopRush();

    /// <summary>Clears the finished track.</summary>
    void DestroyScene();
}

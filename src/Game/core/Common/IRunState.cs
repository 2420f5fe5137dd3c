namespace Game.Core.Common;

/// <summary>The run's state as others read it: the run controller's own values, never a copy.</summary>
public interface IRunState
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
}

/*
 * Numbers a run's phases upward from 0, with None kept below them.
 */
namespace Game.Core.Common;

/// <summary>The run state.</summary>
public enum GameState
{
    None = -1,
    WaitingToStart = 0,
    Playing = 1,
    TriggerEnd = 2,
    Finished = 3,
    Failed = 4,
}

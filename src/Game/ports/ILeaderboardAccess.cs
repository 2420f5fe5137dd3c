namespace Game.Ports;

/// <summary>The leaderboard: what the end of a run hands to it.</summary>
public interface ILeaderboardAccess
{
    /// <summary>Uploads the player's row (highest level, weekly record distance) from the stored player state.</summary>
    void UpdateHighestLevel();
}

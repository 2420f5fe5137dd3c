using Game.App;
namespace Game.Ports;

/// <summary>One leaderboard row.</summary>
public sealed class HighestLevel
{
    /// <summary>The row owner's player identity; absent in the player's own entry made from the stored values.</summary>
    public string? UserId { get; set; }
    /// <summary>The owner's shown level.</summary>
    public int Level { get; set; }
    /// <summary>The owner's three-letter country code.</summary>
    public string County { get; set; } = "";
    public string Nickname { get; set; } = "";
    /// <summary>The owner's best rush distance of the week.</summary>
    public float MaxDistance { get; set; }
    /// <summary>1-based rank, set after sorting.</summary>
    public int PlayerRank { get; set; }
    /// <summary>True for the local player's row.</summary>
    public bool IsPlayerSelf { get; set; }
}

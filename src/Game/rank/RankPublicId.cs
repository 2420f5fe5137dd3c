using System.Security.Cryptography;
using System.Text;

namespace Game.Rank;

/// <summary>
/// The id the rank gateway shows a player by on its board, derived one way from the player id (the
/// gateway derives it the same way): the game finds its own row by it, and shows "Player" and its
/// first five characters for a player without a nickname.
/// </summary>
public static class RankPublicId
{
    public static string Of(string playerId)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("twinlanes-public-id\n" + playerId), hash);
        return Convert.ToHexStringLower(hash)[..24];
    }
}

using System.Security.Cryptography;
using System.Text;

namespace RankGateway;

/// <summary>
/// The id a player is shown by on the board: derived one way from the player id, so the board never
/// reveals the id a write names. The game derives its own the same way (Game.Rank.RankPublicId) to
/// find its row.
/// </summary>
public static class PublicId
{
    public const int Length = 24;

    public static string Of(string playerId)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("twinlanes-public-id\n" + playerId), hash);
        return Convert.ToHexStringLower(hash)[..Length];
    }
}

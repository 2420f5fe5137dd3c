using System.Security.Cryptography;

namespace RankGateway.Players;

/// <summary>
/// A player's bearer secret: 256 random bits, sent once at registration as base64url text; the
/// database keeps only its SHA-256 (a random 256-bit secret needs no slow hash: there is nothing to guess).
/// </summary>
public static class Secret
{
    public const int Bytes = 32;

    public static (string Text, byte[] Hash) New()
    {
        var secret = RandomNumberGenerator.GetBytes(Bytes);
        return (Base64Url(secret), SHA256.HashData(secret));
    }

    /// <summary>The hash of a presented secret, or null when it is not one this gateway makes.</summary>
    public static byte[]? HashOf(string? text)
    {
        if (text == null || text.Length != 43) return null;
        Span<byte> raw = stackalloc byte[Bytes];
        var b64 = text.Replace('-', '+').Replace('_', '/') + "=";
        if (!Convert.TryFromBase64String(b64, raw, out int n) || n != Bytes) return null;
        return SHA256.HashData(raw);
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

using System.Text.RegularExpressions;

namespace RankGateway.Players;

/// <summary>A player id as the game makes one: a random UUID in its 36-character lower-case hyphenated form.</summary>
public static partial class PlayerId
{
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", RegexOptions.CultureInvariant)]
    private static partial Regex Form();

    public static bool IsValid(string? id) => id != null && Form().IsMatch(id);

    public static string New() => Guid.NewGuid().ToString("D");
}

using System.Globalization;
using System.Text;

namespace Game.App;

/// <summary>
/// What a nickname may be. The panel takes at most 16 characters as a person sees them (grapheme
/// clusters); the rank server's column holds 64 characters as the database counts them, which in
/// utf8mb4 are code points, so a name of 16 letters each with a few combining marks can hold more.
/// A name is accepted only when both hold, so what the panel takes the server stores: not empty,
/// not only spaces, not "null" (the text that means none was chosen; "Null" is a name), well-formed
/// Unicode, at most 16 characters and at most 64 code points, and without the characters the rank
/// gateway refuses (control characters and the invisible ones that turn a row's text around).
/// </summary>
public static class NicknameRule
{
    /// <summary>Characters as the player sees them: what the panel's input takes.</summary>
    public const int MaxCharacters = 16;

    /// <summary>Code points: what the rank server's nickname column (VARCHAR(64), utf8mb4) holds.</summary>
    public const int MaxCodePoints = 64;

    /// <summary>The stored text that means no nickname was chosen.</summary>
    public const string None = "null";

    /// <summary>The panel's rule: a name the player may choose.</summary>
    public static bool Accepts(string name) =>
        name.Length > 0 && name.Replace(" ", "", StringComparison.Ordinal).Length > 0 && name != None
        && FitsColumn(name) && !HasRefusedCharacter(name) && new StringInfo(name).LengthInTextElements <= MaxCharacters;

    /// <summary>
    /// Control characters, the direction embeddings, overrides and isolates, the zero-width space and
    /// the byte-order mark: invisible on the board, and the gateway refuses a name with any of them.
    /// </summary>
    public static bool HasRefusedCharacter(string name)
    {
        foreach (char c in name)
            if (char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200B' or '\uFEFF') return true;
        return false;
    }

    /// <summary>Well-formed Unicode of at most <see cref="MaxCodePoints"/> code points: what the server's column can hold. Allocates nothing.</summary>
    public static bool FitsColumn(string name)
    {
        int count = 0;
        var rest = name.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out int used) != System.Buffers.OperationStatus.Done) return false;
            if (++count > MaxCodePoints) return false;
            rest = rest[used..];
        }
        return true;
    }

    /// <summary>Code points in <paramref name="name"/> (a lone surrogate counts as one).</summary>
    public static int CodePoints(string name)
    {
        int count = 0;
        foreach (var _ in name.EnumerateRunes()) count++;
        return count;
    }
}

using System.Globalization;
using System.Text;

namespace RankGateway.Players;

/// <summary>
/// Which nicknames the board takes: the game's own rule (not empty, not only spaces, not "null"),
/// at most as many characters as the database column holds (it counts code points), no control or
/// invisible direction-override characters, and none that contains a refused word.
/// </summary>
public static class NicknameRule
{
    /// <summary>The nickname column's length (VARCHAR(64) in utf8mb4: code points).</summary>
    public const int MaxCodePoints = 64;

    public enum Verdict { Accepted, NotAccepted, TooLong, ControlCharacter, RefusedWord }

    public static Verdict Check(string name, IEnumerable<string> foldedRefusedWords)
    {
        if (name.Length == 0 || name.Replace(" ", "", StringComparison.Ordinal).Length == 0 || name == "null") return Verdict.NotAccepted;
        int count = 0;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) i++;
            else if (char.IsSurrogate(c)) return Verdict.ControlCharacter; // a lone half cannot be stored
            else if (IsRefusedCharacter(c)) return Verdict.ControlCharacter;
            count++;
        }
        if (count > MaxCodePoints) return Verdict.TooLong;
        var folded = Fold(name);
        foreach (var word in foldedRefusedWords)
            if (word.Length > 0 && folded.Contains(word, StringComparison.Ordinal)) return Verdict.RefusedWord;
        return Verdict.Accepted;
    }

    /// <summary>Control characters, and the invisible overrides that would turn the row's text around.</summary>
    private static bool IsRefusedCharacter(char c) =>
        char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200B' or '\uFEFF';

    /// <summary>
    /// The form refused words are compared in: compatibility-decomposed, accents dropped, lower case,
    /// letters and digits only (so "B.a d" and "bád" both read "bad").
    /// </summary>
    public static string Fold(string text)
    {
        var decomposed = text.Normalize(NormalizationForm.FormKD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var r in decomposed.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) continue;
            if (!Rune.IsLetterOrDigit(r)) continue;
            sb.Append(Rune.ToLowerInvariant(r).ToString());
        }
        return sb.ToString();
    }
}

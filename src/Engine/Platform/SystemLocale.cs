using System.Globalization;

namespace Engine;

/// <summary>
/// The user's language as the operating system states it, read the way gettext does: the first
/// usable entry of LANGUAGE (a colon-separated priority list), then LC_ALL, LC_MESSAGES and LANG.
/// LANGUAGE is ignored while the message locale is "C" or "POSIX" (or unset), as gettext ignores it;
/// with none of the three set, .NET's current UI culture answers.
/// </summary>
public static class SystemLocale
{
    /// <summary>The system culture; <see cref="CultureInfo.InvariantCulture"/> for "C", "POSIX" or a name no culture has.</summary>
    public static CultureInfo Read(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string? messages = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = environment(name);
            if (!string.IsNullOrWhiteSpace(v)) { messages = v.Trim(); break; }
        }
        // Nothing set is the "C" locale too.
        bool plainC = messages == null || IsPlainC(messages);
        var list = environment("LANGUAGE");
        if (!plainC && !string.IsNullOrWhiteSpace(list))
        {
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (ToCulture(entry) is { } c && !Equals(c, CultureInfo.InvariantCulture)) return c;
        }
        if (messages != null) return ToCulture(messages) ?? CultureInfo.InvariantCulture;
        return CultureInfo.CurrentUICulture;
    }

    /// <summary>
    /// A POSIX locale name ("zh_TW.UTF-8", "sr_RS@latin", "de") as a culture; invariant for "C" and
    /// "POSIX"; null when the name is not a language tag at all.
    /// </summary>
    public static CultureInfo? ToCulture(string posixName)
    {
        if (IsPlainC(posixName)) return CultureInfo.InvariantCulture;
        var name = posixName.Trim();
        string? modifier = null;
        int at = name.IndexOf('@');
        if (at >= 0) { modifier = name[(at + 1)..]; name = name[..at]; }
        int dot = name.IndexOf('.');
        if (dot >= 0) name = name[..dot];
        var parts = name.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetter)) return null;
        var tag = string.Join('-', parts);
        // The script modifiers glibc uses; others (euro, valencia …) do not change the language.
        if (modifier is "latin" && parts.Length > 0) tag = parts[0] + "-Latn" + (parts.Length > 1 ? "-" + string.Join('-', parts[1..]) : "");
        else if (modifier is "cyrillic") tag = parts[0] + "-Cyrl" + (parts.Length > 1 ? "-" + string.Join('-', parts[1..]) : "");
        try { return CultureInfo.GetCultureInfo(tag); }
        catch (CultureNotFoundException) { return null; }
    }

    private static bool IsPlainC(string name)
    {
        var n = name.Trim();
        int dot = n.IndexOf('.');
        if (dot >= 0) n = n[..dot];
        return n is "C" or "POSIX" or "";
    }
}

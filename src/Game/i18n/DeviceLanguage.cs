using System.Globalization;
using Engine;

namespace Game.I18n;

/// <summary>The device's language in the game's numbering, from the culture the platform reports.</summary>
public static class DeviceLanguage
{
    /// <summary>The language code of the world's device.</summary>
    public static LanguageCode Of(IDevice device) => FromCulture(device.SystemCulture);

    /// <summary>
    /// The language code of a culture by its language subtag. Chinese goes by script, then region:
    /// Traditional for Hant, TW, HK and MO; Simplified for Hans, CN, SG and a bare "zh" (its usual
    /// script). Serbian, Croatian and Bosnian are SerboCroatian; Bokmål and Nynorsk Norwegian.
    /// The invariant culture and languages outside the numbering are Unknown.
    /// </summary>
    public static LanguageCode FromCulture(CultureInfo culture) => FromName(culture.Name);

    /// <summary>The language code of a BCP 47 name such as "pt-BR", "zh-Hant-HK" or "zh_TW".</summary>
    public static LanguageCode FromName(string name)
    {
        var parts = name.Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return LanguageCode.Unknown;
        var language = parts[0].ToLowerInvariant();
        if (language == "zh") return Chinese(parts);
        return language switch
        {
            "af" => LanguageCode.Afrikaans,
            "ar" => LanguageCode.Arabic,
            "eu" => LanguageCode.Basque,
            "be" => LanguageCode.Belarusian,
            "bg" => LanguageCode.Bulgarian,
            "ca" => LanguageCode.Catalan,
            "cs" => LanguageCode.Czech,
            "da" => LanguageCode.Danish,
            "nl" => LanguageCode.Dutch,
            "en" => LanguageCode.English,
            "et" => LanguageCode.Estonian,
            "fo" => LanguageCode.Faroese,
            "fi" => LanguageCode.Finnish,
            "fr" => LanguageCode.French,
            "de" => LanguageCode.German,
            "el" => LanguageCode.Greek,
            "he" or "iw" => LanguageCode.Hebrew,
            "hu" => LanguageCode.Hungarian,
            "is" => LanguageCode.Icelandic,
            "id" or "in" => LanguageCode.Indonesian,
            "it" => LanguageCode.Italian,
            "ja" => LanguageCode.Japanese,
            "ko" => LanguageCode.Korean,
            "lv" => LanguageCode.Latvian,
            "lt" => LanguageCode.Lithuanian,
            "nb" or "nn" or "no" => LanguageCode.Norwegian,
            "pl" => LanguageCode.Polish,
            "pt" => LanguageCode.Portuguese,
            "ro" or "mo" => LanguageCode.Romanian,
            "ru" => LanguageCode.Russian,
            "sr" or "hr" or "bs" or "sh" => LanguageCode.SerboCroatian,
            "sk" => LanguageCode.Slovak,
            "sl" => LanguageCode.Slovenian,
            "es" => LanguageCode.Spanish,
            "sv" => LanguageCode.Swedish,
            "th" => LanguageCode.Thai,
            "tr" => LanguageCode.Turkish,
            "uk" => LanguageCode.Ukrainian,
            "vi" => LanguageCode.Vietnamese,
            _ => LanguageCode.Unknown,
        };
    }

    private static LanguageCode Chinese(string[] parts)
    {
        foreach (var p in parts.Skip(1))
        {
            switch (p.ToUpperInvariant())
            {
                case "HANT": case "TW": case "HK": case "MO": return LanguageCode.ChineseTraditional;
                case "HANS": case "CN": case "SG": return LanguageCode.ChineseSimplified;
            }
        }
        return LanguageCode.ChineseSimplified;
    }
}

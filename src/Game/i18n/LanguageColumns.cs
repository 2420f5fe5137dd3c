namespace Game.I18n;

/// <summary>The text columns of the language table, in the table's order.</summary>
public enum LanguageColumn
{
    English,
    Japanese,
    Korean,
    German,
    French,
    Spanish,
    Portuguese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Vietnamese,
    Thai,
    Turkish,
    Russian,
    Arabic,
    Indonesian,
    Ukrainian,
    Italian,
    Finnish,
    Greek,
    Hebrew,
    Hungarian,
    Norwegian,
    Polish,
    Romanian,
    SerboCroatian,
    Slovak,
    Swedish,
    Dutch,
    Danish,
    Czech,
    Catalan,
    Bulgarian,
    Latvian,
    Lithuanian,
    Belarusian,
}

/// <summary>Which column a language code reads, and the language tag the texts of that column are set in.</summary>
public static class LanguageColumns
{
    /// <summary>
    /// The column of a language code. Thirty codes have a column of their own; every other code
    /// (English, and languages the table has no column for or whose column no code selects) reads English.
    /// </summary>
    public static LanguageColumn Of(int code) => (LanguageCode)code switch
    {
        LanguageCode.Arabic => LanguageColumn.Arabic,
        LanguageCode.Belarusian => LanguageColumn.Belarusian,
        LanguageCode.Bulgarian => LanguageColumn.Bulgarian,
        LanguageCode.Czech => LanguageColumn.Czech,
        LanguageCode.Danish => LanguageColumn.Danish,
        LanguageCode.Dutch => LanguageColumn.Dutch,
        LanguageCode.Finnish => LanguageColumn.Finnish,
        LanguageCode.French => LanguageColumn.French,
        LanguageCode.German => LanguageColumn.German,
        LanguageCode.Greek => LanguageColumn.Greek,
        LanguageCode.Hebrew => LanguageColumn.Hebrew,
        LanguageCode.Hungarian => LanguageColumn.Hungarian,
        LanguageCode.Indonesian => LanguageColumn.Indonesian,
        LanguageCode.Italian => LanguageColumn.Italian,
        LanguageCode.Japanese => LanguageColumn.Japanese,
        LanguageCode.Korean => LanguageColumn.Korean,
        LanguageCode.Latvian => LanguageColumn.Latvian,
        LanguageCode.Lithuanian => LanguageColumn.Lithuanian,
        LanguageCode.Norwegian => LanguageColumn.Norwegian,
        LanguageCode.Polish => LanguageColumn.Polish,
        LanguageCode.Portuguese => LanguageColumn.Portuguese,
        LanguageCode.Romanian => LanguageColumn.Romanian,
        LanguageCode.Russian => LanguageColumn.Russian,
        LanguageCode.Slovak => LanguageColumn.Slovak,
        LanguageCode.Spanish => LanguageColumn.Spanish,
        LanguageCode.Thai => LanguageColumn.Thai,
        LanguageCode.Turkish => LanguageColumn.Turkish,
        LanguageCode.Vietnamese => LanguageColumn.Vietnamese,
        LanguageCode.ChineseSimplified => LanguageColumn.ChineseSimplified,
        LanguageCode.ChineseTraditional => LanguageColumn.ChineseTraditional,
        _ => LanguageColumn.English,
    };

    /// <summary>The columns some code selects (English included).</summary>
    public static IReadOnlyList<LanguageColumn> Selected { get; } =
        Enumerable.Range(0, 43).Select(Of).Distinct().OrderBy(c => c).ToArray();

    /// <summary>Whether a column's texts read right to left (and rows of icons and labels are mirrored).</summary>
    public static bool IsRightToLeft(LanguageColumn column) => column is LanguageColumn.Arabic or LanguageColumn.Hebrew;

    /// <summary>The BCP 47 tag a column's texts are shaped and set in (it picks the regional fonts).</summary>
    public static string Tag(LanguageColumn column) => column switch
    {
        LanguageColumn.English => "en",
        LanguageColumn.Japanese => "ja",
        LanguageColumn.Korean => "ko",
        LanguageColumn.German => "de",
        LanguageColumn.French => "fr",
        LanguageColumn.Spanish => "es",
        LanguageColumn.Portuguese => "pt",
        LanguageColumn.Chinese => "zh",
        LanguageColumn.ChineseSimplified => "zh-CN",
        LanguageColumn.ChineseTraditional => "zh-TW",
        LanguageColumn.Vietnamese => "vi",
        LanguageColumn.Thai => "th",
        LanguageColumn.Turkish => "tr",
        LanguageColumn.Russian => "ru",
        LanguageColumn.Arabic => "ar",
        LanguageColumn.Indonesian => "id",
        LanguageColumn.Ukrainian => "uk",
        LanguageColumn.Italian => "it",
        LanguageColumn.Finnish => "fi",
        LanguageColumn.Greek => "el",
        LanguageColumn.Hebrew => "he",
        LanguageColumn.Hungarian => "hu",
        LanguageColumn.Norwegian => "nb",
        LanguageColumn.Polish => "pl",
        LanguageColumn.Romanian => "ro",
        LanguageColumn.SerboCroatian => "sr-Latn",
        LanguageColumn.Slovak => "sk",
        LanguageColumn.Swedish => "sv",
        LanguageColumn.Dutch => "nl",
        LanguageColumn.Danish => "da",
        LanguageColumn.Czech => "cs",
        LanguageColumn.Catalan => "ca",
        LanguageColumn.Bulgarian => "bg",
        LanguageColumn.Latvian => "lv",
        LanguageColumn.Lithuanian => "lt",
        LanguageColumn.Belarusian => "be",
        _ => "en",
    };
}

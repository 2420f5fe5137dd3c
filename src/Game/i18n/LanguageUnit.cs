using Game.App;

namespace Game.I18n;

/// <summary>The language table "Data/GameLanguageConfig": its rows under "Units".</summary>
public sealed class Languages
{
    public List<LanguageUnit> Units { get; set; } = new();
}

/// <summary>
/// One row of the language table: its number and its text in each language column. A cell the
/// table leaves out reads as an empty text.
/// </summary>
public sealed class LanguageUnit
{
    public int ID { get; set; }
    public string? English { get; set; }
    public string? Japanese { get; set; }
    public string? Korean { get; set; }
    public string? German { get; set; }
    public string? French { get; set; }
    public string? Spanish { get; set; }
    public string? Portuguese { get; set; }
    public string? Chinese { get; set; }
    public string? ChineseSimplified { get; set; }
    public string? ChineseTraditional { get; set; }
    public string? Vietnamese { get; set; }
    public string? Thai { get; set; }
    public string? Turkish { get; set; }
    public string? Russian { get; set; }
    public string? Arabic { get; set; }
    public string? Indonesian { get; set; }
    public string? Ukrainian { get; set; }
    public string? Italian { get; set; }
    public string? Finnish { get; set; }
    public string? Greek { get; set; }
    public string? Hebrew { get; set; }
    public string? Hungarian { get; set; }
    public string? Norwegian { get; set; }
    public string? Polish { get; set; }
    public string? Romanian { get; set; }
    public string? SerboCroatian { get; set; }
    public string? Slovak { get; set; }
    public string? Swedish { get; set; }
    public string? Dutch { get; set; }
    public string? Danish { get; set; }
    public string? Czech { get; set; }
    public string? Catalan { get; set; }
    public string? Bulgarian { get; set; }
    public string? Latvian { get; set; }
    public string? Lithuanian { get; set; }
    public string? Belarusian { get; set; }

    /// <summary>The row's text in the stored language (read at each call).</summary>
    public string GetLanguageStr() => GetLanguageStr(PlayerPrefsManager.Instance().GameLanguage);

    /// <summary>The row's text in the column of language <paramref name="code"/>; codes without a column read English.</summary>
    public string GetLanguageStr(int code) => Cell(LanguageColumns.Of(code)) ?? "";

    /// <summary>The cell of a column by its name (every column of the format, selected by a code or not).</summary>
    public string? Cell(LanguageColumn column) => column switch
    {
        LanguageColumn.English => English,
        LanguageColumn.Japanese => Japanese,
        LanguageColumn.Korean => Korean,
        LanguageColumn.German => German,
        LanguageColumn.French => French,
        LanguageColumn.Spanish => Spanish,
        LanguageColumn.Portuguese => Portuguese,
        LanguageColumn.Chinese => Chinese,
        LanguageColumn.ChineseSimplified => ChineseSimplified,
        LanguageColumn.ChineseTraditional => ChineseTraditional,
        LanguageColumn.Vietnamese => Vietnamese,
        LanguageColumn.Thai => Thai,
        LanguageColumn.Turkish => Turkish,
        LanguageColumn.Russian => Russian,
        LanguageColumn.Arabic => Arabic,
        LanguageColumn.Indonesian => Indonesian,
        LanguageColumn.Ukrainian => Ukrainian,
        LanguageColumn.Italian => Italian,
        LanguageColumn.Finnish => Finnish,
        LanguageColumn.Greek => Greek,
        LanguageColumn.Hebrew => Hebrew,
        LanguageColumn.Hungarian => Hungarian,
        LanguageColumn.Norwegian => Norwegian,
        LanguageColumn.Polish => Polish,
        LanguageColumn.Romanian => Romanian,
        LanguageColumn.SerboCroatian => SerboCroatian,
        LanguageColumn.Slovak => Slovak,
        LanguageColumn.Swedish => Swedish,
        LanguageColumn.Dutch => Dutch,
        LanguageColumn.Danish => Danish,
        LanguageColumn.Czech => Czech,
        LanguageColumn.Catalan => Catalan,
        LanguageColumn.Bulgarian => Bulgarian,
        LanguageColumn.Latvian => Latvian,
        LanguageColumn.Lithuanian => Lithuanian,
        LanguageColumn.Belarusian => Belarusian,
        _ => null,
    };
}

using Engine;
using Game.App;
using Game.Core.Tables;

namespace Game.I18n;

/// <summary>
/// The interface texts: the language table "Data/GameLanguageConfig", loaded once, and the two
/// lookups by row number and by English text, in the stored language (the device's until the
/// player picks one). Lookups are linear searches over the rows. Main thread.
/// </summary>
public sealed class LanguageMgr
{
    public const string TablePath = "Data/GameLanguageConfig";

    public static LanguageMgr Instance() => GameRoot.Singleton<LanguageMgr>();

    /// <summary>The parsed table; empty until loaded, and after a table error.</summary>
    public Languages LanguageConfig { get; private set; } = new();

    public bool Loaded { get; private set; }

    /// <summary>Parses the language table (once, at start-up). A missing or unreadable table logs one error and leaves it empty.</summary>
    public static void LoadLanguage() => Instance().Load();

    private void Load()
    {
        LanguageConfig = GameTables.Read(TablePath, LanguageTableJson.Default.Languages) ?? new Languages();
        Loaded = true;
    }

    // The table is needed by templates built before the start scene has run in some set-ups (tests,
    // scripted runs): a lookup before the load loads it rather than answering from an empty table.
    private List<LanguageUnit> Units
    {
        get
        {
            if (!Loaded) Load();
            return LanguageConfig.Units;
        }
    }

    /// <summary>The stored language code (the device's when none is stored), read at each use.</summary>
    public static int CurrentLanguage => PlayerPrefsManager.Instance().GameLanguage;

    /// <summary>The language tag the current language's texts are set in ("ar", "ja", "zh-TW" …).</summary>
    public static string CurrentTag => LanguageColumns.Tag(LanguageColumns.Of(CurrentLanguage));

    /// <summary>The text of the first row numbered <paramref name="id"/>, in the current language; "<paramref name="id"/> Error!" when there is none.</summary>
    public string GetLanguageStrById(int id)
    {
        foreach (var u in Units)
            if (u.ID == id) return u.GetLanguageStr();
        return id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Error!";
    }

    /// <summary>The text of the first row whose English text is exactly <paramref name="str"/>, in the current language; <paramref name="str"/> itself when there is none.</summary>
    public string GetLanguageStrByEnglishStr(string str)
    {
        foreach (var u in Units)
            if (string.Equals(u.English, str, StringComparison.Ordinal)) return u.GetLanguageStr();
        return str;
    }

    /// <summary>Whether a row has exactly this English text.</summary>
    public bool HasEnglish(string str) => Units.Exists(u => string.Equals(u.English, str, StringComparison.Ordinal));

    /// <summary>Stores the device's language code as the game's language.</summary>
    public static void SetToDefaultLanguage() => PlayerPrefsManager.Instance().GameLanguage = (int)DeviceLanguage.Of(GameRoot.World.Device);
}

/// <summary>The language table's serialization code, made when the game is compiled.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Languages))]
internal sealed partial class LanguageTableJson : System.Text.Json.Serialization.JsonSerializerContext;

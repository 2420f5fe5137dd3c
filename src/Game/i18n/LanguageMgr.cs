using Game.App;

namespace Game.I18n;

/// <summary>
/// The interface texts by their English wording. Until the language table ships, every lookup
/// answers the English text itself.
/// </summary>
public sealed class LanguageMgr
{
    public static LanguageMgr Instance() => GameRoot.Singleton<LanguageMgr>();

    /// <summary>Loads the language table (start-up); there is none to load until it ships.</summary>
    public static void LoadLanguage() => Instance();

    /// <summary>The text whose English wording is <paramref name="str"/>, in the current language; <paramref name="str"/> when there is none.</summary>
    public string GetLanguageStrByEnglishStr(string str) => str;
}

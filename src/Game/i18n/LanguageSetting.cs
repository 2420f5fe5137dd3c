using Engine;
using Game.App;
using Engine.UI;

namespace Game.I18n;

/// <summary>
/// Fills a text element from the language table, by row number or by English text, and fills it
/// again within a frame of a change of the stored language. An element with neither is left alone.
/// </summary>
public sealed class LanguageSetting : Component
{
    /// <summary>Row number to show; -1 when unset (then <see cref="EnglishStr"/> is used).</summary>
    public int LanguageID = -1;

    /// <summary>English text of the row to show; empty when unset.</summary>
    public string EnglishStr = "";

    /// <summary>The element to fill; the text element on the same object when null.</summary>
    public Text? LanguageText;

    /// <summary>Appended after the table's text (the number after "Level", say); empty for most elements.</summary>
    public string Suffix = "";

    /// <summary>The language the element was last filled for.</summary>
    public int CurLanguage;

    // Taken at the first fill: the table loads with its first user.
    private LanguageMgr? _language;

    protected override void OnEnable() => Refill();

    protected override void OnStart() => Refill();

    // One stored-value read a frame (the store answers from memory); the table is searched only
    // when the language changed.
    protected override void OnFrame()
    {
        if (LanguageMgr.CurrentLanguage == CurLanguage) return;
        Refill();
    }

    private void Refill()
    {
        CurLanguage = LanguageMgr.CurrentLanguage;
        Fill();
    }

    /// <summary>Sets the element's text from the table in the current language.</summary>
    public void Fill()
    {
        var target = LanguageText ?? GetComponent<Text>();
        if (target == null) return;
        var mgr = _language ??= GameContext.Of(World).Singleton<LanguageMgr>();
        string text;
        if (LanguageID == -1)
        {
            if (EnglishStr.Length == 0) return;
            text = mgr.GetLanguageStrByEnglishStr(EnglishStr);
        }
        else
        {
            text = mgr.GetLanguageStrById(LanguageID);
        }
        target.Value = text + Suffix;
        target.Language = LanguageMgr.CurrentTag;
    }

    /// <summary>Stops the text following the table (it is about to show a value that reads the same in every language).</summary>
    public static void Clear(Text text)
    {
        if (text.GetComponent<LanguageSetting>() is not { } s) return;
        s.EnglishStr = "";
        s.LanguageID = -1;
        s.Suffix = "";
    }

    /// <summary>Puts a setting for <paramref name="english"/> on the text's object (or reuses the one there) and fills it.</summary>
    public static LanguageSetting For(Text text, string english, string suffix = "")
    {
        var s = text.GetComponent<LanguageSetting>() ?? text.GameObject.AddComponent<LanguageSetting>();
        s.EnglishStr = english;
        s.Suffix = suffix;
        s.Fill();
        return s;
    }
}

using Engine.UI;
using Game.I18n;
using Game.UI;

namespace Game.Tests.I18n;

/// <summary>The localised text elements of the panels, and what they should read.</summary>
internal static class LocalisedTexts
{
    /// <summary>Every active text element with a language setting in a visible panel.</summary>
    public static IEnumerable<(LanguageSetting Setting, Text Text)> Visible()
    {
        foreach (var (tag, ui) in UIManager.UIs)
        {
            if (!UIManager.IsUIActiveByTag(tag) || ui.ThisPanel is not { ActiveInHierarchy: true } panel) continue;
            foreach (var s in panel.GetComponentsInChildren<LanguageSetting>())
                if ((s.LanguageText ?? s.GetComponent<Text>()) is { } t && (s.LanguageID != -1 || s.EnglishStr.Length > 0)) yield return (s, t);
        }
    }

    /// <summary>The text a setting shows in a language, from the shipped table.</summary>
    public static string Expected(LanguageSetting s, LanguageCode code)
    {
        var units = ShippedLanguages.Table.Value.Units;
        var row = s.LanguageID != -1 ? units.First(u => u.ID == s.LanguageID) : units.First(u => u.English == s.EnglishStr);
        return row.GetLanguageStr((int)code) + s.Suffix;
    }
}

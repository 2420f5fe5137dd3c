using Engine;
using Engine.UI;

namespace Game.I18n;

/// <summary>
/// Localises a panel template as it is built: every text element whose text is the English text
/// of a table row gets a language setting for that row, so it shows and follows the player's
/// language. Texts that are no row (numbers, names, the game's title) are left as they are.
/// </summary>
public static class TemplateTexts
{
    public static void Localise(GameObject root)
    {
        var mgr = LanguageMgr.Instance();
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (text.GetComponent<LanguageSetting>() != null || !mgr.HasEnglish(text.Value)) continue;
            LanguageSetting.For(text, text.Value);
        }
    }
}

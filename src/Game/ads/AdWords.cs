using Engine;
using Game.I18n;
using Services.Ads;

namespace Game.Ads;

/// <summary>
/// Hands the desktop ad network the house ads' words in the player's language (the network knows
/// no language table): once when made and again in the frame after the stored language changes,
/// as the screens' texts follow it.
/// </summary>
public sealed class AdWords : Component
{
    private AdOverlay? _overlay;
    private int _shownFor = int.MinValue;

    protected override void OnCreate() => _overlay = DesktopAdNetwork.Of(World).Overlay;

    protected override void OnFrame()
    {
        int language = LanguageMgr.CurrentLanguage;
        if (language == _shownFor || _overlay == null) return;
        _shownFor = language;
        _overlay.Texts = For(LanguageMgr.Instance(), LanguageMgr.CurrentTag);
    }

    /// <summary>The words from the language table in its current language (each English word of the network is a row).</summary>
    public static AdTexts For(LanguageMgr table, string languageTag)
    {
        string T(string english) => table.GetLanguageStrByEnglishStr(english);
        var en = AdTexts.English;
        return new AdTexts(en.Headlines.Select(T).ToArray(), T(en.StudioHeadline), T(en.AdMark), T(en.Advertisement),
            T(en.RewardGranted), T(en.RewardIn), T(en.CloseIn), languageTag);
    }
}

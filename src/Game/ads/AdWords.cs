using Engine;
using Game.App;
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
    private PlayerPrefsManager? _prefs;
    private LanguageMgr? _table;
    private int _shownFor = int.MinValue;

    protected override void OnCreate()
    {
        _overlay = DesktopAdNetwork.Of(World).Overlay;
        var context = GameContext.Of(World);
        _prefs = context.Singleton<PlayerPrefsManager>();
        _table = context.Singleton<LanguageMgr>();
    }

    protected override void OnFrame()
    {
        if (_overlay == null || _prefs == null || _table == null) return;
        int language = _prefs.GameLanguage;
        if (language == _shownFor) return;
        _shownFor = language;
        _overlay.Texts = For(_table, LanguageColumns.Tag(LanguageColumns.Of(language)));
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

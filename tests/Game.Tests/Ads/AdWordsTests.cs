using Game.Ads;
using Game.I18n;
using Game.Tests.I18n;
using Services.Ads;

namespace Game.Tests.Ads;

/// <summary>The house ads speak the player's language: the game hands the network the table's words.</summary>
public sealed class AdWordsTests
{
    [Theory]
    [InlineData(LanguageCode.English, "Ad", "Close in {0} s", "en")]
    [InlineData(LanguageCode.German, "Anzeige", "Schließen in {0} s", "de")]
    [InlineData(LanguageCode.Arabic, "إعلان", "الإغلاق بعد {0} ث", "ar")]
    [InlineData(LanguageCode.Japanese, "広告", "あと{0}秒で閉じられます", "ja")]
    public void The_network_shows_the_words_of_the_stored_language_from_the_next_frame(LanguageCode language, string mark, string closeIn, string tag)
    {
        using var game = ShippedLanguages.Game();
        AdsSubsystem.Install(game.World);
        game.Host.Step();
        var overlay = DesktopAdNetwork.Of(game.World).Overlay;
        Assert.Equal("Ad", overlay.Texts.AdMark);

        game.Prefs.GameLanguage = (int)language;
        game.Host.Step();
        Assert.Equal(mark, overlay.Texts.AdMark);
        Assert.Equal(closeIn, overlay.Texts.CloseIn);
        Assert.Equal(tag, overlay.Texts.Language);
        Assert.Equal(AdTexts.English.Headlines.Count, overlay.Texts.Headlines.Count);
        // Every headline is a row of the table: none stays English in another language.
        if (language != LanguageCode.English)
            Assert.All(overlay.Texts.Headlines.Append(overlay.Texts.StudioHeadline), h => Assert.DoesNotContain(h, AdTexts.English.Headlines.Append(AdTexts.English.StudioHeadline)));
    }
}

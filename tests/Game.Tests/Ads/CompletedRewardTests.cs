using Game.Ads;
using Game.Analytics;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;
using Services.Ads;
using Services.RemoteConfig;

namespace Game.Tests.Ads;

/// <summary>
/// The completed pop-up's offer to double the coins won, on the manual clock with the desktop ad
/// network: a rewarded ad fills after 0.5 s, its close button comes after 1 s and it is watched to
/// the end after 2 s. The coins are doubled only by an ad watched to the end.
/// </summary>
public sealed class CompletedRewardTests : IDisposable
{
    private readonly UIFixture _ui = new(settings: s =>
    {
        s.Set("ads.unit.rewarded", "unit-rew");
        s.Set("ads.unit.interstitial", "unit-pop");
        s.Set("ads.desktop.initSeconds", "0");
        s.Set("ads.desktop.loadSeconds", "0.5");
        s.Set("ads.desktop.fillRate", "1");
        s.Set("ads.desktop.closeAfterSeconds", "1");
        s.Set("ads.desktop.rewardedSeconds", "2");
        s.Set("ads.desktop.seed", "7");
    });

    public CompletedRewardTests()
    {
        RemoteConfigService.Of(_ui.World).SetDefaultsAsync(RemoteConfigMgr.Defaults.ToDictionary(p => p.Key, p => p.Value));
        AnalyticsManager.FirebaseInitialized = true;
        AdsSubsystem.Install(_ui.World);
        _ui.Seconds(1); // the network is up and the first rewarded ad has filled
        _ui.Run.TouchedCoinCount = 17;
        _ui.Game.Prefs.PlayerCoin = 117; // the run has banked its coins before the screens open
    }

    public void Dispose() => _ui.Dispose();

    private DesktopAdNetwork Network => DesktopAdNetwork.Of(_ui.World);

    private UICompleted Open()
    {
        UIManager.ShowUI(UITagType.UIFinishTop);
        UIManager.ShowUI(UITagType.UICompleted);
        _ui.Seconds(0.5);
        return UIManager.Get<UICompleted>(UITagType.UICompleted)!;
    }

    [Theory]
    [InlineData(1.2, false)] // closed as soon as it could be: no reward
    [InlineData(2.1, true)]  // watched to the end
    public void The_coins_are_doubled_once_and_only_by_an_ad_watched_to_the_end(double watched, bool doubled)
    {
        var done = Open();
        Assert.True(done.DoubleBtn.RewardAdReady);
        Assert.False(done.DoubleBtn.DotAnimation!.GameObject.ActiveSelf);
        _ui.Tap(UITagType.UICompleted, "DoubleBtn");
        Assert.Equal(AdFormat.Rewarded, Network.Overlay.FullScreen?.Format);
        _ui.Seconds(watched - 2 / 60.0);
        Assert.True(Network.Overlay.Close());
        _ui.Seconds(1.6); // the next ad fills 0.5 s after the close; the button looks once a second

        Assert.Equal(doubled, done.Doubled);
        Assert.Equal(doubled ? 134 : 117, _ui.Game.Prefs.PlayerCoin);
        Assert.Equal(doubled ? "34" : "17", done.CoinRewardText.Value);
        // Doubled, the offer is gone; closed early, it waits for the next ad and offers it again.
        Assert.Equal(!doubled, done.DoubleBtn.GameObject.ActiveSelf);
        if (!doubled) Assert.True(done.DoubleBtn.RewardAdReady);
    }

    [Fact]
    public void The_offer_waits_with_its_dots_until_an_ad_is_loaded_and_is_not_made_for_a_run_without_coins()
    {
        var done = Open();
        _ui.Tap(UITagType.UICompleted, "DoubleBtn");
        _ui.Seconds(2.1);
        Assert.True(Network.Overlay.Close());
        _ui.Seconds(0.1);
        UIManager.HideAll();

        // The next showing: the next rewarded ad is still loading, so the button waits and a tap does nothing.
        Network.LoadSeconds = 30;
        _ui.Run.TouchedCoinCount = 5;
        UIManager.ShowUI(UITagType.UICompleted);
        _ui.Seconds(0.5);
        Assert.True(done.DoubleBtn.GameObject.ActiveSelf);
        Assert.False(done.Doubled);
        Assert.False(done.DoubleBtn.RewardAdReady);
        Assert.True(done.DoubleBtn.DotAnimation!.GameObject.ActiveSelf);
        _ui.Tap(UITagType.UICompleted, "DoubleBtn");
        Assert.Null(Network.Overlay.FullScreen);
        UIManager.HideAll();

        _ui.Run.TouchedCoinCount = 0;
        UIManager.ShowUI(UITagType.UICompleted);
        _ui.Seconds(0.5);
        Assert.False(done.DoubleBtn.GameObject.ActiveSelf);
    }
}

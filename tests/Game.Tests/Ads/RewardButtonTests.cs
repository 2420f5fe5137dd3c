/*
 * Exercises the reward button on a small object tree with the ad services of AdsFixture and their
 * simulated network. MakeButton builds the button with its waiting dots, after which a test sets
 * the delegates, steps frames and taps through OnClick. The button has to become ready in a step
 * before a tap counts. Ads then run on the fixture's time, so the tests step past the reward point
 * or close early, and compare the order of the callbacks.
 */
using Engine;
using Engine.UI;
using Game.Ads;
using Game.UI;
using Services.Ads;

namespace Game.Tests.Ads;

/// <summary>The reward button: waiting, active, tapped, closed; and the promotion slot's switch.</summary>
public sealed class RewardButtonTests : IDisposable
{
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (RewardAdBtnMgr Button, DotAnimation Dots) MakeButton()
    {
        var go = _f.World.CreateObject("RewardBtn");
        // Kept inactive while it is put together, so that the button is not enabled before its
        // DotAnimation is set.
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var dotsGo = _f.World.CreateObject("Dots", go.Transform);
        var dots = dotsGo.AddComponent<DotAnimation>();
        var button = go.AddComponent<RewardAdBtnMgr>();
        button.DotAnimation = dots;
        go.SetActive(true);
        return (button, dots);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)] // interstitials and banners test for non-zero, reward buttons for exactly 1
    public void A_button_enabled_while_a_rewarded_ad_is_loaded_becomes_active_at_the_first_physics_step(int adsEnable, bool active)
    {
        _f.Remote(("cfg_ads_enable", adsEnable));
        // The ad is loaded in both cases, so with the value 2 it is the switch alone that keeps
        // the button waiting.
        Assert.True(AppLovinAdMgr.Instance.IsRewardVideoReady());
        var (button, dots) = MakeButton();
        int loaded = 0;
        button.LoadedDelegate = () => loaded++;
        _f.Game.Host.Step(Time.FixedDeltaTime); // one frame, one step
        // The dots are the inverse of readiness: shown while waiting, hidden once the ad can be
        // taken. LoadedDelegate runs once on the change.
        Assert.Equal((active, active ? 1 : 0, !active), (button.RewardAdReady, loaded, dots.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_try_click_that_says_no_stops_the_request_after_the_click_callback()
    {
        var (button, _) = MakeButton();
        _f.Game.Host.Step();
        var calls = new List<string>();
        button.ClickDelegate = () => calls.Add("click");
        button.TryClickDelegate = () =>
        {
            calls.Add("try");
            return false;
        };
        button.OnClick(button.GameObject);
        // Two frames give a wrongly started ad time to appear before Showing is checked.
        _f.Game.Host.StepFrames(2);
        Assert.Equal(["click", "try"], calls);
        Assert.Null(_f.Showing);
    }

    [Fact]
    public void Tapped_watched_and_closed_the_button_grants_then_waits_again()
    {
        var (button, dots) = MakeButton();
        var calls = new List<string>();
        button.ShowDelegate = () => calls.Add("show");
        button.RewardDelegate = () => calls.Add("reward");
        button.CloseDelegate = () => calls.Add("close");
        button.OnClick(button.GameObject); // still waiting: ignored
        _f.Game.Host.Step();
        Assert.Null(_f.Showing);
        Assert.True(button.RewardAdReady);
        button.OnClick(button.GameObject);
        _f.Game.Host.StepFrames(2);
        Assert.Equal(AdFormat.Rewarded, _f.Showing?.Format);
        // Just past the reward point, so the reward is earned before the overlay is closed.
        _f.Seconds(_f.Network.RewardedSeconds + 0.1);
        Assert.True(_f.Network.Overlay.Close());
        _f.Game.Host.StepFrames(2);
        // The reward comes before the close, so a close handler may rely on it having been
        // granted.
        Assert.Equal(["show", "reward", "close"], calls);
        Assert.False(button.RewardAdReady);
        Assert.True(dots.GameObject.ActiveSelf);
        // The next rewarded ad loads after the close; the button takes it about a second later.
        _f.Seconds(1.6);
        Assert.True(button.RewardAdReady);
    }

    [Fact]
    public void Closing_before_the_end_grants_nothing()
    {
        var (button, _) = MakeButton();
        int rewards = 0;
        button.RewardDelegate = () => rewards++;
        _f.Game.Host.Step();
        button.OnClick(button.GameObject);
        _f.CloseAd(); // after the close button appears, before the reward
        // Runs on for a full ad length after the early close, so a reward still pending from the
        // closed ad would be caught.
        _f.Seconds(_f.Network.RewardedSeconds);
        Assert.Equal(0, rewards);
        // The stored count of finished ads must stay untouched too, not just the callback.
        Assert.Equal(0, _f.Store("FlurryEvent_RewAdsFinishCount"));
    }
}

/*
 * Checks when the scheduler shows and counts interstitials, what a rewarded ad does to that
 * pacing, and how cfg_ads_enable switches the formats. Two clocks matter: PopAdWaitedTime decides
 * whether an ad may be shown, FakePopAdWaitedTime whether a request is counted, and each restarts
 * on its own event. Tests set or advance these clocks, make a request, step a couple of frames and
 * then read Showing and the stored counters. Interstitial requests need EnablePopAds first;
 * without it they are merely recorded.
 */
using Game.Ads;
using Services.Ads;

namespace Game.Tests.Ads;

/// <summary>The interstitial pacing on the manual clock, the switches, and the reward's delay.</summary>
public sealed class SchedulerTests : IDisposable
{
    private readonly AdsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Requests that passed the pacing, whether or not an ad was there to show. Displayed counts
    /// the ads that really appeared, so the two can differ.
    /// </summary>
    private int Counted => _f.Store("FlurryEvent_PopAdsRequestCount");
    private int Displayed => _f.Store("FlurryEvent_PopAdsRealShowCount");

    /// <summary>Both clocks back to 0, as at a process start.</summary>
    private void Restart()
    {
        _f.Scheduler.PopAdWaitedTime = 0f;
        _f.Scheduler.FakePopAdWaitedTime = 0f;
    }

    /// <summary>
    /// The first value of each tuple rises with each request, the other two stay at 0 until
    /// EnablePopAds has been called.
    /// </summary>
    [Fact]
    public void Before_the_collection_screens_continue_no_interstitial_is_shown_or_counted_but_every_request_is_stored()
    {
        // 60 s is beyond both waits, 25 s and 50 s, so time cannot be what holds these requests
        // back.
        _f.Seconds(60);
        _f.Scheduler.ShowInterstitial();
        _f.Scheduler.ShowPopAdOnFaile();
        _f.Seconds(0.1);
        Assert.Null(_f.Showing);
        Assert.Equal((2, 0, 0), (AdsShowManager.PopAdRequestedTimes, Counted, Displayed));

        _f.Ads.EnablePopAds();
        _f.Ads.ShowInterstitial();
        _f.Seconds(0.1);
        Assert.Equal(AdFormat.Interstitial, _f.Showing?.Format);
        Assert.Equal((3, 1, 1), (AdsShowManager.PopAdRequestedTimes, Counted, Displayed));
        Assert.Equal(1, AdsShowManager.EnableShowPopAd);
    }

    [Theory]
    // S = 25. Loaded at 30 s: shown and counted; 40 s: neither (the display reset the pop clock, the count the request clock).
    [InlineData(true, new[] { 0, 0, 1, 1, 1 }, new[] { 0, 0, 1, 1, 1 })]
    // Nothing loaded at 30 s: counted but not shown; 35 s shows (the pop clock ran on) but is not counted; 40 s neither.
    [InlineData(false, new[] { 0, 0, 0, 1, 1 }, new[] { 0, 0, 1, 1, 1 })]
    public void Requests_at_10_20_30_35_and_40_seconds(bool loadedAt30, int[] displayed, int[] counted)
    {
        _f.Ads.EnablePopAds();
        if (!loadedAt30)
        {
            // Take the ad loaded at start-up off the shelf; every later load fails until 30 s.
            _f.Network.FillRate = 0;
            // Shown straight through the network, not the scheduler. Closing it sets off a reload,
            // which fails while FillRate is 0.
            _f.Network.ShowInterstitial(AdsFixture.Pop);
            _f.CloseAd();
        }
        // Baselines, since the ad used up above may already have moved the stored counters. The
        // expected arrays hold running totals from here on.
        int shown0 = Displayed, counted0 = Counted;
        // Must come after that ad too, because a display resets the pop clock.
        Restart();
        double start = _f.World.Time.Now;
        // i picks the expected totals for time t. The small tolerance in the loop below keeps
        // rounding of the frame times from adding one more step.
        foreach (var (t, i) in new[] { 10, 20, 30, 35, 40 }.Select((t, i) => (t, i)))
        {
            while (_f.World.Time.Now - start < t - 1e-4) _f.Game.Host.Step();
            _f.Scheduler.ShowInterstitial();
            // Set after the request at 30 s, so that request still finds nothing, yet an ad can
            // load before the one at 35 s.
            if (t == 30) _f.Network.FillRate = 1;
            _f.Game.Host.StepFrames(2);
            Assert.Equal((displayed[i], counted[i]), (Displayed - shown0, Counted - counted0));
            if (_f.Showing != null)
            {
                Assert.InRange(_f.Scheduler.PopAdWaitedTime, 0f, 0.1f); // the display reset the pop clock
                // Closed at once, so the ad is gone before the next request.
                _f.CloseAd();
            }
        }
    }

    [Fact]
    public void The_failed_screen_waits_50_seconds_where_a_normal_screen_waits_25()
    {
        _f.Ads.EnablePopAds();
        Restart();
        // 40 s lies between the two waits: too short for the failed screen, long enough for a
        // normal one.
        _f.PopClockTo(40);
        _f.Scheduler.ShowPopAdOnFaile();
        _f.Game.Host.StepFrames(2);
        Assert.Null(_f.Showing);
        // Made on the same clock without waiting again, so this also shows that the refused
        // request did not reset it.
        _f.Scheduler.ShowInterstitial();
        _f.Game.Host.StepFrames(2);
        Assert.NotNull(_f.Showing);
    }

    [Fact]
    public void A_granted_reward_takes_its_reduction_off_both_clocks_but_not_below_zero()
    {
        _f.Remote(("cfg_popTime_rewReduce_s", 15));
        _f.Scheduler.PopAdWaitedTime = 10f;
        _f.Scheduler.FakePopAdWaitedTime = 20f;
        _f.Scheduler.DecPopAdWaitedTime();
        // 10 − 15 stops at 0, and 20 − 15 leaves 5: each clock is reduced and limited separately.
        Assert.Equal((0f, 5f), (_f.Scheduler.PopAdWaitedTime, _f.Scheduler.FakePopAdWaitedTime));
    }

    /// <summary>
    /// Reward first, then the reduction, then the close callback once the overlay is gone.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_watched_to_the_end_runs_the_reward_then_the_delay_and_the_close_after()
    {
        _f.Remote(("cfg_popTime_rewReduce_s", 15));
        var calls = new List<string>();
        Assert.True(AppLovinAdMgr.Instance.IsRewardVideoReady());
        // The arguments are in the order show, closed, reward, which is not the order they run in.
        // The reward callback notes the pop clock to show whether the reduction has happened yet.
        _f.Scheduler.ShowReward(() => calls.Add("show"), () => calls.Add("closed"), () => calls.Add("reward@" + _f.Scheduler.PopAdWaitedTime.ToString("0")));
        // Set after the request, so the clock has a known value while the ad plays. It runs on
        // during the ad and reads 42 at the reward.
        _f.Scheduler.PopAdWaitedTime = 40f;
        _f.Seconds(_f.Network.RewardedSeconds + 0.1);
        Assert.Equal(["show", "reward@42"], calls);
        // The upper limit leaves room for the 0.1 s stepped after the reward.
        Assert.InRange(_f.Scheduler.PopAdWaitedTime, 27f, 27.2f); // 42 − 15
        Assert.True(_f.Network.Overlay.Close());
        _f.Game.Host.StepFrames(2);
        Assert.Equal(["show", "reward@42", "closed"], calls);
        Assert.Equal((1, 1), (_f.Store("FlurryEvent_RewAdsShowCount"), _f.Store("FlurryEvent_RewAdsFinishCount")));
        Assert.Equal(3f, _f.Game.Prefs.PlayerAdValue);
    }

    [Fact]
    public void A_rewarded_request_with_nothing_loaded_keeps_its_callbacks_until_the_next_request_replaces_them()
    {
        var first = new List<string>();
        // A first, complete round uses up the loaded ad, so that the next request comes while
        // nothing is ready.
        _f.Scheduler.ShowReward(null, null, () => first.Add("reward"));
        _f.Seconds(_f.Network.RewardedSeconds + 0.1);
        _f.Network.Overlay.Close();
        _f.Game.Host.StepFrames(2);
        Assert.Equal(["reward"], first);
        // The next ad is loading: this request finds nothing and shows nothing, but its callbacks stay.
        var second = new List<string>();
        _f.Scheduler.ShowReward(null, null, () => second.Add("reward"));
        Assert.Null(_f.Showing);
        // The request failed to show an ad but left its reward callback registered.
        Assert.NotNull(AppLovinAdMgr.Instance.EventRewarded);
        _f.Seconds(1);
        // Asks for the ad directly, without new callbacks. The reward that follows therefore
        // reaches the ones kept from the failed request.
        AppLovinAdMgr.Instance.ShowRewardedAd();
        _f.Seconds(_f.Network.RewardedSeconds + 0.1);
        Assert.Equal(["reward"], second);
    }

    /// <summary>
    /// 0 turns the three off, 1 turns them on, and 2 leaves interstitials and banners on but reward
    /// buttons off.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, true, true)]
    [InlineData(2, true, true, false)]
    public void The_ads_switch(int adsEnable, bool interstitial, bool banner, bool rewardButtonsWork)
    {
        _f.Remote(("cfg_ads_enable", adsEnable), ("cfg_ads_mrce_enable", 1));
        _f.Ads.EnablePopAds();
        // Past the 25 s wait, so a missing interstitial can be put down to the switch.
        _f.PopClockTo(30);
        _f.Ads.ShowInterstitial();
        _f.Ads.StartBanner();
        _f.Game.Host.StepFrames(2);
        Assert.Equal(interstitial, _f.Showing != null);
        Assert.Equal(banner, _f.Network.IsViewOnScreen(AdFormat.Banner, AdsFixture.Ban));
        Assert.Equal(rewardButtonsWork, RewardBase.IsRewardAdReady());

        // The MREC hides whatever the switch says.
        _f.Network.ShowMRec(AdsFixture.Mrec);
        Assert.True(_f.Network.IsViewOnScreen(AdFormat.MRec, AdsFixture.Mrec));
        _f.Ads.HideMrec();
        Assert.False(_f.Network.IsViewOnScreen(AdFormat.MRec, AdsFixture.Mrec));
        // The rest concerns the value 0, where StartBanner showed nothing and the banner must be
        // put up through the network itself.
        if (adsEnable != 0) return;
        _f.Network.ShowBanner(AdsFixture.Ban);
        _f.Ads.HideBanner();
        Assert.True(_f.Network.IsViewOnScreen(AdFormat.Banner, AdsFixture.Ban)); // hiding is switched off too
    }
}

/*
 * Drives the ad managers and the desktop network through a fixture that holds a whole game with a
 * settable clock, and checks what comes out: what is on screen, the stored counters, the player's
 * ad value and the logged events. Each test builds its own fixture before it touches the static
 * managers. Requests need stepped frames or seconds to take effect, so tests step the host between
 * a call and its assertions. Event tests note the last sequence number first and read only what
 * follows it.
 */
using Engine;
using Game.Ads;
using Services.Ads;

namespace Game.Tests.Ads;

/// <summary>The adapter's set-up, its display and revenue callbacks, and app-open ads.</summary>
public sealed class AdapterTests
{
    /// <summary>
    /// The rows sit on both sides of each switch: white runs from 6:00 to 18:59, black from 19:00
    /// to 5:59.
    /// </summary>
    [Theory]
    [InlineData(5, 59, false)]
    [InlineData(6, 0, true)]
    [InlineData(18, 59, true)]
    [InlineData(19, 0, false)]
    public void The_banner_is_white_by_day_and_black_at_night(int hour, int minute, bool white)
    {
        using var f = new AdsFixture(now: new DateTime(2024, 3, 7, hour, minute, 0));
        Assert.Equal(white ? Color.White : Color.Black, f.Network.BannerBackground(AdsFixture.Ban));
    }

    /// <summary>
    /// The limit is inclusive: 299.9 seconds asks for nothing and 300.0 asks once. The last row
    /// shows that the remote switch wins however long the absence.
    /// </summary>
    [Theory]
    [InlineData(299.9, 1, 0)]
    [InlineData(300.0, 1, 1)]
    [InlineData(3600.0, 0, 0)]
    public void Coming_back_after_five_minutes_away_asks_for_an_app_open_ad(double away, int openEnable, int requests)
    {
        using var f = new AdsFixture();
        f.Remote(("cfg_ads_open_enable", openEnable));
        var t0 = f.Game.Now;
        // The clock moves between pausing and resuming, so the time away is exactly the row's
        // value without stepping any frames.
        f.World.SetPaused(true);
        f.Game.Now = t0.AddSeconds(away);
        f.World.SetPaused(false);
        Assert.Equal(requests, AppOpenManager.ShowRequests);
        Assert.Equal(requests, f.Store("FlurryEvent_OpenAdsRequestCount"));
        f.Game.Host.StepFrames(2);
        // With nothing showing, the comparison with null is false, which is what the rows without
        // a request expect.
        Assert.Equal(requests == 1, f.Showing?.Format == AdFormat.AppOpen); // one was loaded at start-up
    }

    [Fact]
    public void An_app_open_request_with_nothing_loaded_loads_one_for_a_later_request()
    {
        using var f = new AdsFixture();
        // Shown straight through the network, this uses up the loaded ad and counts as a display
        // but not as a request.
        f.Network.ShowAppOpenAd(AdsFixture.Open);
        f.CloseAd(); // the next one loads after the close
        // The fill rate drops before time passes, so the load after the close fails and the next
        // request finds nothing.
        f.Network.FillRate = 0;
        f.Seconds(1);
        f.Network.FillRate = 1;
        AppOpenManager.Instance.ShowAdIfReady();
        f.Game.Host.StepFrames(2);
        Assert.Null(f.Showing);
        f.Seconds(1);
        Assert.Null(f.Showing); // loaded now, but shown only at the next request
        AppOpenManager.Instance.ShowAdIfReady();
        f.Game.Host.StepFrames(2);
        Assert.Equal(AdFormat.AppOpen, f.Showing?.Format);
        // Both totals are 2 for different reasons: the requests are the two ShowAdIfReady calls,
        // the displays are the direct show above and the last one.
        Assert.Equal((2, 2), (f.Store("FlurryEvent_OpenAdsRequestCount"), f.Store("FlurryEvent_OpenAdsRealShowCount")));
        Assert.Equal(4f, f.Game.Prefs.PlayerAdValue); // two displays, two points each
    }

    [Fact]
    public void An_interstitial_display_adds_two_to_the_ad_value_and_resets_the_pop_clock_even_without_the_spacing()
    {
        using var f = new AdsFixture();
        f.Ads.EnablePopAds();
        // A clock already at 3 makes the reset visible; the small upper bound below leaves room
        // for the frames stepped after it.
        f.Scheduler.PopAdWaitedTime = 3f;
        long mark = f.Game.LastSeq();
        f.Scheduler.ShowPopAdDirectly();
        f.Game.Host.StepFrames(2);
        Assert.Equal(2f, f.Game.Prefs.PlayerAdValue);
        Assert.InRange(f.Scheduler.PopAdWaitedTime, 0f, 0.05f);
        var names = f.Game.Names(mark);
        // The value is reported a point at a time: two points give two fb_ads_value events, with
        // running totals 001 and 002.
        Assert.Equal(2, names.Count(n => n == "fb_ads_value"));
        Assert.Contains("fb_ads_value_total{001}", names);
        Assert.Contains("fb_ads_value_total{002}", names);
        Assert.Contains("fb_ads_popR_total{001}", names);
        Assert.Contains("ad_impression", names);
    }

    [Fact]
    public void The_mrec_revenue_gives_the_revenue_record_and_its_eight_detail_events_only()
    {
        using var f = new AdsFixture();
        long mark = f.Game.LastSeq();
        AppLovinAdMgr.Instance.ShowMrec();
        f.Game.Host.StepFrames(2);
        var events = f.Game.Events().Where(e => e.Seq > mark).ToList();
        // The whole list is compared, so an extra, missing or reordered event fails: one revenue
        // record, then four app events, then the same four details as event counts.
        Assert.Equal(
            ["revenue:ad_revenue", "app:fb_ads_revenue_network", "app:fb_ads_revenue_dspName", "app:fb_ads_revenue_waterfall",
             "app:fb_ads_revenue_waterfall_test", "eventcount:flu_ads_revenue_network", "eventcount:flu_ads_revenue_dspName",
             "eventcount:flu_ads_revenue_waterfall", "eventcount:flu_ads_revenue_waterfall_test"],
            events.Select(e => e.File + ":" + e.Name));
        var record = events[0].Parameters.ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(("mrec", AdsFixture.Mrec, DesktopAdNetwork.NetworkName, "USD"), (record["ad_type"], record["ad_unit_id"], record["ad_network"], record["currency"]));
        Assert.Equal(("default", DesktopAdNetwork.NetworkName), events[1].Parameters[0]);
    }

    [Fact]
    public void A_banner_click_reports_and_adds_one_to_the_ad_value()
    {
        using var f = new AdsFixture();
        AppLovinAdMgr.Instance.ShowBanner();
        f.Game.Host.StepFrames(2);
        // Marked after the banner is up, so the events of its display are left out.
        long mark = f.Game.LastSeq();
        f.Network.ClickView(AdFormat.Banner, AdsFixture.Ban);
        f.Game.Host.StepFrames(2);
        var names = f.Game.Names(mark);
        // Only the first two names are fixed; other events may follow them.
        Assert.Equal(["fb_ads_ban_click", "flu_ads_ban_click"], names.Take(2));
        // The total also covers the banner's display, so this shows that the display itself added
        // nothing.
        Assert.Equal(1f, f.Game.Prefs.PlayerAdValue);
    }

    [Fact]
    public void Load_failures_are_retried_and_logged_one_line_each_and_the_game_never_waits()
    {
        // The rate is set before the network starts, so even the first load fails.
        using var f = new AdsFixture(s => s.Set("ads.desktop.fillRate", "0"));
        f.Seconds(2.2);
        var fails = f.Game.Log.Lines.Where(l => l.StartsWith("Interstitial load failed: no fill", StringComparison.Ordinal)).Count();
        // Retries over 2.2 seconds come to about five failures, and the range allows one either
        // way.
        Assert.InRange(fails, 4, 6); // one every 0.5 s
        // The call returns false at once when nothing is loaded, so a caller can carry on.
        Assert.False(AppLovinAdMgr.Instance.ShowInterstitial());
    }

    [Fact]
    public void The_composition_root_binds_the_ads_port_to_the_scheduler_so_screen_calls_reach_the_network()
    {
        // The fixture leaves the network alone here, so that BindSubsystems is what installs it.
        using var f = new AdsFixture(startNetwork: false);
        Game.Shell.GameBindings.BindSubsystems(f.World);
        var ads = Game.UI.Screens.ScreenLinks.Instance.Ads;
        Assert.IsType<AdsSubsystem>(ads);
        f.Game.Host.Step();
        // Gives the first loads time to finish before the screens ask for ads.
        f.Seconds(1);
        ads.ShowInterstitial();
        Assert.Equal(1, AdsShowManager.PopAdRequestedTimes);
        ads.StartBanner();
        f.Game.Host.Step();
        Assert.True(f.Network.IsViewOnScreen(AdFormat.Banner, AdsFixture.Ban));
        // The remote switch is set before the load and show calls that depend on it.
        f.Remote(("cfg_ads_mrce_enable", 1));
        ads.HideBanner();
        ads.LoadMrec();
        ads.ShowMrec();
        // Both views are checked after the same wait: the banner must be gone and the other view
        // up.
        f.Seconds(0.6);
        Assert.False(f.Network.IsViewOnScreen(AdFormat.Banner, AdsFixture.Ban));
        Assert.True(f.Network.IsViewOnScreen(AdFormat.MRec, AdsFixture.Mrec));
    }
}

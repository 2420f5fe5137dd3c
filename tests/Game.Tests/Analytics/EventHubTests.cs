/*
 * Checks which events each call on the game's event hub sends, by name, value and order. The
 * constructor starts a world with the app analytics flag set and the revenue component in place;
 * During then brackets a call with sequence marks, and the names sent in between are compared with
 * literal lists. Counters and once-only marks are stored by the world, so calls within one test
 * build on each other and their order matters.
 */
using Game.Analytics;
using Game.Tests.App;
using Services.RemoteConfig;

namespace Game.Tests.Analytics;

public sealed class EventHubTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, which already needs the world. xUnit
    /// creates a new instance of the class per test case, so each case has its own counters.
    /// </summary>
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();
    private GameEventMgr Hub => GameEventMgr.Instance;

    public EventHubTests()
    {
        // While this flag is false the hub's app analytics events are dropped. It is set by hand
        // because the start-up chain that normally sets it does not run here.
        AnalyticsManager.FirebaseInitialized = true;
        _g.World.CreateObject("AppMetrica").AddComponent<AppMetricaEventMgr>();
        _g.Host.Step();
    }

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Takes the last sequence number before the action and returns only names above it, so events
    /// of the set-up stay out. An event that a later frame sends is missing unless the action
    /// itself steps the host.
    /// </summary>
    private List<string> During(Action a)
    {
        long mark = _g.LastSeq();
        a();
        return _g.Names(mark);
    }

    [Fact]
    public void Level_ends_send_milestones_on_1_3_4_but_not_2()
    {
        bool Has(List<string> e, int n) => e.Contains("fb_finish_total_" + n) && e.Contains("flu_finish_total_" + n);
        Assert.True(Has(During(() => Hub.FinishGame(1, true)), 1));
        // Kept in a variable because it is checked twice; a second call would count as another
        // level end.
        var second = During(() => Hub.FinishGame(1, true));
        Assert.DoesNotContain(second, e => e.StartsWith("fb_finish_total_", StringComparison.Ordinal));
        // The second end is still counted and its total goes out as 002; only the milestone event
        // is left out. Wins and losses share this count, as the lost third and fourth ends show.
        Assert.Contains("flu_finish_total{002}", second);
        Assert.True(Has(During(() => Hub.FinishGame(1, false)), 3));
        Assert.True(Has(During(() => Hub.FinishGame(1, false)), 4));
    }

    [Fact]
    public void A_won_first_play_reports_in_order()
    {
        // Called outside During, so the first-play events of the start are not part of the
        // compared list.
        Hub.StartGame(1);
        Assert.Equal(
            ["am_userActive", "fb_userActive", "flu_userActive", "fb_level_1stPlay&win{001}", "flu_level_1stPlay&win{001}",
             "am_finish", "flu_finish_total{001}", "flu_finish", "fb_finish_total{001}", "fb_finish", "fb_finish_total_1", "flu_finish_total_1"],
            During(() => Hub.FinishGame(1, true)));
    }

    /// <summary>
    /// With threshold 3 the first two level ends send neither event, the third sends both, and the
    /// fourth and fifth send neither again.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void The_active_user_events_go_once_with_the_level_end_of_the_threshold(int threshold, int sentWith)
    {
        var service = RemoteConfigService.Of(_g.World);
        // Registers the threshold as a default, so no fetch is needed. The call is not awaited, so
        // the value has to be in force by the first level end.
        service.SetDefaultsAsync(new Dictionary<string, object> { ["cfg_userActive_finsh"] = threshold });
        for (int t = 1; t <= 5; t++)
        {
            var e = During(() => Hub.FinishGame(2, false));
            Assert.Equal(t == sentWith, e.Contains("fb_userActive"));
            Assert.Equal(t == sentWith, e.Contains("am_userActive"));
        }
    }

    [Fact]
    public void First_play_events_go_once_per_level_and_win_counts_only_on_the_first_attempt()
    {
        Assert.Equal(["am_level_1stPlay{005}", "fb_level_1stPlay{005}", "flu_level_1stPlay{005}"], During(() => Hub.StartGame(5)));
        Assert.Contains("fb_level_fail{005}", During(() => Hub.FinishGame(5, false)));
        Assert.Empty(During(() => Hub.StartGame(5)));
        // This win comes after a lost attempt at the same level, so it is no first-play win.
        Assert.DoesNotContain("fb_level_1stPlay&win{005}", During(() => Hub.FinishGame(5, true)));
        // Level 3 was not started before, but it lies below level 5, the highest started so far,
        // and therefore sends no first-play events.
        Assert.Empty(During(() => Hub.StartGame(3)));

        Hub.StartGame(6);
        Assert.Contains("fb_level_1stPlay&win{006}", During(() => Hub.FinishGame(6, true)));
        // The four starts are levels 5, 5, 3 and 6, so starts that send no event still raise the
        // total. The highest level started is 6.
        Assert.Equal((4, 6), (_g.Store.GetInt("FlurryEvent_StartTotal"), _g.Store.GetInt("FlurryEvent_StartedMaxLv")));
    }

    /// <summary>
    /// The flu_ total goes out in all four rows, the fb_ total only on days 1 and 9. Day 1 also
    /// sends events with the day in their name, which day 9 does not have.
    /// </summary>
    public static TheoryData<int, string[]> RRDays => new()
    {
        { 0, ["flu_rrDay_total{000}", "fb_rrDay", "flu_rrDay"] },
        { 1, ["flu_rrDay_total{001}", "fb_rrDay_total{001}", "am_rrDay1", "fb_rrDay1", "flu_rrDay1", "fb_rrDay", "flu_rrDay"] },
        { 9, ["flu_rrDay_total{009}", "fb_rrDay_total{009}", "fb_rrDay", "flu_rrDay"] },
        { 31, ["flu_rrDay_total{031}", "fb_rrDay", "flu_rrDay"] },
    };

    [Theory]
    [MemberData(nameof(RRDays))]
    public void Return_days(int day, string[] expected) => Assert.Equal(expected, During(() => Hub.RRDay(day)));

    /// <summary>
    /// Period 2 has events with the number in their name, period 9 has only the totals and the
    /// plain events.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "fb_rrDay_24h_total{002}", "fb_rrDay_24h", "fb_rrDay2_24h", "flu_rrDay2_24h", "flu_rrDay_24h_total{002}", "flu_rrDay_24h" })]
    [InlineData(9, new[] { "fb_rrDay_24h_total{009}", "fb_rrDay_24h", "flu_rrDay_24h_total{009}", "flu_rrDay_24h" })]
    public void Completed_24_hour_periods(int n, string[] expected) => Assert.Equal(expected, During(() => Hub.RRDay_24h(n)));

    [Fact]
    public void Window_series_with_three_periods_runs_from_96_to_336_hours()
    {
        _g.Prefs.LoginDays24Hours = 3;
        var e = During(Hub.Ads_Pop_Total);
        Assert.Equal(["fb_pop_total{001}", "fb_ads_pop", "am_ads_pop", "flu_pop_total{001}", "flu_ads_pop"], e.Take(5));
        // Three completed periods are 72 hours, so the first open window is the next one. Here i
        // runs from 3 to 13, which gives 24 * 4 = 96 up to 24 * 14 = 336: 11 windows with two
        // events each.
        var expected = Enumerable.Range(3, 11).SelectMany(i => new[] { "fb_ads_pop_in" + 24 * (i + 1), "flu_ads_pop_in" + 24 * (i + 1) });
        Assert.Equal(expected, e.Skip(5));
    }

    [Fact]
    public void Window_series_is_empty_after_fourteen_periods()
    {
        // Fourteen periods are 336 hours, the end of the last window, so only the five fixed
        // events remain.
        _g.Prefs.LoginDays24Hours = 14;
        Assert.Equal(5, During(Hub.Ads_Pop_Total).Count);
        Assert.DoesNotContain(During(() => Hub.PlayerPlayedTime(7)), n => n.Contains("_in", StringComparison.Ordinal));
    }

    [Fact]
    public void Played_minutes_in_the_first_day_report_the_in_24_total_and_the_full_series()
    {
        var e = During(() => Hub.PlayerPlayedTime(3));
        Assert.Equal(["fb_playTime_mn_total{003}", "flu_playTime_mn_total{003}", "fb_playTime_mn_in24_total{003}", "flu_playTime_mn_in24_total{003}"], e.Take(4));
        // No period is complete, so all 14 windows from 24 to 336 hours are open, and 14 fb_ names
        // doubled give 28. The filter on "total" keeps out fb_playTime_mn_in24_total, which has
        // the same prefix.
        Assert.Equal(28, e.Count(n => n.StartsWith("fb_playTime_mn_in", StringComparison.Ordinal) && !n.Contains("total", StringComparison.Ordinal)) * 2);
        Assert.Equal(["fb_playTime_mn_total_3", "flu_playTime_mn_total_3", "am_playTime_mn", "fb_playTime_mn", "flu_playTime_mn"], e.TakeLast(5));
    }

    [Fact]
    public void Interstitial_displays_report_their_milestones_and_the_social_pair()
    {
        // Past fourteen periods the window series is empty, which keeps the expected list down to
        // the display events.
        _g.Prefs.LoginDays24Hours = 20;
        var social = Services.Analytics.AnalyticsServices.Of(_g.World).Social;
        social.Init(null);
        _g.Host.Step();
        var first = During(() => Hub.Ads_Pop_Total_Real("unit", null));
        Assert.Equal(["fb_ads_popR_total{001}", "fb_ads_popR", "am_ads_popR", "flu_ads_popR_total{001}", "flu_ads_popR",
                      "fbk_ads_popR_total_1", "am_ads_popR_total_1", "fb_ads_popR_total_1", "flu_ads_popR_total_1"], first);
        Assert.Contains("fbk_ads_popR_total_2", During(() => Hub.Ads_Pop_Total_Real("unit", null)));
        // The fbk_ total goes with displays 1 and 2 but no longer with the third, and the numbered
        // am_ total is gone by then too.
        var third = During(() => Hub.Ads_Pop_Total_Real("unit", null));
        Assert.DoesNotContain(third, n => n.StartsWith("fbk_", StringComparison.Ordinal) || n.StartsWith("am_ads_popR_total_", StringComparison.Ordinal));
    }

    [Fact]
    public void Login_report_goes_only_when_armed()
    {
        Assert.Empty(During(() => Hub.OnLogin(3)));
        Hub.EnableLogLoginEvent = true;
        Assert.Equal(["fb_login_total{003}", "flu_login_total{003}", "am_login", "fb_login", "flu_login"], During(() => Hub.OnLogin(3)));
        // Sending the report disarms it: the flag was not touched in between, yet the same call
        // sends nothing now.
        Assert.Empty(During(() => Hub.OnLogin(3)));
    }

    [Fact]
    public void Once_only_open_events_and_rewarded_ad_counters()
    {
        Assert.Equal(["fb_1st_open_beforeLoad", "flu_1st_open_beforeLoad"], During(Hub.OnFirstOpenBeforeLoad));
        Assert.Empty(During(Hub.OnFirstOpenBeforeLoad));
        Assert.Equal(["am_1st_open_afterLoad", "fb_1st_open_afterLoad", "flu_1st_open_afterLoad"], During(Hub.OnFirstOpenAfterLoad));
        Assert.Empty(During(Hub.OnFirstOpenAfterLoad));

        // Showing a rewarded ad only raises the stored count; an event goes out when the ad is
        // finished.
        Assert.Empty(During(Hub.Ads_Rew_Total_Show));
        Assert.Equal(1, _g.Store.GetInt("FlurryEvent_RewAdsShowCount"));
        Assert.Contains("flu_ads_rewF_total_1", During(() => Hub.Ads_Rew_Total_Finish("u", null)));
    }

    [Fact]
    public void Without_the_revenue_component_am_events_log_an_error_and_the_rest_still_goes()
    {
        _g.World.Destroy(Game.Analytics.AppMetricaEventMgr.Instance!.GameObject);
        // Gives the removal a frame to take effect before the hub is called.
        _g.Host.Step();
        var e = During(() => Hub.OpenAd_Request_Total());
        Assert.Equal(["fb_ads_open", "flu_ads_open"], e);
        Assert.Contains(_g.Log.Entries, l => l.Level == Engine.LogLevel.Error && l.Line == "AppMetricaEventMgr not inited!");
    }

    [Fact]
    public void App_analytics_events_are_dropped_until_it_is_enabled_but_impressions_always_go()
    {
        AnalyticsManager.FirebaseInitialized = false;
        var info = new AdImpressionInfo("unit-1", "INTER", "NetA", "np", "pl", 0.0125, "exact", "dsp", "wf", "wft");
        var e = During(() =>
        {
            Hub.ShowCrossPo();
            FirebaseEventMgr.Instance.OnAdRevenuePaidEvent("unit-1", info);
            FirebaseEventMgr.Instance.LogValue("fb_ads_popR", 0.0125);
        });
        // With the flag off, ShowCrossPo gets only its flu_ event through, while the impression
        // and the value logged directly on FirebaseEventMgr are sent regardless.
        Assert.Equal(["flu_crossPro_show", "ad_impression", "ad_impression2", "fb_ads_popR"], e);
        var impression = _g.Events().First(x => x.Name == "ad_impression");
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.Parameters.Select(p => p.Name));
        Assert.Equal("0.0125", impression.Parameters[4].Value);
    }

    [Fact]
    public void An_ad_revenue_report_sends_the_record_then_the_network_events()
    {
        var info = new AdImpressionInfo("unit-1", "BANNER", "NetA", "np", "place", 0.5, "estimated", "dspX", "wfY", "wftZ");
        var e = During(() => AdRevenueReport.Report(info, "banner"));
        // Each braced value is taken from info: network, dsp, waterfall and waterfall test. The
        // fb_ group is complete before the flu_ group begins.
        Assert.Equal(["ad_revenue", "fb_ads_revenue_network{NetA}", "fb_ads_revenue_dspName{dspX}", "fb_ads_revenue_waterfall{wfY}", "fb_ads_revenue_waterfall_test{wftZ}",
                      "flu_ads_revenue_network{NetA}", "flu_ads_revenue_dspName{dspX}", "flu_ads_revenue_waterfall{wfY}", "flu_ads_revenue_waterfall_test{wftZ}"], e);
        var record = _g.Events().First(x => x.Name == "ad_revenue");
        Assert.Equal("revenue", record.File);
        Assert.Contains(("currency", "USD"), record.Parameters);
        Assert.Contains(("ad_unit_name", "unit-1"), record.Parameters);
    }
}

using System.Globalization;
using Engine;
using Game.App;
using Services.Analytics;

namespace Game.Analytics;

/// <summary>
/// The event hub: turns game moments into named events for the analytics services ("flu_" event
/// count, "fb_" app analytics, "am_" revenue analytics, "fbk_" social app events) and keeps the
/// persistent counters behind them, so totals survive restarts and first-time events go out once
/// per installation. Main thread only.
/// </summary>
public sealed class GameEventMgr
{
    public static GameEventMgr Instance => GameRoot.Singleton<GameEventMgr>();

    /// <summary>The level whose first play is under way, -1 when none.</summary>
    public int CurPlayLv_1st { get; set; } = -1;

    /// <summary>Armed once per start-up by the login tracker, consumed by <see cref="OnLogin"/>.</summary>
    public bool EnableLogLoginEvent { get; set; }

    /// <summary>The event-count service's API key: the setting "analytics.eventCount.apiKey". Never logged.</summary>
    public static string FLURRY_API_KEY => GameRoot.World.Settings.Get("analytics.eventCount.apiKey", "");

    private static readonly int[] FinishMilestones = [1, 3, 4, 5, 10, 15, 20];
    private static readonly int[] MinuteMilestones = [1, 2, 3, 4, 5, 10, 15, 20];
    private static readonly int[] PopShownMilestones = [1, 2, 5, 10];
    private static readonly int[] RewardMilestones = [1, 2, 3, 4, 5, 10, 15, 20];

    private static IKeyValueStore Store => GameRoot.World.Store;
    private static FirebaseEventMgr Fb => FirebaseEventMgr.Instance;

    private static int Raise(string key)
    {
        int v = Store.GetInt(key, 0) + 1;
        Store.SetInt(key, v);
        return v;
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Padded count: "00" before values below 10, "0" before the rest (5 → "005", 123 → "0123").</summary>
    public static string IntToFormatString(int v) => PlayerPrefsManager.IntToFormatString(v);

    /// <summary>The ad-value events, sent each time the stored ad value changes (<paramref name="a"/> whole points).</summary>
    public void ReportAdValue(int a)
    {
        var firebase = FirebaseEventMgr.Instance;
        var padded = IntToFormatString(a);
        firebase.LogFirebaseAnalytics("fb_ads_value_total", "default", padded);
        firebase.LogFirebaseAnalytics("fb_ads_value");
        AddEvent("flu_ads_value_total", "default", padded);
        AddEvent("flu_ads_value", "", "");
        if (a is 10 or 20 or 30 or 40)
        {
            firebase.LogFirebaseAnalytics("fb_ads_value_total_" + N(a));
            AddEvent("flu_ads_value_total_" + N(a), "", "");
        }
        int b = PlayerPrefsManager.Instance().LoginDays24Hours;
        if (b < 0 || b > 13) return;
        for (int k = 1; k <= 14; k++)
        {
            if (k - 1 < b) continue;
            var hours = N(24 * k);
            firebase.LogFirebaseAnalytics("fb_ads_value_in" + hours);
            AddEvent("flu_ads_value_in" + hours, "", "");
        }
    }

    // ---- sinks --------------------------------------------------------------

    /// <summary>Sends to the event-count service; an empty <paramref name="paramName"/> sends no parameter.</summary>
    public void AddEvent(string eventId, string paramName, string value)
    {
        var service = AnalyticsServices.Of(GameRoot.World).EventCount;
        if (paramName.Length == 0) service.LogEvent(eventId);
        else service.LogEvent(eventId, AnalyticsParameter.Text(paramName, value));
    }

    private void Flu(string name) => AddEvent(name, "", "");
    private void Flu(string name, int padded) => AddEvent(name, "default", IntToFormatString(padded));
    private static void FbE(string name) => Fb.LogFirebaseAnalytics(name);
    private static void FbE(string name, int padded) => Fb.LogFirebaseAnalytics(name, "default", IntToFormatString(padded));
    private static void Am(string name) => AppMetricaEventMgr.StaticLogEvent(name);
    private static void Am(string name, int padded) => AppMetricaEventMgr.StaticLogEvent(name, "default", IntToFormatString(padded));

    /// <summary>
    /// B + 24·(i + 1) for i from the completed 24-hour periods k to 13, each "fb_" event followed by
    /// its "flu_" twin; nothing once k is past 13.
    /// </summary>
    private void WindowSeries(string fbBase, string fluBase)
    {
        int k = PlayerPrefsManager.Instance().LoginDays24Hours;
        if (k < 0) return; // a damaged counter reports no windows rather than "…in0"
        for (int i = k; i <= 13; i++)
        {
            var h = N(24 * (i + 1));
            FbE(fbBase + h);
            Flu(fluBase + h);
        }
    }

    // ---- operations -----------------------------------------------------------

    /// <summary>Starts the event-count service with crash reports, its own logging and a verbose level.</summary>
    public void FlurryInit() => AnalyticsServices.Of(GameRoot.World).EventCount.Start(FLURRY_API_KEY, crashReporting: true, logging: true, logLevel: "verbose");

    public void StartGame(int level)
    {
        Raise("FlurryEvent_StartTotal");
        CurPlayLv_1st = -1;
        if (Store.GetInt("FlurryEvent_StartedMaxLv", 0) >= level) return;
        Store.SetInt("FlurryEvent_StartedMaxLv", level);
        CurPlayLv_1st = level;
        Am("am_level_1stPlay", level);
        FbE("fb_level_1stPlay", level);
        Flu("flu_level_1stPlay", level);
    }

    public void FinishGame(int level, bool win)
    {
        int t = Raise("FlurryEvent_FinishTotal");
        if (Store.GetInt("FlurryEvent_UserActived", 0) == 0 && t >= RemoteConfigMgr.Instance().cfg_userActive_finsh())
        {
            Store.SetInt("FlurryEvent_UserActived", 1);
            Am("am_userActive");
            FbE("fb_userActive");
            Flu("flu_userActive");
        }
        if (!win)
        {
            FbE("fb_level_fail", level);
            Flu("flu_level_fail", level);
        }
        else if (level == CurPlayLv_1st)
        {
            FbE("fb_level_1stPlay&win", level);
            Flu("flu_level_1stPlay&win", level);
        }
        Am("am_finish");
        Flu("flu_finish_total", t);
        Flu("flu_finish");
        FbE("fb_finish_total", t);
        FbE("fb_finish");
        if (Array.IndexOf(FinishMilestones, t) >= 0)
        {
            FbE("fb_finish_total_" + N(t));
            Flu("flu_finish_total_" + N(t));
        }
    }

    public void RetryGame(int level)
    {
        FbE("fb_level_retry", level);
        Flu("flu_level_retry", level);
    }

    public void TapHome(int level)
    {
        FbE("fb_level_home", level);
        Flu("flu_level_home", level);
    }

    public void OnFirstOpenBeforeLoad()
    {
        if (Store.GetInt("FlurryEvent_FirstOpenBeforeLoad", 0) != 0) return;
        Store.SetInt("FlurryEvent_FirstOpenBeforeLoad", 1);
        FbE("fb_1st_open_beforeLoad");
        Flu("flu_1st_open_beforeLoad");
    }

    public void OnFirstOpenAfterLoad()
    {
        if (Store.GetInt("FlurryEvent_FirstOpenAfterLoad", 0) != 0) return;
        Store.SetInt("FlurryEvent_FirstOpenAfterLoad", 1);
        Am("am_1st_open_afterLoad");
        FbE("fb_1st_open_afterLoad");
        Flu("flu_1st_open_afterLoad");
    }

    public void OnLogin(int loginCount)
    {
        if (!EnableLogLoginEvent) return;
        EnableLogLoginEvent = false;
        FbE("fb_login_total", loginCount);
        Flu("flu_login_total", loginCount);
        Am("am_login");
        FbE("fb_login");
        Flu("flu_login");
    }

    /// <summary>Return day <paramref name="day"/> (login days − 1).</summary>
    public void RRDay(int day)
    {
        Flu("flu_rrDay_total", day);
        if (day is >= 1 and <= 30) FbE("fb_rrDay_total", day);
        if (day == 1) Am("am_rrDay" + N(1));
        if (day is >= 1 and <= 8)
        {
            FbE("fb_rrDay" + N(day));
            Flu("flu_rrDay" + N(day));
        }
        FbE("fb_rrDay");
        Flu("flu_rrDay");
    }

    /// <summary>Completed 24-hour periods <paramref name="n"/>.</summary>
    public void RRDay_24h(int n)
    {
        FbE("fb_rrDay_24h_total", n);
        FbE("fb_rrDay_24h");
        if (n is >= 1 and <= 8)
        {
            FbE("fb_rrDay" + N(n) + "_24h");
            Flu("flu_rrDay" + N(n) + "_24h");
        }
        Flu("flu_rrDay_24h_total", n);
        Flu("flu_rrDay_24h");
    }

    /// <summary>Whole minutes played since installation, reported once per minute.</summary>
    public void PlayerPlayedTime(int m)
    {
        FbE("fb_playTime_mn_total", m);
        Flu("flu_playTime_mn_total", m);
        if (PlayerPrefsManager.Instance().LoginDays24Hours == 0)
        {
            FbE("fb_playTime_mn_in24_total", m);
            Flu("flu_playTime_mn_in24_total", m);
        }
        WindowSeries("fb_playTime_mn_in", "flu_playTime_mn_in");
        if (Array.IndexOf(MinuteMilestones, m) >= 0)
        {
            FbE("fb_playTime_mn_total_" + N(m));
            Flu("flu_playTime_mn_total_" + N(m));
        }
        Am("am_playTime_mn");
        FbE("fb_playTime_mn");
        Flu("flu_playTime_mn");
    }

    public void OpenAd_Request_Total()
    {
        Raise("FlurryEvent_OpenAdsRequestCount");
        FbE("fb_ads_open");
        Am("am_ads_open");
        Flu("flu_ads_open");
    }

    public void OpenAd_Show_Total()
    {
        int c = Raise("FlurryEvent_OpenAdsRealShowCount");
        FbE("fb_ads_openR_total", c);
        FbE("fb_ads_openR");
        Am("am_ads_openR");
        Flu("flu_ads_openR_total", c);
        Flu("flu_ads_openR");
    }

    public void Ads_Pop_Total()
    {
        int c = Raise("FlurryEvent_PopAdsRequestCount");
        FbE("fb_pop_total", c);
        FbE("fb_ads_pop");
        Am("am_ads_pop");
        Flu("flu_pop_total", c);
        Flu("flu_ads_pop");
        WindowSeries("fb_ads_pop_in", "flu_ads_pop_in");
    }

    public void Ads_Pop_Total_Real(string adUnitId, object? adInfo)
    {
        int c = Raise("FlurryEvent_PopAdsRealShowCount");
        FbE("fb_ads_popR_total", c);
        FbE("fb_ads_popR");
        Am("am_ads_popR");
        Flu("flu_ads_popR_total", c);
        Flu("flu_ads_popR");
        if (c == 1) FaceBookEventMgr.Instance.LogEvent("fbk_ads_popR_total_1");
        if (c == 2) FaceBookEventMgr.Instance.LogEvent("fbk_ads_popR_total_2");
        if (Array.IndexOf(PopShownMilestones, c) >= 0)
        {
            Am("am_ads_popR_total_" + N(c));
            FbE("fb_ads_popR_total_" + N(c));
            Flu("flu_ads_popR_total_" + N(c));
        }
        WindowSeries("fb_ads_popR_in", "flu_ads_popR_in");
    }

    public void Ads_Rew_Total_Show() => Raise("FlurryEvent_RewAdsShowCount");

    public void Ads_Rew_Total_Finish(string adUnitId, object? adInfo)
    {
        int c = Raise("FlurryEvent_RewAdsFinishCount");
        FbE("fb_ads_rewF_total", c);
        FbE("fb_ads_rewF");
        Am("am_ads_rewF");
        Flu("flu_ads_rewF_total", c);
        Flu("flu_ads_rewF");
        if (Array.IndexOf(RewardMilestones, c) >= 0)
        {
            FbE("fb_ads_rewF_total_" + N(c));
            Flu("flu_ads_rewF_total_" + N(c));
        }
    }

    public void ShowCrossPo()
    {
        FbE("fb_crossPro_show");
        Flu("flu_crossPro_show");
    }

    public void ClickCrossPo()
    {
        FbE("fb_crossPro_click");
        Flu("flu_crossPro_click");
    }

    /// <summary>Called by the in-run screen every frame; reports nothing.</summary>
    public void GameFrame(int level, float frame) { }
}

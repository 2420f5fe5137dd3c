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

    // The services open their files, and the sinks are made, when the hub is made (set-up at the
    // latest), not in the frame of a launch's first event: a returning player's run may send none
    // before the login report.
    public GameEventMgr()
    {
        if (!GameRoot.HasWorld) return;
        AnalyticsServices.Of(GameRoot.World);
        _ = FirebaseEventMgr.Instance;
        _ = FaceBookEventMgr.Instance;
        _ = AnalyticsManager.FirebaseInitialized;
    }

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

    // Names with a number in them, made with the hub (at start-up) for every number they are sent
    // with, so that sending an event in the middle of a run builds no text.
    private static readonly int[] WindowHours = [.. Enumerable.Range(1, 14).Select(k => 24 * k)];
    private static readonly int[] AdValueSteps = [10, 20, 30, 40];
    private static readonly int[] ReturnDays = [1, 2, 3, 4, 5, 6, 7, 8];
    private readonly NumberedNames FbAdsValueTotal = new("fb_ads_value_total_", AdValueSteps), FluAdsValueTotal = new("flu_ads_value_total_", AdValueSteps);
    private readonly NumberedNames FbAdsValueIn = new("fb_ads_value_in", WindowHours), FluAdsValueIn = new("flu_ads_value_in", WindowHours);
    private readonly NumberedNames FbFinishTotal = new("fb_finish_total_", FinishMilestones), FluFinishTotal = new("flu_finish_total_", FinishMilestones);
    private readonly NumberedNames FbRrDay = new("fb_rrDay", ReturnDays), FluRrDay = new("flu_rrDay", ReturnDays);
    private readonly NumberedNames FbRrDay24h = new("fb_rrDay", ReturnDays, "_24h"), FluRrDay24h = new("flu_rrDay", ReturnDays, "_24h");
    private readonly NumberedNames FbPlayTimeTotal = new("fb_playTime_mn_total_", MinuteMilestones), FluPlayTimeTotal = new("flu_playTime_mn_total_", MinuteMilestones);
    private readonly NumberedNames FbPlayTimeIn = new("fb_playTime_mn_in", WindowHours), FluPlayTimeIn = new("flu_playTime_mn_in", WindowHours);
    private readonly NumberedNames FbPopIn = new("fb_ads_pop_in", WindowHours), FluPopIn = new("flu_ads_pop_in", WindowHours);
    private readonly NumberedNames FbPopRIn = new("fb_ads_popR_in", WindowHours), FluPopRIn = new("flu_ads_popR_in", WindowHours);
    private readonly NumberedNames AmPopRTotal = new("am_ads_popR_total_", PopShownMilestones),
        FbPopRTotal = new("fb_ads_popR_total_", PopShownMilestones), FluPopRTotal = new("flu_ads_popR_total_", PopShownMilestones);
    private readonly NumberedNames FbRewFTotal = new("fb_ads_rewF_total_", RewardMilestones), FluRewFTotal = new("flu_ads_rewF_total_", RewardMilestones);

    private static IKeyValueStore Store => GameRoot.World.Store;
    private static FirebaseEventMgr Fb => FirebaseEventMgr.Instance;

    private static int Raise(string key)
    {
        int v = Store.GetInt(key, 0) + 1;
        Store.SetInt(key, v);
        return v;
    }

    /// <summary>Padded count: "00" before values below 10, "0" before the rest (5 → "005", 123 → "0123").</summary>
    public static string IntToFormatString(int v) => PlayerPrefsManager.IntToFormatString(v);

    /// <summary>The "default" parameter with <paramref name="v"/> padded as <see cref="IntToFormatString"/> pads it, made into text only when written.</summary>
    public static AnalyticsParameter Padded(int v) => AnalyticsParameter.Text("default", v < 10 ? "00" : "0", v);

    /// <summary>The ad-value events, sent each time the stored ad value changes (<paramref name="a"/> whole points).</summary>
    public void ReportAdValue(int a)
    {
        var firebase = FirebaseEventMgr.Instance;
        var padded = Padded(a);
        firebase.LogFirebaseAnalytics("fb_ads_value_total", padded);
        firebase.LogFirebaseAnalytics("fb_ads_value");
        AddEvent("flu_ads_value_total", padded);
        AddEvent("flu_ads_value", "", "");
        if (a is 10 or 20 or 30 or 40)
        {
            firebase.LogFirebaseAnalytics(FbAdsValueTotal[a]);
            AddEvent(FluAdsValueTotal[a], "", "");
        }
        int b = PlayerPrefsManager.Instance().LoginDays24Hours;
        if (b < 0 || b > 13) return;
        for (int k = 1; k <= 14; k++)
        {
            if (k - 1 < b) continue;
            firebase.LogFirebaseAnalytics(FbAdsValueIn[24 * k]);
            AddEvent(FluAdsValueIn[24 * k], "", "");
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

    /// <summary>Sends to the event-count service with one parameter.</summary>
    public void AddEvent(string eventId, AnalyticsParameter parameter) => AnalyticsServices.Of(GameRoot.World).EventCount.LogEvent(eventId, parameter);

    private void Flu(string name) => AddEvent(name, "", "");
    private void Flu(string name, int padded) => AddEvent(name, Padded(padded));
    private static void FbE(string name) => Fb.LogFirebaseAnalytics(name);
    private static void FbE(string name, int padded) => Fb.LogFirebaseAnalytics(name, Padded(padded));
    private static void Am(string name) => AppMetricaEventMgr.StaticLogEvent(name);
    private static void Am(string name, int padded) => AppMetricaEventMgr.StaticLogEvent(name, Padded(padded));

    /// <summary>
    /// B + 24·(i + 1) for i from the completed 24-hour periods k to 13, each "fb_" event followed by
    /// its "flu_" twin; nothing once k is past 13.
    /// </summary>
    private void WindowSeries(NumberedNames fbBase, NumberedNames fluBase)
    {
        int k = PlayerPrefsManager.Instance().LoginDays24Hours;
        if (k < 0) return; // a damaged counter reports no windows rather than "…in0"
        for (int i = k; i <= 13; i++)
        {
            FbE(fbBase[24 * (i + 1)]);
            Flu(fluBase[24 * (i + 1)]);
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
            FbE(FbFinishTotal[t]);
            Flu(FluFinishTotal[t]);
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
        if (day == 1) Am("am_rrDay1");
        if (day is >= 1 and <= 8)
        {
            FbE(FbRrDay[day]);
            Flu(FluRrDay[day]);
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
            FbE(FbRrDay24h[n]);
            Flu(FluRrDay24h[n]);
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
        WindowSeries(FbPlayTimeIn, FluPlayTimeIn);
        if (Array.IndexOf(MinuteMilestones, m) >= 0)
        {
            FbE(FbPlayTimeTotal[m]);
            Flu(FluPlayTimeTotal[m]);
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
        WindowSeries(FbPopIn, FluPopIn);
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
            Am(AmPopRTotal[c]);
            FbE(FbPopRTotal[c]);
            Flu(FluPopRTotal[c]);
        }
        WindowSeries(FbPopRIn, FluPopRIn);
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
            FbE(FbRewFTotal[c]);
            Flu(FluRewFTotal[c]);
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

/// <summary>Event names made of a head, a number and a tail, made once for the numbers they are sent with.</summary>
internal sealed class NumberedNames
{
    private readonly string _head, _tail;
    private readonly Dictionary<int, string> _made = new();

    public NumberedNames(string head, IEnumerable<int> numbers, string tail = "")
    {
        _head = head;
        _tail = tail;
        foreach (int n in numbers) _made[n] = Make(n);
    }

    private string Make(int n) => _head + n.ToString(CultureInfo.InvariantCulture) + _tail;

    /// <summary>The name for <paramref name="n"/>; a number outside the set still gets its name, made now.</summary>
    public string this[int n] => _made.TryGetValue(n, out var s) ? s : Make(n);
}

using Engine;
using Game.App;
using Services.Analytics;

namespace Game.Analytics;

/// <summary>The app analytics sink ("fb_"): events go out only once the service has been enabled.</summary>
public sealed class FirebaseEventMgr
{
    public static FirebaseEventMgr Instance => GameRoot.Singleton<FirebaseEventMgr>();

    private static AppAnalyticsService Service => AnalyticsServices.Of(GameRoot.World).App;

    public void LogFirebaseAnalytics(string name)
    {
        if (AnalyticsManager.FirebaseInitialized) Service.LogEvent(name);
    }

    public void LogFirebaseAnalytics(string name, string paramName, string value)
    {
        if (AnalyticsManager.FirebaseInitialized) Service.LogEvent(name, AnalyticsParameter.Text(paramName, value));
    }

    public void LogFirebaseAnalytics(string name, AnalyticsParameter parameter)
    {
        if (AnalyticsManager.FirebaseInitialized) Service.LogEvent(name, parameter);
    }

    /// <summary>An event with one decimal parameter "value"; sent whatever the service's state.</summary>
    public void LogValue(string name, double value) => Service.LogEvent(name, AnalyticsParameter.Number("value", value));

    /// <summary>The two impression events of an ad that earned revenue; sent whatever the service's state.</summary>
    public void OnAdRevenuePaidEvent(string adUnitId, AdImpressionInfo adInfo)
    {
        foreach (var name in (ReadOnlySpan<string>)["ad_impression", "ad_impression2"])
            Service.LogEvent(name,
                AnalyticsParameter.Text("ad_platform", "AppLovin"),
                AnalyticsParameter.Text("ad_source", adInfo.NetworkName),
                AnalyticsParameter.Text("ad_unit_name", adInfo.AdUnitIdentifier),
                AnalyticsParameter.Text("ad_format", adInfo.AdFormat),
                AnalyticsParameter.Number("value", adInfo.Revenue),
                AnalyticsParameter.Text("currency", "USD"));
    }
}

/// <summary>What the ad SDK reports about an impression that earned revenue.</summary>
public sealed record AdImpressionInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    double Revenue,
    string RevenuePrecision,
    string DspName,
    string WaterfallName,
    string WaterfallTestName);

/// <summary>The revenue analytics sink ("am_"): a scene component; without it events are dropped with an error line.</summary>
public sealed class AppMetricaEventMgr : Component
{
    public static AppMetricaEventMgr? Instance => GameContext.Find<AppMetricaEventMgr>();

    private static AppMetricaEventMgr? Live => Instance is { Exists: true } i ? i : null;

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public static void StaticLogEvent(string name)
    {
        if (Live is { } i) i.LogEvent(name);
        else GameRoot.World.Log.Error("AppMetricaEventMgr not inited!");
    }

    public static void StaticLogEvent(string name, string paramName, string value)
    {
        if (Live is { } i) i.LogEvent(name, paramName, value);
        else GameRoot.World.Log.Error("AppMetricaEventMgr not inited!");
    }

    public static void StaticLogEvent(string name, AnalyticsParameter parameter)
    {
        if (Live is { } i) AnalyticsServices.Of(i.World).Revenue.LogEvent(name, parameter);
        else GameRoot.World.Log.Error("AppMetricaEventMgr not inited!");
    }

    public void LogEvent(string name) => AnalyticsServices.Of(World).Revenue.LogEvent(name);

    public void LogEvent(string name, string paramName, string value) =>
        AnalyticsServices.Of(World).Revenue.LogEvent(name, AnalyticsParameter.Text(paramName, value));
}

/// <summary>The social app-events sink ("fbk_"): events go out only once that service is initialised.</summary>
public sealed class FaceBookEventMgr
{
    public static FaceBookEventMgr Instance => GameRoot.Singleton<FaceBookEventMgr>();

    private static SocialEventsService Service => AnalyticsServices.Of(GameRoot.World).Social;

    public void LogEvent(string name)
    {
        if (Service.IsInitialized) Service.LogAppEvent(name);
    }

    public void LogEvent(string name, float value)
    {
        if (Service.IsInitialized) Service.LogAppEvent(name, value);
    }
}

/// <summary>Starts the social app-events service when its scene starts and reports the app's activation.</summary>
public sealed class FaceBookAppLink : Component
{
    public bool CalledFaceBookInited { get; private set; }

    protected override void OnStart()
    {
        InitFaceBook();
        CalledFaceBookInited = true;
    }

    public void InitFaceBook()
    {
        var social = AnalyticsServices.Of(World).Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(() =>
        {
            social.ActivateApp();
            social.FetchDeferredAppLink(_ => { });
        });
    }
}

/// <summary>An attribution sink that does nothing.</summary>
public sealed class TenjinMgr : Component
{
    public static TenjinMgr? Instance => GameContext.Find<TenjinMgr>();

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public void TenjinConnect() { }
    public void LogEvent(string name) { }
    public void LogEvent(string name, string value) { }
    protected override void OnAppPause(bool paused) { }
}

/// <summary>
/// The reports of one ad impression that earned revenue: the revenue record, then the network,
/// DSP and waterfall events for the app analytics and event-count services. The ad adapter calls it.
/// </summary>
public static class AdRevenueReport
{
    public static void Report(AdImpressionInfo adInfo, string adType)
    {
        AnalyticsServices.Of(GameRoot.World).Revenue.ReportAdRevenue(new AdRevenueRecord(
            adInfo.Revenue, "USD", adType, adInfo.NetworkName, adInfo.AdUnitIdentifier, adInfo.AdUnitIdentifier,
            adInfo.Placement, adInfo.AdFormat, adInfo.RevenuePrecision));
        var fb = FirebaseEventMgr.Instance;
        var hub = GameEventMgr.Instance;
        fb.LogFirebaseAnalytics("fb_ads_revenue_network", "default", adInfo.NetworkName);
        fb.LogFirebaseAnalytics("fb_ads_revenue_dspName", "default", adInfo.DspName);
        fb.LogFirebaseAnalytics("fb_ads_revenue_waterfall", "default", adInfo.WaterfallName);
        fb.LogFirebaseAnalytics("fb_ads_revenue_waterfall_test", "default", adInfo.WaterfallTestName);
        hub.AddEvent("flu_ads_revenue_network", "default", adInfo.NetworkName);
        hub.AddEvent("flu_ads_revenue_dspName", "default", adInfo.DspName);
        hub.AddEvent("flu_ads_revenue_waterfall", "default", adInfo.WaterfallName);
        hub.AddEvent("flu_ads_revenue_waterfall_test", "default", adInfo.WaterfallTestName);
    }
}

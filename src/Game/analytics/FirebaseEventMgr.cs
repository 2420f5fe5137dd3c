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

using Engine;
using Game.App;
using Services.Analytics;

namespace Game.Analytics;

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

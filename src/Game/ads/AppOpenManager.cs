using Game.Analytics;
using Game.App;
using Services.Ads;

namespace Game.Ads;

/// <summary>
/// App-open ads: asks for one at launch and after a long absence. The ad unit is the setting
/// "ads.unit.appOpen". One per world, made on first use. Main thread only.
/// </summary>
public sealed class AppOpenManager
{
    public static AppOpenManager Instance => GameRoot.Singleton<AppOpenManager>();

    public string AppOpenAdUnitId => GameRoot.World.Settings.Get("ads.unit.appOpen", "");

    /// <summary>App-open requests that passed the remote switch in the current world.</summary>
    public int Requests { get; private set; }

    /// <summary>The current world's <see cref="Requests"/>.</summary>
    public static int ShowRequests => Instance.Requests;

    private static DesktopAdNetwork Sdk => DesktopAdNetwork.Of(GameRoot.World);

    /// <summary>
    /// Counts the request and shows a loaded app-open ad; with none loaded it starts a load, and the
    /// ad then waits for a later request. Nothing when "cfg_ads_open_enable" is 0.
    /// </summary>
    public void ShowAdIfReady()
    {
        if (RemoteConfigMgr.Instance().ShowOpenAdRemoteConfig() == 0) return;
        Requests++;
        GameEventMgr.Instance.OpenAd_Request_Total();
        if (!AppLovinAdMgr.Instance.SdkInited) return;
        if (Sdk.IsAppOpenAdReady(AppOpenAdUnitId)) Sdk.ShowAppOpenAd(AppOpenAdUnitId);
        else LoadOpenAd();
    }

    public void LoadOpenAd()
    {
        if (AppLovinAdMgr.Instance.SdkInited && AppOpenAdUnitId.Length > 0) Sdk.LoadAppOpenAd(AppOpenAdUnitId);
    }
}

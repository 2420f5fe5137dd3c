using Engine;
using Game.Analytics;
using Game.App;
using Services.Ads;

namespace Game.Ads;

/// <summary>Ad type codes of the revenue records.</summary>
public enum AdType
{
    Banner,
    Rewarded,
    Interstitial,
    MREC,
    Other,
}

/// <summary>
/// The only part of the game that talks to the ad-mediation network: starts it with fixed privacy
/// flags, makes the banner and medium rectangle, keeps interstitials and app-open ads loaded, passes
/// display and reward callbacks on to the scheduler and the reward buttons, raises the stored ad value
/// and reports every paid impression. The SDK key and the ad units are settings ("ads.sdkKey",
/// "ads.unit.*"); their values are never logged. Every outcome of the network is silent for the
/// screens and logged as one line. One per world, made on first use. Main thread only.
/// </summary>
public sealed class AppLovinAdMgr
{
    public static AppLovinAdMgr Instance => GameRoot.Singleton<AppLovinAdMgr>();

    private static World World => GameRoot.World;
    private static Settings Settings => World.Settings;
    private DesktopAdNetwork Sdk => DesktopAdNetwork.Of(World);

    public string AppKey => Settings.Get("ads.sdkKey", "");
    public string PopAdUnitId => Settings.Get("ads.unit.interstitial", "");
    public string RewardAdUnitId => Settings.Get("ads.unit.rewarded", "");
    public string BannerAdUnitId => Settings.Get("ads.unit.banner", "");
    public string MREcAdUnitId => Settings.Get("ads.unit.mrec", "");

    /// <summary>True once the network has reported that it is initialised.</summary>
    public bool SdkInited { get; private set; }

    /// <summary>One-shot callbacks installed by the scheduler or a reward button; each runs at most once.</summary>
    public Action? EventRewardShow { get; set; }
    public Action? EventRewarded { get; set; }
    public Action? EventClosedAd { get; set; }

    /// <summary>The banner's background, chosen once when the network is up (white by day, black at night).</summary>
    public Color? BannerBackground { get; private set; }

    private bool _initCalled;
    private bool _rewardedSetUp;

    /// <summary>Starts the network once; the rest of the set-up follows its initialised callback.</summary>
    public void Init()
    {
        if (_initCalled) return;
        _initCalled = true;
        var sdk = Sdk;
        sdk.SetSdkInitializedCallback(OnSdkInitialized);
        sdk.SetHasUserConsent(true);
        sdk.SetIsAgeRestrictedUser(false);
        sdk.SetDoNotSell(false);
        sdk.SetSdkKey(AppKey);
        sdk.InitializeSdk();
    }

    /// <summary>Banner background for a local hour: white from 06:00 to 18:59, black otherwise.</summary>
    public static Color BannerColourForHour(int hour) => hour is >= 6 and <= 18 ? Color.White : Color.Black;

    private void OnSdkInitialized()
    {
        SdkInited = true;
        World.Log.Info("Ad network initialised");
        foreach (var (format, unit) in new[] { ("interstitial", PopAdUnitId), ("rewarded", RewardAdUnitId), ("banner", BannerAdUnitId),
                     ("mrec", MREcAdUnitId), ("appOpen", AppOpenManager.Instance.AppOpenAdUnitId) })
            if (unit.Length == 0) World.Log.Warning($"Ad unit not set (ads.unit.{format}): no {format} ads");
        var sdk = Sdk;

        var pop = sdk.Interstitial;
        pop.Loaded += (_, i) => LogOutcome("Interstitial loaded", i);
        pop.LoadFailed += (unit, e) => { LogFailure("Interstitial load failed", e); LoadInterstitial(); };
        pop.Displayed += OnInterstitialDisplayed;
        pop.DisplayFailed += (unit, e, _) => { LogFailure("Interstitial display failed", e); LoadInterstitial(); };
        pop.Hidden += (_, _) => LoadInterstitial();
        pop.RevenuePaid += (unit, info) =>
        {
            ReportAdRevenue(info, AdType.Interstitial);
            FirebaseEventMgr.Instance.OnAdRevenuePaidEvent(unit, Impression(info));
            FirebaseEventMgr.Instance.LogValue("fb_ads_popR", info.Revenue);
            if (PlayerPrefsManager.Instance().LoginDays24Hours == 0) FirebaseEventMgr.Instance.LogValue("fb_ads_popR_in24", info.Revenue);
        };

        if (BannerAdUnitId.Length > 0) sdk.CreateBanner(BannerAdUnitId, AdViewPosition.BottomCenter);
        BannerBackground = BannerColourForHour(GameClock.Instance.Now.Hour);
        sdk.SetBannerBackgroundColor(BannerAdUnitId, BannerBackground.Value);
        var banner = sdk.Banner;
        banner.Loaded += (_, i) => LogOutcome("Banner loaded", i);
        banner.LoadFailed += (_, e) => LogFailure("Banner load failed", e);
        banner.Clicked += (_, _) =>
        {
            FirebaseEventMgr.Instance.LogFirebaseAnalytics("fb_ads_ban_click");
            GameEventMgr.Instance.AddEvent("flu_ads_ban_click", "", "");
            AddAdValue();
        };
        banner.RevenuePaid += (unit, info) =>
        {
            ReportAdRevenue(info, AdType.Banner);
            FirebaseEventMgr.Instance.OnAdRevenuePaidEvent(unit, Impression(info));
            FirebaseEventMgr.Instance.LogValue("fb_ads_ban_click", info.Revenue);
        };

        if (MREcAdUnitId.Length > 0) sdk.CreateMRec(MREcAdUnitId, AdViewPosition.BottomCenter);
        var mrec = sdk.MRec;
        mrec.Loaded += (_, i) => LogOutcome("MREC loaded", i);
        mrec.LoadFailed += (_, e) => LogFailure("MREC load failed", e);
        mrec.Clicked += (_, _) => AddAdValue();
        mrec.RevenuePaid += (_, info) => ReportAdRevenue(info, AdType.MREC);

        LoadInterstitial();
        LoadMrec();

        var open = sdk.AppOpen;
        open.RevenuePaid += (unit, info) =>
        {
            ReportAdRevenue(info, AdType.Other);
            FirebaseEventMgr.Instance.OnAdRevenuePaidEvent(unit, Impression(info));
            FirebaseEventMgr.Instance.LogValue("fb_ads_openR", info.Revenue);
        };
        open.Loaded += (_, i) => LogOutcome("App-open ad loaded", i);
        open.Displayed += (_, i) =>
        {
            LogOutcome("App-open ad shown", i);
            AddAdValue();
            AddAdValue();
            GameEventMgr.Instance.OpenAd_Show_Total();
        };
        open.Hidden += (_, _) => AppOpenManager.Instance.LoadOpenAd();
        open.LoadFailed += (_, e) => LogFailure("App-open ad load failed", e);
        AppOpenManager.Instance.LoadOpenAd();

        // Reward buttons need loaded rewarded ads, so this build sets them up with the rest.
        InitializeRewardedAds();
    }

    private void OnInterstitialDisplayed(string unit, AdInfo info)
    {
        LogOutcome("Interstitial shown", info);
        GameEventMgr.Instance.Ads_Pop_Total_Real(unit, info);
        AddAdValue();
        AddAdValue();
        if (AdsShowManager.Instance is { } scheduler) scheduler.PopAdWaitedTime = 0f;
    }

    // ---- interstitials, banner, MREC ------------------------------------------------

    /// <summary>Shows a loaded interstitial and returns true; otherwise starts a load and returns false.</summary>
    public bool ShowInterstitial()
    {
        if (Sdk.IsInterstitialReady(PopAdUnitId))
        {
            Sdk.ShowInterstitial(PopAdUnitId);
            return true;
        }
        LoadInterstitial();
        return false;
    }

    public void LoadInterstitial()
    {
        if (SdkInited && PopAdUnitId.Length > 0) Sdk.LoadInterstitial(PopAdUnitId);
    }

    public void InitPopAds() => LoadInterstitial();

    public void ShowBanner()
    {
        if (SdkInited) Sdk.ShowBanner(BannerAdUnitId);
    }

    public void HideBanner()
    {
        if (SdkInited) Sdk.HideBanner(BannerAdUnitId);
    }

    public void LoadMrec()
    {
        if (SdkInited && MREcAdUnitId.Length > 0) Sdk.LoadMRec(MREcAdUnitId);
    }

    public void ShowMrec()
    {
        if (SdkInited) Sdk.ShowMRec(MREcAdUnitId);
    }

    public void HideMrec()
    {
        if (SdkInited) Sdk.HideMRec(MREcAdUnitId);
    }

    // ---- rewarded ----------------------------------------------------------------------

    public bool IsRewardVideoReady() => SdkInited && Sdk.IsRewardedAdReady(RewardAdUnitId);

    /// <summary>Shows a loaded rewarded ad; with none loaded nothing happens.</summary>
    public void ShowRewardedAd()
    {
        if (IsRewardVideoReady()) Sdk.ShowRewardedAd(RewardAdUnitId);
    }

    public void LoadRewardedAd()
    {
        if (SdkInited && RewardAdUnitId.Length > 0) Sdk.LoadRewardedAd(RewardAdUnitId);
    }

    /// <summary>Registers the rewarded callbacks and loads the first rewarded ad; a second call does nothing.</summary>
    public void InitializeRewardedAds()
    {
        if (_rewardedSetUp) return;
        _rewardedSetUp = true;
        var rew = Sdk.Rewarded;
        rew.LoadFailed += (_, e) => { LogFailure("Rewarded ad load failed", e); LoadRewardedAd(); };
        rew.DisplayFailed += (_, e, _) => { LogFailure("Rewarded ad display failed", e); LoadRewardedAd(); };
        rew.Loaded += (_, i) => LogOutcome("Rewarded ad loaded", i);
        rew.Displayed += (_, i) =>
        {
            LogOutcome("Rewarded ad shown", i);
            Take(EventRewardShow, () => EventRewardShow = null);
            GameEventMgr.Instance.Ads_Rew_Total_Show();
        };
        rew.RewardReceived += (unit, _, info) =>
        {
            Take(EventRewarded, () => EventRewarded = null);
            GameEventMgr.Instance.Ads_Rew_Total_Finish(unit, info);
            AddAdValue();
            AddAdValue();
            AddAdValue();
        };
        rew.Hidden += (_, _) =>
        {
            LoadRewardedAd();
            // A reward that arrives after the close is not passed on.
            EventRewarded = null;
            Take(EventClosedAd, () => EventClosedAd = null);
        };
        rew.RevenuePaid += (unit, info) =>
        {
            ReportAdRevenue(info, AdType.Rewarded);
            FirebaseEventMgr.Instance.OnAdRevenuePaidEvent(unit, Impression(info));
            FirebaseEventMgr.Instance.LogValue("fb_ads_rewF", info.Revenue);
        };
        LoadRewardedAd();
    }

    /// <summary>Clears a one-shot slot, then calls what it held.</summary>
    private static void Take(Action? callback, Action clear)
    {
        clear();
        callback?.Invoke();
    }

    // ---- value and revenue ------------------------------------------------------------------

    /// <summary>Adds 1 to the stored ad value (each store reports the ad-value events).</summary>
    public static void AddAdValue()
    {
        var prefs = PlayerPrefsManager.Instance();
        prefs.PlayerAdValue = prefs.PlayerAdValue + 1f;
    }

    public void ReportAdRevenue(AdInfo adInfo, AdType adType) => AdRevenueReport.Report(Impression(adInfo), TypeCode(adType));

    public static string TypeCode(AdType t) => t switch
    {
        AdType.Banner => "banner",
        AdType.Rewarded => "rewarded",
        AdType.Interstitial => "interstitial",
        AdType.MREC => "mrec",
        _ => "other",
    };

    internal static AdImpressionInfo Impression(AdInfo i) => new(i.AdUnitIdentifier, i.AdFormat, i.NetworkName, i.NetworkPlacement,
        i.Placement, i.Revenue, i.RevenuePrecision, i.DspName, i.WaterfallInfo.Name, i.WaterfallInfo.TestName);

    private static void LogFailure(string what, AdError e) => World.Log.Info($"{what}: {e.Message} ({e.Code})");

    private static void LogOutcome(string what, AdInfo i) => World.Log.Info($"{what} ({i.NetworkName}, {i.AdFormat})");
}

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
    private bool _rewardedSubscribed;

    /// <summary>
    /// Starts the network once; the rest of the set-up follows its initialised callback. The
    /// callbacks are registered here, when the world is made, so the frame in which the network
    /// comes up makes none of them; none is raised before then, as nothing loads before it.
    /// </summary>
    public void Init()
    {
        if (_initCalled) return;
        _initCalled = true;
        Subscribe();
        _ = AppOpenManager.Instance;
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
        WarnIfUnset("interstitial", PopAdUnitId);
        WarnIfUnset("rewarded", RewardAdUnitId);
        WarnIfUnset("banner", BannerAdUnitId);
        WarnIfUnset("mrec", MREcAdUnitId);
        WarnIfUnset("appOpen", AppOpenManager.Instance.AppOpenAdUnitId);
        var sdk = Sdk;
        if (BannerAdUnitId.Length > 0) sdk.CreateBanner(BannerAdUnitId, AdViewPosition.BottomCenter);
        BannerBackground = BannerColourForHour(GameClock.Instance.Now.Hour);
        sdk.SetBannerBackgroundColor(BannerAdUnitId, BannerBackground.Value);
        if (MREcAdUnitId.Length > 0) sdk.CreateMRec(MREcAdUnitId, AdViewPosition.BottomCenter);
        LoadInterstitial();
        LoadMrec();
        AppOpenManager.Instance.LoadOpenAd();

        // Reward buttons need loaded rewarded ads, so this build sets them up with the rest.
        InitializeRewardedAds();
    }

    private static void WarnIfUnset(string format, string unit)
    {
        if (unit.Length == 0) World.Log.Warning($"Ad unit not set (ads.unit.{format}): no {format} ads");
    }

    /// <summary>Registers the callbacks of every format (once).</summary>
    private void Subscribe()
    {
        var sdk = Sdk;

        var pop = sdk.Interstitial;
        var popLoaded = Outcome("Interstitial loaded", AdFormat.Interstitial);
        var popLoadFailed = Failure("Interstitial load failed");
        var popDisplayFailed = Failure("Interstitial display failed");
        pop.Loaded += (_, i) => World.Log.Info(popLoaded.For(i));
        pop.LoadFailed += (unit, e) => { World.Log.Info(popLoadFailed.For(e)); LoadInterstitial(); };
        pop.Displayed += OnInterstitialDisplayed;
        pop.DisplayFailed += (unit, e, _) => { World.Log.Info(popDisplayFailed.For(e)); LoadInterstitial(); };
        pop.Hidden += (_, _) => LoadInterstitial();
        pop.RevenuePaid += (unit, info) =>
        {
            ReportAdRevenue(info, AdType.Interstitial);
            FirebaseEventMgr.Instance.OnAdRevenuePaidEvent(unit, Impression(info));
            FirebaseEventMgr.Instance.LogValue("fb_ads_popR", info.Revenue);
            if (PlayerPrefsManager.Instance().LoginDays24Hours == 0) FirebaseEventMgr.Instance.LogValue("fb_ads_popR_in24", info.Revenue);
        };

        var banner = sdk.Banner;
        var bannerLoaded = Outcome("Banner loaded", AdFormat.Banner);
        var bannerLoadFailed = Failure("Banner load failed");
        banner.Loaded += (_, i) => World.Log.Info(bannerLoaded.For(i));
        banner.LoadFailed += (_, e) => World.Log.Info(bannerLoadFailed.For(e));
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

        var mrec = sdk.MRec;
        var mrecLoaded = Outcome("MREC loaded", AdFormat.MRec);
        var mrecLoadFailed = Failure("MREC load failed");
        mrec.Loaded += (_, i) => World.Log.Info(mrecLoaded.For(i));
        mrec.LoadFailed += (_, e) => World.Log.Info(mrecLoadFailed.For(e));
        mrec.Clicked += (_, _) => AddAdValue();
        mrec.RevenuePaid += (_, info) => ReportAdRevenue(info, AdType.MREC);

        var open = sdk.AppOpen;
        var openLoaded = Outcome("App-open ad loaded", AdFormat.AppOpen);
        var openShown = Outcome("App-open ad shown", AdFormat.AppOpen);
        var openLoadFailed = Failure("App-open ad load failed");
        open.RevenuePaid += (unit, info) =>
        {
            ReportAdRevenue(info, AdType.Other);
            FirebaseEventMgr.Instance.OnAdRevenuePaidEvent(unit, Impression(info));
            FirebaseEventMgr.Instance.LogValue("fb_ads_openR", info.Revenue);
        };
        open.Loaded += (_, i) => World.Log.Info(openLoaded.For(i));
        open.Displayed += (_, i) =>
        {
            World.Log.Info(openShown.For(i));
            AddAdValue();
            AddAdValue();
            GameEventMgr.Instance.OpenAd_Show_Total();
        };
        open.Hidden += (_, _) => AppOpenManager.Instance.LoadOpenAd();
        open.LoadFailed += (_, e) => World.Log.Info(openLoadFailed.For(e));

        SubscribeRewarded();
    }

    private readonly OutcomeLine _popShown = Outcome("Interstitial shown", AdFormat.Interstitial);

    private void OnInterstitialDisplayed(string unit, AdInfo info)
    {
        World.Log.Info(_popShown.For(info));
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
        SubscribeRewarded();
        LoadRewardedAd();
    }

    private void SubscribeRewarded()
    {
        if (_rewardedSubscribed) return;
        _rewardedSubscribed = true;
        RegisterRewarded();
    }

    // A method of its own: the closures' shared state is made on entry to the method that declares
    // what they capture, so a call that returns early must not be that method.
    private void RegisterRewarded()
    {
        var rew = Sdk.Rewarded;
        var loadFailed = Failure("Rewarded ad load failed");
        var displayFailed = Failure("Rewarded ad display failed");
        var loaded = Outcome("Rewarded ad loaded", AdFormat.Rewarded);
        var shown = Outcome("Rewarded ad shown", AdFormat.Rewarded);
        rew.LoadFailed += (_, e) => { World.Log.Info(loadFailed.For(e)); LoadRewardedAd(); };
        rew.DisplayFailed += (_, e, _) => { World.Log.Info(displayFailed.For(e)); LoadRewardedAd(); };
        rew.Loaded += (_, i) => World.Log.Info(loaded.For(i));
        rew.Displayed += (_, i) =>
        {
            World.Log.Info(shown.For(i));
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

    // ---- log lines -------------------------------------------------------------------------------

    private static OutcomeLine Outcome(string what, AdFormat format) => new(what, DesktopAdNetwork.NetworkName, DesktopAdNetwork.FormatText(format));

    // Written ahead for the most common failure, so a load without fill builds no text in its frame.
    private static FailureLine Failure(string what) => new(what, AdError.NoFill);

    /// <summary>"what (network, format)": the text is kept and built again only for another network or format.</summary>
    private sealed class OutcomeLine(string what, string network, string format)
    {
        private string _network = network, _format = format, _line = Text(what, network, format);

        private static string Text(string what, string network, string format) => $"{what} ({network}, {format})";

        public string For(AdInfo i)
        {
            if (!string.Equals(i.NetworkName, _network, StringComparison.Ordinal) || !string.Equals(i.AdFormat, _format, StringComparison.Ordinal))
                (_network, _format, _line) = (i.NetworkName, i.AdFormat, Text(what, i.NetworkName, i.AdFormat));
            return _line;
        }
    }

    /// <summary>"what: message (code)": the text is kept and built again only for another error.</summary>
    private sealed class FailureLine(string what, AdError error)
    {
        private AdError _error = error;
        private string _line = Text(what, error);

        private static string Text(string what, AdError e) => $"{what}: {e.Message} ({e.Code})";

        public string For(AdError e)
        {
            if (!e.Equals(_error)) (_error, _line) = (e, Text(what, e));
            return _line;
        }
    }
}

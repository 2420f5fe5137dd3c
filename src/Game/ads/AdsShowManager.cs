using Engine;
using Game.Analytics;
using Game.App;

namespace Game.Ads;

/// <summary>
/// The ad scheduler: decides whether an interstitial may be shown at the moments the screens offer
/// one, counts those moments for analytics, switches the banner and medium rectangle behind their
/// remote switches, and wraps the rewarded request so that a granted reward pushes the next
/// interstitial further away. Two clocks grow by game time every frame from 0 at start: the pop
/// clock (since the last interstitial actually displayed) and the request clock (since the last
/// counted request); neither is saved. One per world, surviving scene loads. Main thread only.
/// </summary>
public sealed class AdsShowManager : Component
{
    public const string PopAdRequestedTimesKey = "PopAdRequestedTimes";
    public const string EnableShowPopAdKey = "Ads_EnableShowPopAd";

    /// <summary>The scheduler of the current world, or null before it is made.</summary>
    public static AdsShowManager? Instance => GameContext.Find<AdsShowManager>();

    /// <summary>Seconds since the last interstitial was displayed.</summary>
    public float PopAdWaitedTime { get; set; }

    /// <summary>Seconds since the last counted interstitial request.</summary>
    public float FakePopAdWaitedTime { get; set; }

    // Resolved when made: the remote switches, the ad network's adapter and the analytics events
    // (plain managers of the world), and the world's store behind the two stored counters.
    private RemoteConfigMgr Remote { get; set; } = null!;
    private AppLovinAdMgr Adapter { get; set; } = null!;
    private GameEventMgr _analytics = null!;
    private IKeyValueStore _store = null!;

    public float PopAdSpaceTime => Remote.cfg_popTime_normal_s();
    public float PopAdSpaceTimeOnFail => Remote.cfg_popTime_failMax_s();
    public float DecTimeInWatchedRewardAd => Remote.RewardAdReduceTime();

    /// <summary>Every interstitial request a screen made, whatever came of it (stored); for outside callers.</summary>
    public static int PopAdRequestedTimes
    {
        get => GameRoot.World.Store.GetInt(PopAdRequestedTimesKey, 0);
        set => GameRoot.World.Store.SetInt(PopAdRequestedTimesKey, value);
    }

    /// <summary>
    /// Interstitials are allowed only when this is not 0 (stored). The car collection screen sets it
    /// to 1 when the player first leaves it through its continue button; nothing sets it back.
    /// </summary>
    public static int EnableShowPopAd
    {
        get => GameRoot.World.Store.GetInt(EnableShowPopAdKey, 0);
        set => GameRoot.World.Store.SetInt(EnableShowPopAdKey, value);
    }

    protected override void OnCreate()
    {
        var context = GameContext.Of(World);
        Remote = context.Singleton<RemoteConfigMgr>();
        Adapter = context.Singleton<AppLovinAdMgr>();
        _analytics = context.Singleton<GameEventMgr>();
        _store = World.Store;
        context.Register(this);
        GameObject.MarkPersistent();
        Adapter.Init();
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    protected override void OnStart()
    {
        PopAdWaitedTime = 0f;
        FakePopAdWaitedTime = 0f;
    }

    protected override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        PopAdWaitedTime += dt;
        FakePopAdWaitedTime += dt;
    }

    /// <summary>Interstitial request after a normal screen.</summary>
    public void ShowInterstitial() => Request(PopAdSpaceTime);

    /// <summary>Interstitial request after the failed screen (a longer spacing).</summary>
    public void ShowPopAdOnFaile() => Request(PopAdSpaceTimeOnFail);

    private void Request(float spacing)
    {
        CountRequest();
        if (Remote.ShowPopAdRemoteConfig() == 0 || _store.GetInt(EnableShowPopAdKey, 0) == 0) return;
        // The pop clock is reset by the adapter when an interstitial is actually displayed.
        if (PopAdWaitedTime >= spacing) Adapter.ShowInterstitial();
        if (FakePopAdWaitedTime >= spacing)
        {
            FakePopAdWaitedTime = 0f;
            _analytics.Ads_Pop_Total();
        }
    }

    /// <summary>Interstitial request without spacing.</summary>
    public void ShowPopAdDirectly()
    {
        CountRequest();
        if (Remote.ShowPopAdRemoteConfig() == 0 || _store.GetInt(EnableShowPopAdKey, 0) == 0) return;
        Adapter.ShowInterstitial();
        _analytics.Ads_Pop_Total();
    }

    private void CountRequest() => _store.SetInt(PopAdRequestedTimesKey, _store.GetInt(PopAdRequestedTimesKey, 0) + 1);

    public void ClearWatingTime() => PopAdWaitedTime = 0f;

    public void StartBanner()
    {
        if (Remote.ShowBannerRemoteConfig() != 0) Adapter.ShowBanner();
    }

    public void HideBanner()
    {
        if (Remote.ShowBannerRemoteConfig() != 0) Adapter.HideBanner();
    }

    public void LoadMrec()
    {
        if (Remote.cfg_ads_mrce_enable() != 0) Adapter.LoadMrec();
    }

    public void ShowMrec()
    {
        if (Remote.cfg_ads_mrce_enable() != 0) Adapter.ShowMrec();
    }

    public void HideMrec() => Adapter.HideMrec();

    /// <summary>
    /// Rewarded request: installs the three callbacks in the adapter (replacing earlier ones) and asks
    /// for a rewarded ad. A granted reward calls <paramref name="eventRewarded"/>, then delays the next interstitial.
    /// </summary>
    public void ShowReward(Action? eventRewardShow, Action? eventClosedAd, Action? eventRewarded)
    {
        var a = Adapter;
        a.EventRewarded = () =>
        {
            eventRewarded?.Invoke();
            DecPopAdWaitedTime();
        };
        a.EventRewardShow = () => eventRewardShow?.Invoke();
        a.EventClosedAd = () => eventClosedAd?.Invoke();
        a.ShowRewardedAd();
    }

    /// <summary>Takes the reward's reduction off both clocks, not below 0.</summary>
    public void DecPopAdWaitedTime()
    {
        PopAdWaitedTime = Math.Max(0f, PopAdWaitedTime - DecTimeInWatchedRewardAd);
        FakePopAdWaitedTime = Math.Max(0f, FakePopAdWaitedTime - DecTimeInWatchedRewardAd);
    }

    public void LoadRewardAdForce() => Adapter.LoadRewardedAd();
}

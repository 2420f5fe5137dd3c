using Engine;
using Game.Ports;

namespace Game.Ads;

/// <summary>
/// The ads subsystem behind the game's ads port: the run's and the screens' ad calls go to the
/// world's ad scheduler, which applies the remote switches and the pacing clocks. The scheduler and
/// the return-after-absence watcher live on one persistent object, made with the world so they exist
/// before the first screen asks for an ad; making the scheduler starts the ad network.
/// </summary>
public sealed class AdsSubsystem : IAdsAccess
{
    private readonly AdsShowManager _scheduler;

    private AdsSubsystem(AdsShowManager scheduler) => _scheduler = scheduler;

    /// <summary>Makes the scheduler's object in <paramref name="world"/> and returns the port over it.</summary>
    public static AdsSubsystem Install(World world)
    {
        var go = world.CreateObject("Ads");
        go.MarkPersistent();
        var scheduler = go.AddComponent<AdsShowManager>();
        go.AddComponent<AppLovinOpenAdMgr>();
        go.AddComponent<AdWords>();
        return new AdsSubsystem(scheduler);
    }

    public AdsShowManager Scheduler => _scheduler;

    public void ShowInterstitial() => _scheduler.ShowInterstitial();
    public void EnablePopAds() => AdsShowManager.EnableShowPopAd = 1;
    public void ShowPopAdOnFaile() => _scheduler.ShowPopAdOnFaile();
    public void StartBanner() => _scheduler.StartBanner();
    public void HideBanner() => _scheduler.HideBanner();
    public void LoadMrec() => _scheduler.LoadMrec();
    public void ShowMrec() => _scheduler.ShowMrec();
    public void HideMrec() => _scheduler.HideMrec();
}

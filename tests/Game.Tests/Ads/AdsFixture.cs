using Engine;
using Game.Ads;
using Game.Analytics;
using Game.Tests.App;
using Services.Ads;
using Services.RemoteConfig;

namespace Game.Tests.Ads;

/// <summary>
/// A game world with the ads subsystem on the desktop network: every load fills after 0.5 s, the
/// close button appears after 1 s, a rewarded ad is watched in 2 s. The network is up and the
/// first loads are done when the fixture is made. The clock starts at 09:05.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const string Pop = "unit-pop", Rew = "unit-rew", Ban = "unit-ban", Mrec = "unit-mrec", Open = "unit-open";

    public AdsFixture(Action<Settings>? settings = null, DateTime? now = null, bool startNetwork = true)
    {
        Game = TestWorld.New().WithSettings(s =>
        {
            s.Set("ads.unit.interstitial", Pop);
            s.Set("ads.unit.rewarded", Rew);
            s.Set("ads.unit.banner", Ban);
            s.Set("ads.unit.mrec", Mrec);
            s.Set("ads.unit.appOpen", Open);
            s.Set("ads.desktop.initSeconds", "0");
            s.Set("ads.desktop.loadSeconds", "0.5");
            s.Set("ads.desktop.fillRate", "1");
            s.Set("ads.desktop.closeAfterSeconds", "1");
            s.Set("ads.desktop.rewardedSeconds", "2");
            s.Set("ads.desktop.seed", "7");
            settings?.Invoke(s);
        }).WithDataFolder().WithCalendar().Start();
        if (now is { } n) Game.Now = n;
        Remote();
        AnalyticsManager.FirebaseInitialized = true;
        if (!startNetwork) return;
        Ads = AdsSubsystem.Install(World);
        Game.Host.Step();
        Seconds(1);
        Assert.True(AppLovinAdMgr.Instance.SdkInited);
    }

    public TestWorld Game { get; }
    public World World => Game.World;
    public AdsSubsystem Ads { get; private set; } = null!;
    public AdsShowManager Scheduler => Ads.Scheduler;
    public DesktopAdNetwork Network => DesktopAdNetwork.Of(World);

    /// <summary>Sets remote values over the registered defaults.</summary>
    public void Remote(params (string Key, object Value)[] values)
    {
        var d = RemoteConfigMgr.Defaults.ToDictionary(p => p.Key, p => p.Value);
        foreach (var (k, v) in values) d[k] = v;
        RemoteConfigService.Of(World).SetDefaultsAsync(d);
    }

    /// <summary>Runs frames of 1/60 s for that many seconds of game time.</summary>
    public void Seconds(double s) => Game.Host.StepSeconds(s);

    /// <summary>Runs frames until the scheduler's pop clock reaches <paramref name="t"/> seconds.</summary>
    public void PopClockTo(float t)
    {
        while (Scheduler.PopAdWaitedTime < t - 1e-4f) Game.Host.Step();
    }

    public FullScreenAd? Showing => Network.Overlay.FullScreen;

    /// <summary>Closes the full-screen ad once its close button is up, and runs the frame of the close.</summary>
    public void CloseAd()
    {
        Assert.NotNull(Showing);
        Seconds(Network.CloseAfterSeconds + 0.05);
        Assert.True(Network.Overlay.Close());
        Game.Host.StepFrames(2);
    }

    public int Store(string key) => Game.Store.GetInt(key, 0);

    public void Dispose() => Game.Dispose();
}

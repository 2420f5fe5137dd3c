using Engine;
using Services.Ads;

namespace Services.Tests;

/// <summary>The ad network's frames in a run: once each kind of event has happened, loads, shows and refreshes allocate nothing.</summary>
public sealed class DesktopAdNetworkAllocationTests
{
    [Fact]
    public void Loads_shows_failures_clicks_and_banner_refreshes_allocate_nothing_after_a_warm_up()
    {
        using var w = new TestWorld(s =>
        {
            s.Set("ads.desktop.initSeconds", "0.2");
            s.Set("ads.desktop.loadSeconds", "0.5");
            s.Set("ads.desktop.fillRate", "1");
            s.Set("ads.desktop.closeAfterSeconds", "1");
            s.Set("ads.desktop.bannerRefreshSeconds", "0.5");
            s.Set("ads.desktop.seed", "5");
        });
        var host = new HeadlessHost(w.World);
        var net = DesktopAdNetwork.Of(w.World);
        int loaded = 0, failed = 0, displayed = 0, displayFailed = 0, hidden = 0, revenue = 0, clicked = 0;
        double revenueSum = 0;
        foreach (var format in Enum.GetValues<AdFormat>())
        {
            var cb = net.Callbacks(format);
            cb.Loaded += (_, i) => { loaded++; revenueSum += i.Revenue; };
            cb.LoadFailed += (_, _) => failed++;
            cb.Displayed += (_, _) => displayed++;
            cb.DisplayFailed += (_, _, _) => displayFailed++;
            cb.Hidden += (_, _) => hidden++;
            cb.RevenuePaid += (_, _) => revenue++;
            cb.Clicked += (_, _) => clicked++;
        }
        // The pointer stays off the screen: hovering the full-screen ad's button is the UI event system's work.
        host.MovePointer(new System.Numerics.Vector2(-1000, -1000));
        net.InitializeSdk();
        host.StepSeconds(0.3);
        net.CreateBanner("ban", AdViewPosition.BottomCenter);
        net.ShowBanner("ban");
        net.CreateMRec("mrec", AdViewPosition.BottomCenter);

        // Every load completes, a load with no unit fails, the interstitial shows while the rewarded
        // ad fails to (one full-screen ad at a time), the banner refreshes and is tapped.
        void Round()
        {
            net.LoadInterstitial("pop");
            net.LoadRewardedAd("rew");
            net.LoadAppOpenAd("open");
            net.LoadAppOpenAd("");
            net.LoadMRec("mrec");
            host.StepSeconds(0.6);
            net.ShowInterstitial("pop");
            net.ShowRewardedAd("rew");
            net.ClickView(AdFormat.Banner, "ban");
            host.StepSeconds(1.05);
            Assert.True(net.Overlay.Close());
            host.Step();
            net.ShowAppOpenAd("open");
            host.StepSeconds(1.05);
            Assert.True(net.Overlay.Close());
            host.Step();
        }

        Round();
        Round();
        int loadedBefore = loaded, hiddenBefore = hidden;
        // Up to three rounds: the runtime may allocate once while it recompiles a hot method; a fault allocates in every round.
        var bytes = new List<long>();
        for (int round = 0; round < 3 && (bytes.Count == 0 || bytes[^1] > 0); round++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            Round();
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - start);
        }

        Assert.True(bytes[^1] == 0, "bytes per round: " + string.Join(", ", bytes));
        Assert.Equal(bytes.Count * 4, loaded - loadedBefore); // interstitial, rewarded, app-open, medium rectangle
        Assert.Equal(bytes.Count * 2, hidden - hiddenBefore);
        Assert.True(failed > 0 && displayed > 0 && displayFailed > 0 && revenue > 0 && clicked > 0 && revenueSum > 0);
    }
}

/*
 * Checks the AppInit component, which does the login bookkeeping on its first frame, counts played
 * minutes and keeps a no-network panel open while the device is offline. Tests build it through
 * Create, which also runs that first frame, then change the clock, the stored values or the
 * reachability and step the host. The last test covers two separate frame-rate readouts.
 */
using Engine;
using Game.Analytics;
using Game.App;
using Game.Shell;

namespace Game.Tests.App;

public sealed class AppInitTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Shown counts the openings, which tells a panel that stayed open from one that was opened
    /// again.
    /// </summary>
    private sealed class FakePanels : IPanelAccess
    {
        public bool NoNetworkShowing;
        public int Shown;
        public bool IsUIActiveByTag(string tag) => tag == AppInit.NoNetworkTag && NoNetworkShowing;
        public void HideUI(string tag) { }
        public void ShowUI(string tag)
        {
            Shown++;
            NoNetworkShowing = true;
        }
    }

    /// <summary>Closes the no-network panel during its per-frame work, as the player's close button would.</summary>
    private sealed class Closer : Component
    {
        public FakePanels? Panels;
        protected override void OnFrame()
        {
            if (Panels != null) Panels.NoNetworkShowing = false;
        }
    }

    private AppInit Create(IPanelAccess? panels = null)
    {
        var app = _g.World.CreateObject("AppInit").AddComponent<AppInit>();
        // Set before the first step, so the panels are already in place when the component runs
        // its first frame.
        app.Panels = panels;
        _g.Host.Step();
        return app;
    }

    [Fact]
    public void Registers_itself_and_runs_the_login_bookkeeping_on_its_first_frame()
    {
        var app = Create();
        Assert.Same(app, AppInit.Instance);
        Assert.Equal(1, _g.Prefs.LoginTimes);
    }

    [Fact]
    public void A_frame_that_passes_the_minute_adds_one_minute_and_drops_the_rest()
    {
        var app = Create();
        app.GamePassedTime = 59.9f;
        // 59.9 + 0.3 passes 60 by about 0.2 seconds; that rest is not carried over, so the counter
        // goes back to exactly 0.
        _g.Host.Step(0.3);
        Assert.Equal(1, AppInit.RecordedMinutes);
        Assert.Equal(0f, app.GamePassedTime);
        Assert.Contains("flu_playTime_mn_total{001}", _g.Names());
        Assert.Contains("flu_playTime_mn_total_1", _g.Names());
    }

    [Fact]
    public void A_minute_of_frames_is_one_minute_summed_over_launches()
    {
        // Acts as four minutes from earlier launches; the one played here makes 5, and the event
        // carries the sum.
        _g.Store.SetInt("RecordedMinutes", 4);
        var app = Create();
        _g.Host.StepSeconds(61);
        Assert.Equal(5, AppInit.RecordedMinutes);
        Assert.InRange(app.GamePassedTime, 0f, 2f);
        Assert.Contains("flu_playTime_mn_total_5", _g.Names());
    }

    [Fact]
    public void Offline_opens_the_no_network_panel_once_and_reopens_it_in_the_frame_it_was_closed()
    {
        var panels = new FakePanels();
        Create(panels);
        Assert.Equal(0, panels.Shown);

        _g.Device.Reachability = NetworkReachability.NotReachable;
        _g.Host.StepFrames(3);
        // Three offline frames open the panel only once, because it reports itself as showing
        // after the first.
        Assert.Equal(1, panels.Shown);

        var closer = _g.World.CreateObject("Closer").AddComponent<Closer>();
        closer.Panels = panels;
        _g.Host.Step();
        // The closer ran in this same step, so AppInit must look at the panel after the closer's
        // per-frame work for the count to reach 2 already.
        Assert.Equal(2, panels.Shown);
        Assert.True(panels.NoNetworkShowing);
        // Stops the closer, which would otherwise go on closing the panel in later frames.
        closer.Panels = null;

        _g.Device.Reachability = NetworkReachability.ViaLocalArea;
        panels.NoNetworkShowing = false;
        _g.Host.StepFrames(3);
        Assert.Equal(2, panels.Shown);
    }

    [Fact]
    public void Frame_rate_readouts()
    {
        var go = _g.World.CreateObject("Fps");
        var avg = go.AddComponent<GameFps>();
        var last = go.AddComponent<GaameFrame>();
        _g.Host.StepFrames(30);
        // At 60 frames a second, 30 frames are half a second, and no average is shown yet.
        Assert.Equal("", avg.FPSText);
        _g.Host.StepFrames(40);
        Assert.Equal("FPS:60", avg.FPSText);
        Assert.Equal("Frame: 60", last.FrameText);
        // The 70 frames make about 1.17 seconds, so a value below 1 shows that the timer restarted
        // after the full second.
        Assert.True(last.PassedTime < 1f);
    }
}

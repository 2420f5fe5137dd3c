/*
 * Checks how objects and services are tied to a world: registered components, the ports through
 * which a run reaches ads, showroom and leaderboard, and the links between run and screens. Static
 * accessors such as GameContext.Find and GamePorts.Current answer for the current world, whereas
 * the Of methods take a world explicitly. The tests go from a bare world, where reading an unbound
 * port throws, to one with its subsystems bound, and to a run whose events end in recorders.
 */
using Engine;
using Game.Analytics;
using Game.App;
using Game.Core.Run;
using Game.Ports;
using Game.Shell;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.App;

public class GameContextTests
{
    /// <summary>
    /// Registers itself when created and unregisters when destroyed, the pattern the first test
    /// depends on. Unregister passes the instance, so an older one that goes away can't remove a
    /// newer one.
    /// </summary>
    private sealed class Single : Component
    {
        public static Single? Instance => GameContext.Find<Single>();
        protected override void OnCreate() => GameContext.Of(World).Register(this);
        protected override void OnDestroy() => GameContext.Of(World).Unregister(this);
    }

    [Fact]
    public void A_single_instance_belongs_to_its_world_and_leaves_with_it()
    {
        var first = TestWorld.New().Start().World;
        var one = first.CreateObject("one").AddComponent<Single>();
        Assert.Same(one, Single.Instance);

        // A newer instance wins; destroying the older one leaves the newer registered.
        var two = first.CreateObject("two").AddComponent<Single>();
        first.DestroyImmediate(one.GameObject);
        Assert.Same(two, Single.Instance);

        // A new world starts with nothing of the old one, and disposing the old one runs its destroy hooks.
        var second = TestWorld.New().Start().World;
        // The first world still exists and still holds its instance, so null here shows that the
        // static lookup has moved to the newly started world.
        Assert.Null(Single.Instance);
        first.Dispose();
        Assert.Null(GameContext.Of(first).Get<Single>());
        Assert.NotSame(GameContext.Of(first).Singleton<RunLinks>(), GameContext.Of(second).Singleton<RunLinks>());
        second.Dispose();
    }

    [Fact]
    public void A_port_nobody_bound_is_an_error_that_names_it()
    {
        using var world = TestWorld.New().Start().World;
        // The reads are kept as delegates so that each one throws inside Assert.Throws and not
        // while this array is built.
        var reads = new (string Name, Func<object> Read)[]
        {
            ("GamePorts.Ads", () => GamePorts.Current.Ads),
            ("GamePorts.Showroom", () => GamePorts.Current.Showroom),
            ("GamePorts.Leaderboard", () => GamePorts.Current.Leaderboard),
            ("RunLinks.StartHeld", () => RunLinks.Instance.StartHeld),
            ("ScreenLinks.Run", () => ScreenLinks.Instance.Run),
        };
        foreach (var (name, read) in reads)
            Assert.StartsWith(name + " is not bound", Assert.Throws<InvalidOperationException>(read).Message);
    }

    [Fact]
    public void The_composition_root_binds_every_subsystem_and_no_null_object_is_left()
    {
        using var sim = TestWorld.New().Start();
        var (world, log) = sim;
        GameBindings.BindSubsystems(world);
        var ports = GamePorts.Of(world);
        Assert.IsType<Game.Ads.AdsSubsystem>(ports.Ads);
        Assert.IsType<Game.Collection.ShowroomPort>(ports.Showroom);
        Assert.IsType<Game.Rank.DatabaseMgr>(ports.Leaderboard);

        // The calls are repeated so that a message logged on any of them, not only the first,
        // would be found below.
        for (int i = 0; i < 3; i++)
        {
            ports.Ads.HideBanner();
            ports.Ads.ShowInterstitial();
            ports.Leaderboard.UpdateHighestLevel();
        }
        Assert.DoesNotContain(log.Lines, l => l.Contains("not built yet", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_run_without_screens_still_hands_its_results_to_the_ports()
    {
        using var world = TestWorld.New().Start().World;
        var showroom = new ShowroomRecorder();
        var leaderboard = new LeaderboardRecorder();
        var ads = new AdsRecorder();
        var ports = GamePorts.Of(world);
        ports.Showroom = showroom;
        ports.Leaderboard = leaderboard;
        ports.Ads = ads;
        var bindings = RunBindings.Of(world);
        Assert.Null(bindings.Panels);
        // Starts from a copy of the defaults, so that only the one switch differs and the shared
        // dictionary stays as it is.
        var remote = RemoteConfigMgr.Defaults.ToDictionary(p => p.Key, p => p.Value);
        remote["cfg_ads_mrce_enable"] = 1;
        await Services.RemoteConfig.RemoteConfigService.Of(world).SetDefaultsAsync(remote);
        PlayerPrefsManager.Instance().CurrentShowLevel = 3;

        var events = RunEvents.Of(world);
        // The events are raised directly, with no screens present. Between them they have to give
        // the showroom levels 4 and 5, cause one upload and produce the three ad calls in this
        // order.
        events.RushStarted.Raise(new RushStarted(5, 10, 4));
        events.Finished.Raise(new RunFinished(5, default, [4, 5]));
        Assert.Equal([[4, 5]], showroom.Discovered);
        Assert.Equal(1, leaderboard.Uploads);
        Assert.Equal(["HideBanner", "LoadMrec", "ShowMrec"], ads.Calls);
        // In a bare world this link throws when read. Here RunBindings has bound it, and it
        // answers that the start is not held.
        Assert.False(RunLinks.Instance.StartHeld());
    }
}

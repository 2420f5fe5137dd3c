/*
 * Checks the launch steps: changing from the start scene to the next one, deciding on an app open
 * ad, and filling in the player's country. The scene tests let the loader live as a component in
 * the Start scene, begin a change, and step the host until the scene switches. The bookkeeping
 * tests call static methods whose results depend on what earlier calls stored, so the order of
 * calls within a test matters.
 */
using Engine;
using Game.App;
using Game.Shell;
using Services.Platform;
using Services.RemoteConfig;

namespace Game.Tests.App;

public sealed class SceneLoadMgrTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();
    private readonly SceneLoadMgr _loader;

    public SceneLoadMgrTests()
    {
        // The loader belongs to the Start scene, as in a launch, so a completed change destroys
        // it. The tests read its static Instance only after this scene has loaded.
        _g.World.Scenes.Register("Start", s => s.World.CreateObject("Loader").AddComponent<SceneLoadMgr>());
        _g.World.Scenes.Register("Next", s => s.World.CreateObject("NextRoot"));
        _g.World.Scenes.Load("Start");
        _g.Host.Step();
        _loader = SceneLoadMgr.Instance!;
    }

    public void Dispose() => _g.Dispose();

    [Fact]
    public void A_held_change_waits_at_ninety_percent_until_allowed_and_then_completes_once()
    {
        int completed = 0;
        _loader.ChangeScene("Next", () => completed++, byAsync: true, allowActive: false);
        _g.Host.StepFrames(10);
        // Loading stops at 0.9 however many frames pass, because the last part stands for the
        // activation, which is still held back.
        Assert.Equal(0.9f, _loader.progressValue);
        Assert.Equal("Start", SceneLoadMgr.CurrentScene);

        _loader.AllowNextSceneActive = true;
        _g.Host.StepFrames(3);
        Assert.Equal("Next", SceneLoadMgr.CurrentScene);
        Assert.NotNull(_g.World.Find("NextRoot"));
        // The loader went with its scene; the completion still ran, once.
        Assert.Equal(1, completed);
        Assert.Null(SceneLoadMgr.Instance);
    }

    [Fact]
    public void An_allowed_change_activates_as_soon_as_it_has_loaded()
    {
        _loader.ChangeScene("Next", null, byAsync: true, allowActive: true);
        Assert.True(_g.Host.StepUntil(() => SceneLoadMgr.CurrentScene == "Next", 10));
    }

    [Fact]
    public void A_change_at_once_loads_the_scene_and_does_nothing_else()
    {
        // No frame is stepped here: the scene has changed by the time the call returns, and
        // allowActive being false doesn't hold it.
        _loader.ChangeScene("Next", null, byAsync: false, allowActive: false);
        Assert.Equal("Next", SceneLoadMgr.CurrentScene);
    }
}

public sealed class LaunchBookkeepingTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void The_first_launch_never_asks_for_an_app_open_ad_and_the_second_does_when_the_switch_allows()
    {
        // The first call answers no but stores the flag, which is why the same call answers yes
        // two lines below. The remote switch is then set to 0 and overrides the flag.
        Assert.False(LaunchBookkeeping.TakeOpenAdDecision());
        Assert.Equal(1, LaunchBookkeeping.OpenAdEnableInLoading);
        Assert.True(LaunchBookkeeping.TakeOpenAdDecision());

        RemoteConfigService.Of(_g.World).SetDefaultsAsync(new Dictionary<string, object> { ["cfg_ads_open_enable"] = 0 });
        Assert.False(LaunchBookkeeping.TakeOpenAdDecision());
    }

    [Fact]
    public void The_country_is_asked_for_while_none_is_stored_and_never_after()
    {
        var asked = 0;
        var helper = DesktopAndroidBase.Of(_g.World);
        // The counter is registered under the class name the game calls and passes calls on to the
        // real helper, so the answers stay genuine.
        JavaClassRegistry.Of(_g.World).Register(AndroidBase.fullClassName, new Counting(helper, () => asked++));

        // The culture "en" names no country, so nothing is stored and both calls ask. With es-MX
        // the third request yields MEX, and the fourth call finds it stored and doesn't ask, which
        // leaves the count at 3.
        _g.Device.SystemCulture = System.Globalization.CultureInfo.GetCultureInfo("en");
        LaunchBookkeeping.FillPlayerCountry();
        LaunchBookkeeping.FillPlayerCountry();
        Assert.Equal((2, ""), (asked, _g.Prefs.PlayerCountry));

        _g.Device.SystemCulture = System.Globalization.CultureInfo.GetCultureInfo("es-MX");
        LaunchBookkeeping.FillPlayerCountry();
        LaunchBookkeeping.FillPlayerCountry();
        Assert.Equal((3, "MEX"), (asked, _g.Prefs.PlayerCountry));
    }

    private sealed class Counting(IJavaClass inner, Action onCountry) : IJavaClass
    {
        public object? CallStatic(string method, IReadOnlyList<object?> args)
        {
            // Counts just the country request; other methods pass through uncounted.
            if (method == "getISO3Country") onCountry();
            return inner.CallStatic(method, args);
        }
    }
}

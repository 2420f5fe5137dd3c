/*
 * Checks the settings the game reads through RemoteConfigMgr. A value can come from three places:
 * fetched data once it is activated, defaults registered during start-up, or a fallback of the
 * accessor. Tests that need the start-up chain create an AnalyticsManager, wait for a log line or
 * a changed value, and then read the accessors. The data folder matters, because without it the
 * dependency check fails and no fetch is begun.
 */
using Engine;
using Game.Analytics;
using Game.Tests.App;
using Services.RemoteConfig;

namespace Game.Tests.Analytics;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// Steps a single frame, so the chain may still be running on return; callers wait for its
    /// outcome with RunUntil.
    /// </summary>
    private static AnalyticsManager Start(TestWorld g)
    {
        var m = g.World.CreateObject("Analytics").AddComponent<AnalyticsManager>();
        g.Host.Step();
        return m;
    }

    /// <summary>
    /// Writes into the data folder, where the relative name in the remoteConfig.url setting is
    /// looked up. It needs a world with a data folder and has to run before Start.
    /// </summary>
    private static string WriteConfig(TestWorld g, string json)
    {
        var path = Path.Combine(g.Data!.Root, "remote.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Before_the_service_is_ready_every_accessor_gives_its_fallback()
    {
        using var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        // No AnalyticsManager exists here, so no defaults are registered. That is why
        // RewardAdReduceTime gives 25 and not the registered 15.
        var r = RemoteConfigMgr.Instance();
        Assert.Equal((25, 1, 1, 0, 25, 50, 2, 1, 1), (r.RewardAdReduceTime(), r.cfg_ads_enable(), r.ShowOpenAdRemoteConfig(), r.cfg_ads_mrce_enable(),
            r.cfg_popTime_normal_s(), r.cfg_popTime_failMax_s(), r.cfg_bgm_id(), r.CrossPromationEnable(), r.cfg_userActive_finsh()));
        Assert.Equal((0.4f, 0.05f, 0.01f, 0.05f, 0.15f, 0.02f), (r.cfg_runSpeed_mpf(), r.cfg_buff_carLv(), r.cfg_timePerFuel_s(), r.cfg_buff_perfect(), r.cfg_buff_unbelieve(), r.cfg_buff_combo()));
    }

    [Fact]
    public void With_no_address_the_fetch_fails_and_the_registered_defaults_hold()
    {
        using var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        var m = Start(g);
        Assert.True(g.RunUntil(() => g.Log.Contains("RetchFailed")));
        var r = RemoteConfigMgr.Instance();
        // 15 is the registered default; the fallback 25 would mean that the failed fetch had cost
        // the defaults.
        Assert.Equal(15, r.RewardAdReduceTime());
        Assert.Equal(0.4f, r.cfg_runSpeed_mpf(), 5);
        Assert.Equal(2, r.cfg_bgm_id());
        Assert.Equal(1, r.RemoteConfigExample()); // not registered: its fallback
        Assert.True(AnalyticsManager.FirebaseInitialized);
        Assert.Equal(DependencyStatus.Available, m.dependencyStatus);
        var lines = g.Log.Lines.ToList();
        Assert.True(lines.IndexOf("FetchData........") < lines.IndexOf("RetchFailed"));
        Assert.Contains(g.Events(), e => e.Service == "app" && e.Name == "login");
    }

    [Fact]
    public void Fetched_values_count_after_activation_with_the_conversions_and_fallbacks()
    {
        using var g = TestWorld.New().WithSettings(s => s.Set("remoteConfig.url", "remote.json")).WithDataFolder().WithCalendar().Start();
        // The values cover a plain number, numbers written as text, a text that is no number, a
        // number beyond 32 bits and a key the game does not know.
        WriteConfig(g, """{ "cfg_runSpeed_mps": 25, "cfg_ads_enable": 2, "cfg_bgm_id": "abc", "cfg_popTime_normal_s": "40", "cfg_buff_combo": "0.5", "cfg_popTime_failMax_s": 4294967297, "other": 9 }""");
        Start(g);
        // The end of the fetch alone is not enough, since the values count only after activation.
        // Reading 2 instead of the fallback 1 shows that this has happened.
        Assert.True(g.RunUntil(() => g.Log.Contains("RetchCompleted") && RemoteConfigMgr.Instance().cfg_ads_enable() == 2));
        var r = RemoteConfigMgr.Instance();
        // The accessor gives a fiftieth of the fetched number: 25 becomes 0.5.
        Assert.Equal(0.5f, r.cfg_runSpeed_mpf(), 5);
        // The file has no separate banner key; the 2 is the value given for cfg_ads_enable.
        Assert.Equal(2, r.ShowBannerRemoteConfig());
        Assert.Equal(2, r.cfg_bgm_id()); // "abc" is no number: the fallback
        Assert.Equal(40, r.cfg_popTime_normal_s());
        Assert.Equal(0.5f, r.cfg_buff_combo());
        Assert.Equal(1, r.cfg_popTime_failMax_s()); // low 32 bits of 2^32 + 1
        Assert.Equal(15, r.RewardAdReduceTime()); // not fetched: the registered default
    }

    [Fact]
    public void Values_are_read_on_every_call()
    {
        using var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        var service = RemoteConfigService.Of(g.World);
        service.SetDefaultsAsync(new Dictionary<string, object> { ["cfg_bgm_id"] = 3 });
        Assert.Equal(3, RemoteConfigMgr.Instance().cfg_bgm_id());
        // Registering the key again replaces the value, and the accessor must follow at once, so
        // it may not keep an earlier result.
        service.SetDefaultsAsync(new Dictionary<string, object> { ["cfg_bgm_id"] = 1 });
        Assert.Equal(1, RemoteConfigMgr.Instance().cfg_bgm_id());
    }

    [Fact]
    public void A_failed_dependency_check_logs_the_status_and_leaves_everything_on_fallbacks()
    {
        // The world is started without a data folder, which makes the dependency check report
        // UnavailableMissing.
        using var g = TestWorld.New().WithCalendar().Start();
        var m = Start(g);
        Assert.True(g.RunUntil(() => g.Log.Contains("Could not resolve all platform dependencies: UnavailableMissing")));
        // A few more frames give a chain that wrongly went on the chance to show itself in the
        // checks below.
        g.Host.StepFrames(3);
        Assert.Equal(DependencyStatus.UnavailableMissing, m.dependencyStatus);
        Assert.False(AnalyticsManager.FirebaseInitialized);
        Assert.Equal(25, RemoteConfigMgr.Instance().RewardAdReduceTime());
        Assert.False(g.Log.Contains("FetchData"));
    }

    [Fact]
    public void The_defaults_are_registered_in_the_listed_order_with_their_kinds()
    {
        var keys = RemoteConfigMgr.Defaults.Select(d => d.Key).ToList();
        // The order is pinned by the first key, the last key and the count, so a swap in the
        // middle would go unnoticed.
        Assert.Equal("cfg_popTime_rewReduce_s", keys[0]);
        Assert.Equal("cfg_userActive_finsh", keys[^1]);
        Assert.Equal(15, keys.Count);
        Assert.All(RemoteConfigMgr.Defaults, d => Assert.True(d.Value is int or float));
        Assert.IsType<float>(RemoteConfigMgr.Defaults.Single(d => d.Key == "cfg_runSpeed_mps").Value);
    }
}

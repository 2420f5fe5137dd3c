/*
 * Writes one remote value into a file, lets the game load it as its remote configuration and reads
 * it back through the typed accessor. A value that is not finite or of the wrong kind gives the
 * fallback, one outside its range the registered default, and either leaves one log line. A second
 * test compares the range table with the registered defaults.
 */
using Game.Analytics;
using Game.Tests.App;

namespace Game.Tests.Robustness;

/// <summary>Remote tunables that are not finite or outside their sane range: the run never plays or rushes for ever.</summary>
public sealed class RemoteValueRangeTests
{
    /// <summary>
    /// Leads from the remote key to the accessor that reads it, as double so that one theory covers
    /// whole and fractional values. The names do not always match: cfg_popTime_rewReduce_s is read
    /// by RewardAdReduceTime.
    /// </summary>
    private static readonly Dictionary<string, Func<RemoteConfigMgr, double>> Accessors = new()
    {
        ["cfg_runSpeed_mps"] = r => r.cfg_runSpeed_mpf(),
        ["cfg_timePerFuel_s"] = r => r.cfg_timePerFuel_s(),
        ["cfg_buff_carLv"] = r => r.cfg_buff_carLv(),
        ["cfg_buff_perfect"] = r => r.cfg_buff_perfect(),
        ["cfg_popTime_rewReduce_s"] = r => r.RewardAdReduceTime(),
        ["cfg_bgm_id"] = r => r.cfg_bgm_id(),
        ["cfg_ads_enable"] = r => r.cfg_ads_enable(),
    };

    /// <summary>
    /// The run speed accessor gives the configured value times 0.02, so 20 is expected as 0.4 and
    /// 50 as 1.0. The 50 case also shows that the upper end belongs to the range.
    /// </summary>
    [Theory]
    // Not finite: unreadable, so the fallback.
    [InlineData("cfg_runSpeed_mps", "\"NaN\"", 0.4, "is not a finite number; the fallback 20 is used")]
    [InlineData("cfg_runSpeed_mps", "\"Infinity\"", 0.4, "is not a finite number")]
    [InlineData("cfg_buff_carLv", "\"-Infinity\"", 0.05, "is not a finite number")]
    // Outside the range: the registered default.
    [InlineData("cfg_runSpeed_mps", "0", 0.4, "cfg_runSpeed_mps=0 is outside 5 to 50; the default 20 is used")]
    [InlineData("cfg_runSpeed_mps", "-20", 0.4, "is outside 5 to 50")]
    [InlineData("cfg_runSpeed_mps", "1e30", 0.4, "is outside 5 to 50")]
    [InlineData("cfg_timePerFuel_s", "1e9", 0.01, "is outside 0 to 0.05")]
    [InlineData("cfg_timePerFuel_s", "-0.01", 0.01, "is outside 0 to 0.05")]
    [InlineData("cfg_buff_carLv", "1e9", 0.05, "is outside 0 to 0.5")]
    [InlineData("cfg_buff_perfect", "3", 0.05, "is outside 0 to 1")]
    [InlineData("cfg_popTime_rewReduce_s", "99999", 15, "the default 15 is used")]
    [InlineData("cfg_bgm_id", "7", 2, "is outside 0 to 3")]
    // Not a number of its kind: the fallback (which differs from the default for the reward reduction).
    [InlineData("cfg_popTime_rewReduce_s", "\"abc\"", 25, "is not a whole number; the fallback 25 is used")]
    // In range, or a switch (no range): taken as it is, silently.
    [InlineData("cfg_runSpeed_mps", "50", 1.0, null)]
    [InlineData("cfg_timePerFuel_s", "0.02", 0.02, null)]
    [InlineData("cfg_ads_enable", "2", 2, null)]
    public void Remote_values_are_used_only_when_finite_and_in_range(string key, string json, double expected, string? line)
    {
        using var g = TestWorld.New().WithSettings(s => s.Set("remoteConfig.url", "remote.json")).WithDataFolder().WithCalendar().Start();
        // The value goes in as raw JSON, so quoted cases arrive as text and the others as numbers.
        // The file has to exist before AnalyticsManager is added.
        File.WriteAllText(Path.Combine(g.Data!.Root, "remote.json"), $"{{ \"{key}\": {json}, \"cfg_crossPro_enable\": 0 }}");
        g.World.CreateObject("Analytics").AddComponent<AnalyticsManager>();
        var r = RemoteConfigMgr.Instance();
        // The extra key cfg_crossPro_enable serves as the signal that the file was loaded. Without
        // this wait the defaults could be read and many cases would pass untested.
        Assert.True(g.RunUntil(() => r.CrossPromationEnable() == 0), "remote values activated");
        // Read three times, so that the single line expected below also proves that a bad value is
        // reported once and not at each read.
        for (int i = 0; i < 3; i++) Assert.Equal(expected, Accessors[key](r), 4);
        var lines = g.Log.Lines.Where(l => l.StartsWith("Remote value", StringComparison.Ordinal)).ToList();
        if (line == null)
        {
            Assert.Empty(lines);
            return;
        }
        Assert.Contains(line, Assert.Single(lines), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_ranged_tunable_is_registered_and_its_default_is_in_range()
    {
        foreach (var (key, (min, max)) in RemoteConfigMgr.Ranges)
        {
            // Single fails if a ranged key has no registered default or more than one.
            var registered = Convert.ToDouble(RemoteConfigMgr.Defaults.Single(d => d.Key == key).Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(registered, min, max);
        }
    }
}

/*
 * Checks the stored player values: their defaults, the weekly record reset, the player's id, and
 * the analytics events sent when the ad value is set. The preferences keep no copy of their own,
 * so tests write to the store or the property and read the other side. Time comes from the test
 * world's Now, which has to be set before InitDayWeek. The ad value tests switch analytics on,
 * choose the number of completed login periods, and compare the event names sent after a marked
 * point.
 */
using Engine;
using Game.Analytics;
using Game.App;

namespace Game.Tests.App;

public sealed class PlayerPrefsManagerTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();

    public void Dispose() => _g.Dispose();

    [Fact]
    public void Fresh_install_reads_the_defaults_and_writes_nothing()
    {
        var p = _g.Prefs;
        Assert.Equal((1, 1, 0, 0, 2), (p.CurrentLevel, p.CurrentShowLevel, p.PlayerCoin, p.PlayerDiamond, p.MergeOutMaxCarLv));
        Assert.Equal((1, 1, 1, 0), (p.SoundSet, p.MusicSet, p.Vibrate, p.Rated));
        Assert.Equal(("null", 0, ""), (p.PlayerNickname, p.SetedNickname, p.PlayerCountry));
        Assert.Equal((-1, -1, "", 0f, 0), (p.PlayerCurrentYear, p.PlayerCurrentWeek, p.PlayerRankWeekSign, p.RecordDistance, p.PlayerUpdatedRankInfo));
        Assert.Equal((0, 0, "0-0-0", "", 0), (p.LoginTimes, p.LoginDays, p.LastLoginDay, p.LastLoginBefore24Hours, p.LoginDays24Hours));
        Assert.Equal(10, p.GameLanguage);
        Assert.Equal(0f, p.PlayerAdValue);
        Assert.Equal(0, p.PlayerInMySql);
        // Reading a default must not create its key, so that an unset value can still be told from
        // a chosen one.
        foreach (var key in new[] { "CurrentLevel", "SoundSet", "PlayerNickname", "GameLanguage", "PlayerAdValue", "LastLoginDay" })
            Assert.False(_g.Store.HasKey(key), key);
    }

    [Fact]
    public void Values_are_read_from_the_store_on_every_use()
    {
        var p = _g.Prefs;
        _g.Store.SetInt("PlayerCoin", 40);
        Assert.Equal(40, p.PlayerCoin);
        p.PlayerCoin = 41;
        Assert.Equal(41, _g.Store.GetInt("PlayerCoin"));
    }

    [Fact]
    public void PlayerGuid_is_made_once_and_kept_across_launches()
    {
        var first = _g.Prefs.PlayerGuid;
        // The second read has to return the stored id, not make a new one. The pattern below is
        // that of a random, version 4 GUID in lower case.
        Assert.Equal(first, _g.Prefs.PlayerGuid);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", first);

        // A new launch on the same store.
        using var again = TestWorld.New().WithStore(_g.Store).WithDataFolder().WithCalendar().Start();
        Assert.Equal(first, again.Prefs.PlayerGuid);
    }

    [Fact]
    public void PlayerInMySql_key_follows_the_configured_server_and_database()
    {
        // Host and database are part of the key, so the flag set for one database doesn't count
        // for another.
        using var g = TestWorld.New().WithSettings(s => { s.Set("rank.host", "10.0.0.5"); s.Set("rank.database", "cars"); }).WithDataFolder().WithCalendar().Start();
        g.Prefs.PlayerInMySql = 1;
        Assert.Equal(1, g.Store.GetInt("PlayerInMySql_10.0.0.5_cars_1"));
    }

    /// <summary>
    /// Weeks change on Mondays and week 1 may be short. In 2024 the year starts on a Monday, so 12
    /// February, day 43, has 42 days or six full weeks before it and falls in week 7. In 2023 the
    /// first is a Sunday, so week 2 begins on the next day.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 1, 1)]   // 1 January on a Monday
    [InlineData(2024, 1, 7, 1)]   // the Sunday of that week
    [InlineData(2024, 1, 8, 2)]
    [InlineData(2024, 2, 12, 7)]
    [InlineData(2023, 1, 1, 1)]   // 1 January on a Sunday: a one-day week 1
    [InlineData(2023, 1, 2, 2)]
    [InlineData(2024, 12, 31, 53)]
    public void Week_of_year_starts_on_Monday_with_the_week_of_1_January(int y, int m, int d, int week) =>
        Assert.Equal(week, PlayerPrefsManager.WeekOfYear(new DateTime(y, m, d)));

    [Fact]
    public void The_first_launch_in_a_new_week_resets_the_record_and_a_second_changes_nothing()
    {
        var p = _g.Prefs;
        _g.Now = new DateTime(2024, 2, 12, 8, 0, 0);
        p.InitDayWeek();
        Assert.Equal((2024, 7, "2024_7"), (p.PlayerCurrentYear, p.PlayerCurrentWeek, p.PlayerRankWeekSign));

        // These values stand for a week's progress. They have to survive a second call on Sunday
        // at 23:59 and return to 0 two minutes later, on Monday.
        p.RecordDistance = 321.5f;
        p.PlayerUpdatedRankInfo = 1;
        _g.Now = new DateTime(2024, 2, 18, 23, 59, 0); // Sunday, same week
        p.InitDayWeek();
        Assert.Equal((321.5f, 1), (p.RecordDistance, p.PlayerUpdatedRankInfo));

        _g.Now = new DateTime(2024, 2, 19, 0, 1, 0); // Monday
        p.InitDayWeek();
        Assert.Equal((8, "2024_8", 0f, 0), (p.PlayerCurrentWeek, p.PlayerRankWeekSign, p.RecordDistance, p.PlayerUpdatedRankInfo));
    }

    /// <summary>
    /// Not a fixed width: numbers below 100 are filled to three digits, while from 100 on a single
    /// zero is put in front, so 99 gives 099 and 100 gives 0100. Two classes have this method, and
    /// event names depend on both giving the same text.
    /// </summary>
    [Theory]
    [InlineData(0, "000")]
    [InlineData(7, "007")]
    [InlineData(9, "009")]
    [InlineData(10, "010")]
    [InlineData(12, "012")]
    [InlineData(99, "099")]
    [InlineData(100, "0100")]
    [InlineData(345, "0345")]
    public void Padded_counts(int v, string text)
    {
        Assert.Equal(text, PlayerPrefsManager.IntToFormatString(v));
        Assert.Equal(text, GameEventMgr.IntToFormatString(v));
    }

    /// <summary>
    /// Called first in each ad value test, before the value whose events are to be checked is set.
    /// </summary>
    private void AnalyticsOn()
    {
        AnalyticsManager.FirebaseInitialized = true;
    }

    [Fact]
    public void Ad_value_nine_to_ten_sends_the_milestone_pair_once()
    {
        AnalyticsOn();
        _g.Prefs.LoginDays24Hours = 14; // keep the window events out of this test
        _g.Prefs.PlayerAdValue = 9;
        // The mark is taken after the value 9 is stored, because that assignment sends events too.
        long mark = _g.LastSeq();
        _g.Prefs.PlayerAdValue = 10;
        Assert.Equal(["fb_ads_value_total{010}", "fb_ads_value", "flu_ads_value_total{010}", "flu_ads_value", "fb_ads_value_total_10", "flu_ads_value_total_10"], _g.Names(mark));

        mark = _g.LastSeq();
        // From 10 to 11 only the four regular events follow. The milestone pair belongs to
        // reaching 10 and isn't sent again above it.
        _g.Prefs.PlayerAdValue = 11;
        Assert.Equal(["fb_ads_value_total{011}", "fb_ads_value", "flu_ads_value_total{011}", "flu_ads_value"], _g.Names(mark));
        Assert.Equal(11f, _g.Prefs.PlayerAdValue);
    }

    /// <summary>
    /// There are 14 windows, from 24 to 336 hours, and a window is reported while its period isn't
    /// yet complete. With 3 periods done, 11 remain, from 96 hours on; with 14 none remain, and -1
    /// also sends none.
    /// </summary>
    [Theory]
    [InlineData(0, 14)]
    [InlineData(3, 11)]
    [InlineData(13, 1)]
    [InlineData(14, 0)]
    [InlineData(-1, 0)]
    public void Ad_value_window_events_follow_the_completed_24_hour_periods(int periods, int windows)
    {
        AnalyticsOn();
        _g.Prefs.LoginDays24Hours = periods;
        _g.Prefs.PlayerAdValue = 3.7f;
        var names = _g.Names();
        var fb = names.Where(n => n.StartsWith("fb_ads_value_in", StringComparison.Ordinal)).ToList();
        Assert.Equal(windows, fb.Count);
        Assert.Equal(windows, names.Count(n => n.StartsWith("flu_ads_value_in", StringComparison.Ordinal)));
        if (windows > 0)
        {
            // Gives the first open window from the expected count: for 11 windows 24 * (14 - 11 +
            // 1) = 96. The last is 336 in every case.
            Assert.Equal("fb_ads_value_in" + 24 * (14 - windows + 1), fb[0]);
            Assert.Equal("fb_ads_value_in336", fb[^1]);
            // Each "fb_" window is followed by its "flu_" twin.
            int i = names.IndexOf(fb[0]);
            // The slice drops the two letters "fb" and keeps the rest, so fb_ads_value_in96
            // becomes flu_ads_value_in96.
            Assert.Equal("flu" + fb[0][2..], names[i + 1]);
        }
        // The whole part is reported: 3.7 counts as 3.
        Assert.Contains("flu_ads_value_total{003}", names);
    }

    [Fact]
    public void An_interstitial_from_eight_sends_nine_then_ten_with_the_milestone()
    {
        AnalyticsOn();
        _g.Prefs.LoginDays24Hours = 20;
        _g.Prefs.PlayerAdValue = 8;
        long mark = _g.LastSeq();
        // Each += reads the stored value and assigns the sum, so each sends its own events: first
        // for 9, then for 10 with the milestone. Adding 2 at once would leave out the report for
        // 9.
        _g.Prefs.PlayerAdValue += 1;
        _g.Prefs.PlayerAdValue += 1;
        var flu = _g.Names(mark).Where(n => n.StartsWith("flu_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["flu_ads_value_total{009}", "flu_ads_value", "flu_ads_value_total{010}", "flu_ads_value", "flu_ads_value_total_10"], flu);
    }
}

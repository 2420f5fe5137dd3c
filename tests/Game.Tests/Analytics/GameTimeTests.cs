/*
 * Checks the time helpers and the login bookkeeping that relies on them. The first class works on
 * fixed moments and needs no world. The second sets the world's clock, calls LoginGame once per
 * simulated start and reads the stored counters; stepping the host past five seconds then brings
 * the delayed report. Days are counted by calendar date and periods by full 24 hours since a
 * stored anchor, so the two counts can differ.
 */
using Game.Analytics;
using Game.Tests.App;

namespace Game.Tests.Analytics;

public sealed class GameTimeTests
{
    /// <summary>
    /// 40000 seconds are 11 hours (39600), 6 minutes (360) and 40 seconds. The pair 35999 and 36000
    /// covers the step from a padded to a two-digit hour.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(3725, "01:02:05")]
    [InlineData(35999, "09:59:59")]
    [InlineData(36000, "10:00:00")]
    [InlineData(40000, "11:06:40")]
    public void SecondsToHour(int seconds, string text) => Assert.Equal(text, GameTimeMgr.SecondsToHour(seconds));

    [Fact]
    public void Small_formatters()
    {
        // 3725 seconds are 1 hour, 2 minutes and 5 seconds; the seconds are dropped, and two
        // blanks stand before each part.
        Assert.Equal("  01h  02m", GameTimeMgr.SecondsToHoursHM(3725));
        Assert.Equal(("09", "10"), (GameTimeMgr.IntToStringFormat(9), GameTimeMgr.IntToStringFormat(10)));
    }

    /// <summary>
    /// Without padding, 11 January and 1 November differ only in where the separators stand, so the
    /// first two rows would catch a mix-up of month and day.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 11, 0, 0, 0, "2024_1_11", "2024_1_11_0_0_0")]
    [InlineData(2024, 11, 1, 23, 59, 7, "2024_11_1", "2024_11_1_23_59_7")]
    [InlineData(2024, 3, 7, 9, 5, 0, "2024_3_7", "2024_3_7_9_5_0")]
    public void Text_forms_have_no_leading_zeros_and_read_back(int y, int mo, int d, int h, int mi, int s, string day, string full)
    {
        var t = new GameTime(new DateTime(y, mo, d, h, mi, s));
        Assert.Equal((day, full), (t.GetGameTimeWithDay(), t.GetGameTimeFull()));
        Assert.True(GameTime.TryParseFull(full, out var back));
        Assert.Equal(0, back!.CompareToFull(t));
        // Only year, month and day are compared here, so the time of day does not matter.
        Assert.Equal(0, t.CompareTo(day.Split('_')));
    }

    /// <summary>
    /// The texts fail for different reasons: nothing at all, no number, a day February does not
    /// have, five parts instead of six, and an hour past 23.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("2024_2_30_1_1_1")]
    [InlineData("2024_3_7_9_5")]
    [InlineData("2024_3_7_25_0_0")]
    public void Anchors_that_are_no_moment_are_refused(string text) => Assert.False(GameTime.TryParseFull(text, out _));

    [Fact]
    public void Comparisons_and_distances()
    {
        var a = new GameTime(new DateTime(2024, 3, 7, 10, 0, 0));
        var b = new GameTime(new DateTime(2024, 3, 8, 9, 0, 0));
        // The moments are 23 hours apart, 23 * 3600 = 82800 seconds. This method keeps the sign,
        // negative when the argument is later; GetTimeSpace gives the bare distance.
        Assert.Equal(-82800, a.GetTimeSpaceSecond(b));
        Assert.Equal(82800, a.GetTimeSpace(b));
        Assert.True(a.CompareToFull(b) < 0);
        Assert.Equal(-1, a.CompareTo(["2024", "3", "8"]));
        // The month decides before the day: March against February gives 1 although 8 is less than
        // 29.
        Assert.Equal(1, b.CompareTo(["2024", "2", "29"]));
    }
}

public sealed class LoginTrackingTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();

    public LoginTrackingTests() => Game.Analytics.AnalyticsManager.FirebaseInitialized = true;

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Sets the clock and logs in without stepping a frame, so the report is still pending on
    /// return. Repeated calls act as further starts on the same stored values.
    /// </summary>
    private void Launch(DateTime at)
    {
        _g.Now = at;
        GameTimeMgr.Instance.LoginGame();
    }

    private (int Days, int Periods, int Starts, string Anchor) State =>
        (_g.Prefs.LoginDays, _g.Prefs.LoginDays24Hours, _g.Prefs.LoginTimes, _g.Prefs.LastLoginBefore24Hours);

    [Fact]
    public void The_first_start_stores_the_day_and_anchor_and_reports_five_seconds_later()
    {
        Launch(new DateTime(2024, 3, 7, 9, 5, 0));
        Assert.Equal((1, 0, 1, "2024_3_7_9_5_0"), State);
        Assert.Equal("2024_3_7", _g.Prefs.LastLoginDay);
        _g.World.Time.TimeScale = 0; // the delay runs on real time
        _g.Host.StepSeconds(4.9);
        Assert.DoesNotContain("flu_login", _g.Names());
        _g.Host.StepSeconds(0.2);
        var flu = _g.Names().Where(n => n.StartsWith("flu_", StringComparison.Ordinal)).ToList();
        Assert.Equal(["flu_rrDay_total{000}", "flu_rrDay", "flu_login_total{001}", "flu_login"], flu);
    }

    [Fact]
    public void Two_starts_on_one_day_add_a_start_only_and_each_reports_its_login()
    {
        Launch(new DateTime(2024, 3, 7, 9, 0, 0));
        // Lets the first report go out before the second start, so that each start has a report of
        // its own.
        _g.Host.StepSeconds(5.1);
        Launch(new DateTime(2024, 3, 7, 18, 0, 0));
        _g.Host.StepSeconds(5.1);
        Assert.Equal((1, 0, 2), (State.Days, State.Periods, State.Starts));
        var names = _g.Names();
        Assert.Equal(["flu_login_total{001}", "flu_login_total{002}"], names.Where(n => n.StartsWith("flu_login_total", StringComparison.Ordinal)));
        Assert.Single(names, "flu_rrDay");
    }

    [Fact]
    public void Midnight_counts_a_new_day_but_no_period()
    {
        Launch(new DateTime(2024, 3, 7, 23, 59, 0));
        Launch(new DateTime(2024, 3, 8, 0, 1, 0));
        // The two starts are two minutes apart but on different dates, so the day count rises
        // while the period count and the anchor stay.
        Assert.Equal((2, 0, 2, "2024_3_7_23_59_0"), State);
    }

    [Fact]
    public void A_period_counts_only_after_24_hours_and_then_moves_the_anchor()
    {
        Launch(new DateTime(2024, 3, 7, 10, 0, 0));
        Launch(new DateTime(2024, 3, 8, 9, 0, 0));   // 23 h
        Assert.Equal((2, 0, 2, "2024_3_7_10_0_0"), State);
        Launch(new DateTime(2024, 3, 8, 10, 30, 0)); // 24.5 h
        // The anchor moves to the moment of this start, 10:30, and not to 10:00, exactly 24 hours
        // after the old one.
        Assert.Equal((2, 1, 3, "2024_3_8_10_30_0"), State);
        _g.Host.StepSeconds(5.1);
        Assert.Contains("flu_rrDay1_24h", _g.Names());
        Assert.Contains("flu_rrDay_total{001}", _g.Names());
    }

    [Fact]
    public void A_clock_set_back_counts_no_period_and_a_damaged_anchor_starts_afresh()
    {
        Launch(new DateTime(2024, 3, 7, 10, 0, 0));
        // The clock is now six days before the anchor. A distance taken without its sign would
        // wrongly count a period here.
        Launch(new DateTime(2024, 3, 1, 10, 0, 0));
        Assert.Equal(0, State.Periods);

        _g.Prefs.LastLoginBefore24Hours = "2024_13_40_x";
        Launch(new DateTime(2024, 3, 9, 10, 0, 0));
        // An anchor that cannot be read gives no distance, so no period is counted and the current
        // start becomes the new anchor.
        Assert.Equal((0, "2024_3_9_10_0_0"), (State.Periods, State.Anchor));
    }
}

/*
 * Checks the gateway's rules by calling them directly, without server or database:
 * NicknameRule.Fold, Replay.Parse with RunHash, and RankWeek.
 */
using RankGateway.Players;
using RankGateway.Records;

namespace RankGateway.Tests;

/// <summary>The gateway's pure rules: folding for refused words, the run's hash, the rank week.</summary>
public sealed class RuleTests
{
    /// <summary>
    /// Folding drops spaces, punctuation and emoji but keeps digits, and ß is not widened to "ss".
    /// </summary>
    [Theory]
    [InlineData("Bád Wörd", "badword")]
    [InlineData("B.A.D-w_o r d", "badword")]
    [InlineData("ＢＡＤ", "bad")]
    [InlineData("Straße", "straße")]
    [InlineData("Zoë 🚗 42", "zoe42")]
    public void Refused_words_compare_without_case_accents_width_or_separators(string text, string folded) =>
        Assert.Equal(folded, NicknameRule.Fold(text));

    [Fact]
    public void A_runs_hash_names_the_run_not_the_file()
    {
        var a = new Tests.ReplayFile();
        var hash = Replay.Parse(a.Json(), out _)!.RunHash();
        Assert.Equal(hash, Replay.Parse((a with { PlayedAt = DateTime.UtcNow.AddHours(-1), RushDistance = 1 }).Json(), out _)!.RunHash());
        // Adds white space after commas, so the text differs while the parsed run is the same.
        Assert.Equal(hash, Replay.Parse(a.Json().Replace(",", ",\n  ", StringComparison.Ordinal), out _)!.RunHash());
        Assert.NotEqual(hash, Replay.Parse((a with { Taps = [10, 60, 121] }).Json(), out _)!.RunHash());
        Assert.NotEqual(hash, Replay.Parse((a with { Seed = 2 }).Json(), out _)!.RunHash());
        Assert.NotEqual(hash, Replay.Parse((a with { SkipAt = 700 }).Json(), out _)!.RunHash()); // the rush skipped is another run
    }

    /// <summary>
    /// Weeks start on Monday, and the count restarts on 1 January. 2040 has a one-day week 1, so
    /// its day 366 falls in week 54.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01", 1)] // a Monday 1 January
    [InlineData("2024-01-07", 1)]
    [InlineData("2024-01-08", 2)]
    [InlineData("2025-01-01", 1)] // a Wednesday: week 1 runs to Sunday 5 January
    [InlineData("2025-01-06", 2)]
    [InlineData("2024-12-31", 53)]
    [InlineData("2040-12-31", 54)] // a leap year that starts on a Sunday
    public void The_rank_week_counts_as_the_game_does(string date, int week)
    {
        var day = DateTime.SpecifyKind(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.Equal(week, RankWeek.Of(day.AddHours(13)));
        // The start must lie in the same numbered week: for 2025-01-01 it cannot be Monday 30
        // December, which counts as week 53.
        Assert.True(RankWeek.StartOf(day.AddHours(13)) <= day && RankWeek.Of(RankWeek.StartOf(day)) == week);
    }
}

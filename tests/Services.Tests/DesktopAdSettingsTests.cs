/*
 * Gives the network one bad setting per case and checks that the log names it once, with the
 * accepted range, and that the network's values stay at their defaults.
 */
using Services.Ads;

namespace Services.Tests;

/// <summary>The house-ad network's settings: each out of its range gives the default, with one line naming it.</summary>
public sealed class DesktopAdSettingsTests
{
    /// <summary>
    /// NaN and Infinity parse as floating-point numbers, so a parse alone does not refuse them, and
    /// NaN is neither below a minimum nor above a maximum.
    /// </summary>
    [Theory]
    [InlineData("closeAfterSeconds", "NaN", "a number from 0 to 30; 3 is used")]
    [InlineData("closeAfterSeconds", "1e9", "a number from 0 to 30; 3 is used")]
    [InlineData("closeAfterSeconds", "-1", "a number from 0 to 30; 3 is used")]
    [InlineData("rewardedSeconds", "Infinity", "a number from 0 to 60; 6 is used")]
    [InlineData("initSeconds", "86400", "a number from 0 to 30; 0.5 is used")]
    [InlineData("loadSeconds", "soon", "a number from 0 to 60; 1.5 is used")]
    [InlineData("fillRate", "1.5", "a number from 0 to 1; 0.9 is used")]
    [InlineData("bannerRefreshSeconds", "0", "a number from 0.5 to 600; 30 is used")]
    [InlineData("seed", "12.5", "a whole number from -2147483648 to 2147483647; 0 is used")]
    [InlineData("creatives", "../../etc", "not a folder inside the data folder")]
    public void A_setting_out_of_its_range_gives_the_default_with_one_line(string key, string value, string line)
    {
        using var w = new TestWorld(s => s.Set("ads.desktop." + key, value));
        var net = DesktopAdNetwork.Of(w.World);
        var said = Assert.Single(w.Log.Lines, l => l.Contains("ads.desktop." + key, StringComparison.Ordinal));
        Assert.Contains(line, said, StringComparison.Ordinal);
        // All six values are compared in each case, so a bad setting must not disturb its
        // neighbours either. The seed and creatives cases are judged by their log line.
        Assert.Equal((3, 6, 0.5, 1.5, 0.9, 30), (net.CloseAfterSeconds, net.RewardedSeconds, net.InitSeconds, net.LoadSeconds, net.FillRate, net.BannerRefreshSeconds));
    }
}

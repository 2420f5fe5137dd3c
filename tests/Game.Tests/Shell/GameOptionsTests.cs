/*
 * Checks how command line arguments become a GameOptions object and which of them are refused.
 * Parse either returns the options or throws an ArgumentException whose message is meant for the
 * player, so the tests compare values on one side and message texts on the other. GameOptionsTests
 * covers single options and their values, ReplayOptionsTests the combinations around --replay and
 * --verify.
 */
using Game.App;

namespace Game.Tests.Shell;

public class GameOptionsTests
{
    [Fact]
    public void Options_are_parsed()
    {
        var o = GameOptions.Parse(["--headless", "--data-dir", "/tmp/x", "--frames", "10", "--screenshot", "a.png", "--config", "c.json", "--fps", "--msaa", "4"]);
        Assert.True(o.Headless);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(10, o.Frames);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("c.json", o.ConfigFile);
        Assert.True(o.ShowFps);
        Assert.Equal(4, o.Msaa);
        // Without the option, Msaa is 0.
        Assert.Equal(0, GameOptions.Parse([]).Msaa);
    }

    /// <summary>
    /// Only the first equals sign separates name and value, so --config=a=b.json names the file
    /// a=b.json. A value may also begin with a minus, as the seed −4 does, without being taken for
    /// an option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames=10", "--data-dir=/tmp/x" }, new[] { "--frames", "10", "--data-dir", "/tmp/x" })]
    [InlineData(new[] { "--taps=0,1.5", "--level=3", "--seed=-4" }, new[] { "--taps", "0,1.5", "--level", "3", "--seed", "-4" })]
    [InlineData(new[] { "--config=a=b.json", "--report=r.json" }, new[] { "--config", "a=b.json", "--report", "r.json" })]
    public void An_option_takes_its_value_after_an_equals_sign_as_after_a_space(string[] joined, string[] apart)
    {
        var a = GameOptions.Parse(joined);
        var b = GameOptions.Parse(apart);
        // Tuples compare field by field, so options left out of a row must agree in their defaults
        // too.
        Assert.Equal((b.Frames, b.DataDir, b.Taps, b.Level, b.Seed, b.ConfigFile, b.Report), (a.Frames, a.DataDir, a.Taps, a.Level, a.Seed, a.ConfigFile, a.Report));
    }

    [Fact]
    public void Version_and_launch_info_are_options_of_their_own()
    {
        Assert.True(GameOptions.Parse(["--version"]).Version);
        var o = GameOptions.Parse(["--launch-info", "--headless"]);
        Assert.True(o.LaunchInfo);
        Assert.Contains("--version", GameOptions.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty text after the equals sign counts as a missing value, and an unknown name is
    /// reported without its value.
    /// </summary>
    [Theory]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--frames=ten", "--frames needs a positive whole number, not 'ten'")]
    [InlineData("--headless=1", "--headless takes no value")]
    [InlineData("--version=2", "--version takes no value")]
    [InlineData("--bogus=1", "unknown option '--bogus'")]
    public void A_bad_option_with_an_equals_sign_names_the_option(string arg, string message)
    {
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => GameOptions.Parse([arg])).Message);
    }

    /// <summary>
    /// The option at fault stands first in each row, as the test looks for args[0] in the message.
    /// The --frame-time rows add --autoplay so that the value itself is what fails; the row with a
    /// plain 0.02 has a good value but no scripted run to use it. Likewise --levels is refused
    /// without --taps plan, even when other taps are given.
    /// </summary>
    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--data-dir")]
    [InlineData("--bogus")]
    [InlineData("--msaa", "2")]
    [InlineData("--taps", "0,NaN")]
    [InlineData("--taps", "Infinity")]
    [InlineData("--taps", "0,-1")]
    [InlineData("--frame-time", "0", "--autoplay")]
    [InlineData("--frame-time", "-0.02", "--autoplay")]
    [InlineData("--frame-time", "NaN", "--autoplay")]
    [InlineData("--frame-time", "1.5", "--autoplay")]
    [InlineData("--frame-time", "0.05-0.005", "--autoplay")]
    [InlineData("--frame-time", "0.01-", "--autoplay")]
    [InlineData("--frame-time", "", "--autoplay")]
    [InlineData("--frame-time", "0.02")]
    [InlineData("--levels", "1-3")]
    [InlineData("--levels", "1-3", "--taps", "0,1")]
    [InlineData("--rounds", "2")]
    public void Bad_options_give_a_readable_error(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        Assert.Contains(args[0], e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A single time becomes a range with equal ends. The value 1 is accepted here, while 1.5 and a
    /// range running downwards are among the refused ones above.
    /// </summary>
    [Theory]
    [InlineData("0.02", 0.02, 0.02)]
    [InlineData("1", 1.0, 1.0)]
    [InlineData("0.005-0.05", 0.005, 0.05)]
    [InlineData("0.03-0.03", 0.03, 0.03)]
    public void Frame_times_are_one_time_or_a_range_for_scripted_runs(string value, double min, double max)
    {
        var o = GameOptions.Parse(["--level", "3", "--frame-time", value]);
        Assert.Equal((min, max), o.FrameTime);
    }

    /// <summary>
    /// Unlike a frame time range, a level range may run downwards and keeps its order: 149-1 gives
    /// first 149 and last 1. A lone 12 is both first and last.
    /// </summary>
    [Theory]
    [InlineData("1-149", 1, 149)]
    [InlineData("149-1", 149, 1)]
    [InlineData("12", 12, 12)]
    public void Levels_by_their_plans_go_either_way(string value, int first, int last)
    {
        var o = GameOptions.Parse(["--levels", value, "--taps", "plan"]);
        Assert.Equal((first, last), o.Levels);
        Assert.True(o.Scripted);
    }
}

public class ReplayOptionsTests
{
    /// <summary>
    /// The first two rows each leave out one of the two options that --verify needs. A seed or
    /// level beside --replay is refused because the file already settles the run. Only the start of
    /// the message is compared, so more text may follow it.
    /// </summary>
    [Theory]
    [InlineData("--verify needs --headless and --replay FILE", "--headless", "--verify")]
    [InlineData("--verify needs --headless and --replay FILE", "--replay", "r.json", "--verify")]
    [InlineData("--replay without --verify watches it in a window", "--headless", "--replay", "r.json")]
    [InlineData("--replay plays the run its file holds", "--headless", "--replay", "r.json", "--verify", "--seed", "3")]
    [InlineData("--replay plays the run its file holds", "--replay", "r.json", "--level", "2")]
    [InlineData("--report with --replay needs --verify", "--replay", "r.json", "--report", "out.json")]
    public void Replay_options_that_do_not_go_together_are_refused(string message, params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => Game.App.GameOptions.Parse(args));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_verification_is_not_a_scripted_run()
    {
        // --report is accepted here because --verify is present; the same option with --replay
        // alone is refused above.
        var o = Game.App.GameOptions.Parse(["--headless", "--replay", "r.json", "--verify", "--report", "out.json", "--data-dir", "d"]);
        Assert.True(o.Verify);
        Assert.Equal("r.json", o.Replay);
        Assert.Equal("out.json", o.Report);
        Assert.False(o.Scripted);
    }
}

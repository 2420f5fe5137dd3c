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
        Assert.Equal(0, GameOptions.Parse([]).Msaa);
    }

    [Theory]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--data-dir")]
    [InlineData("--bogus")]
    [InlineData("--msaa", "2")]
    [InlineData("--taps", "0,NaN")]
    [InlineData("--taps", "Infinity")]
    [InlineData("--taps", "0,-1")]
    public void Bad_options_give_a_readable_error(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
        Assert.Contains(args[0], e.Message, StringComparison.Ordinal);
    }
}

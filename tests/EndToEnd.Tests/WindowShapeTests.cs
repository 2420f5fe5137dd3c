using SkiaSharp;
using static EndToEnd.Tests.PlayerJourneyTests;

namespace EndToEnd.Tests;

/// <summary>
/// Windows of every shape: a full-screen advertisement in a landscape window closes by Escape once
/// its close button shows; the start screen is pictured in every window shape and in full screen
/// with the game's frame centred and the margins quiet.
/// </summary>
public sealed class WindowShapeTests : KeyboardSession
{
    [Fact]
    public void In_a_landscape_window_an_interstitial_shows_in_the_frame_and_escape_closes_it_once_its_close_button_shows()
    {
        using var display = new PrivateDisplay(1920, 1080);
        // Interstitials on, no spacing between them, every load filled: PLAY brings one.
        SeedProgress(_data, ("Ads_EnableShowPopAd", 1));
        File.WriteAllText(Path.Combine(_data, "remote.json"), "{\"cfg_popTime_normal_s\": 0}");
        Window(_data, 1280, 720);
        var env = new Dictionary<string, string>
        {
            ["TWINLANES_REMOTECONFIG_URL"] = "remote.json",
            ["TWINLANES_ADS_DESKTOP_FILLRATE"] = "1",
            ["TWINLANES_ADS_DESKTOP_CLOSEAFTERSECONDS"] = "4",
        };
        using var game = new GameWindow(display, _data, _shots, env);
        Assert.Equal((1280, 720), (game.Width, game.Height));
        WaitFor(game, "landscape-start", StartScreen, seconds: 30);
        Thread.Sleep(2500); // the first interstitial loads
        game.Hover(5, 5);
        Keys(game, "Return"); // PLAY, the start screen's own choice
        WaitFor(game, "landscape-advertisement", Advertisement);
        // The margins stay the quiet backdrop around the frame the advertisement fills.
        using (var whole = game.Capture("landscape-advertisement-window"))
        {
            var margin = whole.GetPixel(100, 360);
            Assert.True(margin.Red < 60 && margin.Green < 60 && margin.Blue < 90, $"margin {margin}");
        }
        Keys(game, "Escape"); // too early: the close button is not shown yet
        using (var still = game.CaptureFrame("landscape-advertisement-stays"))
            Assert.True(Advertisement.Holds(still), "the advertisement closed before its close button showed");
        Thread.Sleep(4500);
        Keys(game, "Escape");
        WaitFor(game, "landscape-advertisement-closed", Advertisement.Not());
        WaitFor(game, "landscape-in-run", Road);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1024, 1024, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(540, 960, true)] // full screen on a 2560×1440 screen
    public void The_start_screen_sits_centred_in_every_window_shape_with_quiet_margins(int width, int height, bool fullScreen)
    {
        using var display = new PrivateDisplay(2560, 1440);
        Directory.CreateDirectory(_data);
        Window(_data, width, height, fullScreen);
        using var game = new GameWindow(display, _data, _shots, new Dictionary<string, string>());
        WaitFor(game, $"start-{width}x{height}{(fullScreen ? "-full" : "")}", StartScreen, seconds: 30);
        // A window going full screen, or drawing its first frames at its new size, settles over a few
        // frames on a busy machine: the shape and the margins are checked until they hold, for a while.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        string? problem;
        while ((problem = ShapeProblem(game, width, height, fullScreen)) != null && DateTime.UtcNow < deadline) Thread.Sleep(300);
        Assert.True(problem == null, problem);
    }

    /// <summary>What is wrong with the window's size or its margins now, or null when both are right.</summary>
    private static string? ShapeProblem(GameWindow game, int width, int height, bool fullScreen)
    {
        var f = game.Frame;
        var expected = fullScreen ? (2560, 1440) : (width, height);
        if ((game.Width, game.Height) != expected) return $"window {game.Width}x{game.Height}, not {expected}";
        using var whole = game.Capture($"window-{width}x{height}{(fullScreen ? "-full" : "")}");
        foreach (var (x, y) in new[] { (f.Left - 20, f.MidY), (f.Right + 20, f.MidY), (f.MidX, f.Top - 20), (f.MidX, f.Bottom + 20) })
        {
            if (x < 0 || y < 0 || x >= whole.Width || y >= whole.Height) continue; // no margin on that side
            var c = whole.GetPixel(x, y);
            if (!(c.Red < 60 && c.Green < 60 && c.Blue < 90)) return $"margin at {x},{y} is {c}";
        }
        return null;
    }
}

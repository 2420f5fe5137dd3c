using SkiaSharp;
using static EndToEnd.Tests.PlayerJourneyTests;

namespace EndToEnd.Tests;

/// <summary>
/// The real program played without a pointer, and in windows of every shape: the keyboard takes a
/// player from the start screen through settings, the leaderboard with its nickname and the car
/// collection and back, and quits (exit status 0, progress kept); a full-screen advertisement in a
/// landscape window closes by Escape once its close button shows; the start screen is pictured in
/// every window shape and in full screen with the game's frame centred and the margins quiet.
/// </summary>
public sealed class KeyboardJourneyTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("twinlanes-keys-").FullName;
    private readonly string _shots;

    public KeyboardJourneyTests()
    {
        _shots = Environment.GetEnvironmentVariable("E2E_SHOTS") is { Length: > 0 } s ? Path.Combine(s, "keys") : Path.Combine(_data, "shots");
    }

    /// <summary>Progress of a player who has won level 1 (so the leaderboard's button shows), kept in the game's store file.</summary>
    private void SeedProgress(string data, params (string Key, int Value)[] more)
    {
        Directory.CreateDirectory(data);
        var rows = new List<string> { "('CurrentLevel',0,2)", "('CurrentShowLevel',0,2)" };
        rows.AddRange(more.Select(m => $"('{m.Key}',0,{m.Value})"));
        Sqlite(data, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; "
            + "INSERT INTO prefs(key, kind, value) VALUES " + string.Join(",", rows) + ";");
    }

    private static string Sqlite(string data, string sql)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(data, "prefs.db"));
        psi.ArgumentList.Add(sql);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output;
    }

    private static string Stored(string data, string key) => Sqlite(data, $"SELECT value FROM prefs WHERE key='{key}'");

    private static void Window(string data, int width, int height, bool fullScreen = false) =>
        File.WriteAllText(Path.Combine(data, "window.json"),
            $"{{\"Width\":{width},\"Height\":{height},\"FullScreen\":{(fullScreen ? "true" : "false")}}}");

    private void WaitFor(GameWindow game, string step, ScreenCheck check, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        float share = 0;
        while (DateTime.UtcNow <= deadline)
        {
            Assert.False(game.Exited, $"the game exited before '{step}'");
            using var shot = game.CaptureFrame(step);
            share = check.ShareIn(shot);
            if (check.Holds(shot)) return;
            Thread.Sleep(250);
        }
        Assert.Fail($"'{step}' not reached: {check.Name} covers {share:P0} (needs {check.MinShare:P0}); pictures in {_shots}");
    }

    /// <summary>Presses keys (xdotool names) one after another, a little apart so each lands in its own frames.</summary>
    private static void Keys(GameWindow game, params string[] keys)
    {
        foreach (var k in keys)
        {
            game.Key(k);
            Thread.Sleep(250);
        }
    }

    [Fact]
    public void A_player_goes_from_the_start_screen_to_the_leaderboard_and_back_and_quits_by_keyboard_alone()
    {
        using var display = new PrivateDisplay();
        using var rank = new LocalRankServer();
        SeedProgress(_data);
        using var game = new GameWindow(display, _data, _shots, rank.GameSettings);
        WaitFor(game, "start", StartScreen, seconds: 30);
        game.Hover(game.Width - 2, game.Height - 2); // the keyboard goes to the window under the pointer (a corner, over no button)

        // Start screen in reading order: rank, settings / the replays / my cars, PLAY, quit / the privacy notice. The ring starts at PLAY.
        Keys(game, "Tab", "Up", "Up", "Up", "Return");
        WaitFor(game, "settings", Settings);
        Keys(game, "Escape");
        WaitFor(game, "settings-closed", StartScreen);

        Keys(game, "Up", "Up", "Up", "Up", "Return");
        WaitFor(game, "rank-nickname", Nickname);
        Thread.Sleep(500);
        game.Type("Kay Keys");
        Thread.Sleep(300);
        Keys(game, "Tab", "Return"); // from the name to OK
        WaitFor(game, "rank-board", RankBoard, seconds: 30);
        Assert.Equal("Kay Keys", Stored(_data, "PlayerNickname"));
        Keys(game, "Escape");
        WaitFor(game, "rank-closed", StartScreen);

        Keys(game, "Up", "Return");
        WaitFor(game, "my-cars", Collection);
        Keys(game, "BackSpace");
        WaitFor(game, "my-cars-closed", StartScreen);

        Keys(game, "Escape");
        WaitFor(game, "quit-asked", QuitPanel);
        Keys(game, "Left", "Return");
        Assert.Equal(0, game.WaitForExit(20));
        Assert.Equal("2", Stored(_data, "CurrentLevel"));
        Assert.Equal("Kay Keys", Stored(_data, "PlayerNickname"));
    }

    [Fact]
    public void A_level_is_played_by_the_space_bar_paused_by_escape_and_by_the_window_losing_focus_resumed_and_finished()
    {
        using var display = new PrivateDisplay();
        SeedProgress(_data);
        using var game = new GameWindow(display, _data, _shots, new Dictionary<string, string>());
        WaitFor(game, "start", StartScreen, seconds: 30);
        game.Hover(game.Width - 2, game.Height - 2);
        Keys(game, "Return"); // PLAY
        WaitFor(game, "run-waiting", Road);
        Keys(game, "space"); // the tap, with the pointer over no road at all
        Thread.Sleep(1000);
        Keys(game, "Escape");
        WaitFor(game, "run-paused", PausePanel);
        Thread.Sleep(1000);
        Assert.Equal("2", Stored(_data, "CurrentLevel"));
        Keys(game, "Return"); // RESUME, the panel's own choice
        WaitFor(game, "run-resumed", PausePanel.Not());

        game.TakeFocusAway();
        WaitFor(game, "run-paused-unfocused", PausePanel);
        game.GiveFocus();
        Thread.Sleep(500);
        Assert.True(PausePanel.Holds(game.CaptureFrame("run-still-paused")), "the run resumed by itself when the window came back");
        Keys(game, "Return");
        WaitFor(game, "run-resumed-again", PausePanel.Not());

        // Level 2 left to drive by itself finishes: the stored level moves on.
        var deadline = DateTime.UtcNow.AddSeconds(90);
        while (Stored(_data, "CurrentLevel") != "3" && DateTime.UtcNow < deadline) Thread.Sleep(500);
        Assert.Equal("3", Stored(_data, "CurrentLevel"));
        var log = File.ReadAllText(Path.Combine(_data, "logs", "game.log"));
        Assert.Contains("Run paused (Asked)", log, StringComparison.Ordinal);
        Assert.Contains("Run paused (FocusLost)", log, StringComparison.Ordinal);
    }

    /// <summary>The pause panel's purple SETTINGS button.</summary>
    private static readonly ScreenCheck PausePanel = new("pause: purple SETTINGS button", new SKRectI(200, 650, 340, 690), new SKColor(140, 90, 230), 0.3f, Tolerance: 48);

    /// <summary>The quit panel's red QUIT header.</summary>
    private static readonly ScreenCheck QuitPanel = new("quit: red QUIT header", new SKRectI(180, 275, 360, 315), new SKColor(250, 100, 110), 0.3f, Tolerance: 50);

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

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

using SkiaSharp;
using static EndToEnd.Tests.PlayerJourneyTests;

namespace EndToEnd.Tests;

/// <summary>
/// The real program played without a pointer: the keyboard takes a player from the start screen
/// through settings, the leaderboard with its nickname and the car collection and back, and quits
/// (exit status 0, progress kept); a level is played by the space bar, paused by Escape and by the
/// window losing focus, resumed and finished.
/// </summary>
public sealed class KeyboardJourneyTests : KeyboardSession
{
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
}

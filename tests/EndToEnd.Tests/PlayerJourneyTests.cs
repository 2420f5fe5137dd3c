using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>
/// A player's first minutes, through the real program's pointer: the start screen, level 1 with the
/// guide, the win, the new cars, the completed screen and on. Each step waits for its screen by its
/// colours and keeps its picture (in $E2E_SHOTS when set, so that a person can look at them).
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("twinlanes-e2e-").FullName;
    private readonly string _shots;
    private readonly List<string> _steps = [];

    public PlayerJourneyTests()
    {
        _shots = Environment.GetEnvironmentVariable("E2E_SHOTS") is { Length: > 0 } s ? s : Path.Combine(_data, "shots");
    }

    // Colours of the game's screens (window pixels of 540×960).
    private static readonly ScreenCheck StartScreen = new("start screen: green PLAY button", new SKRectI(140, 690, 400, 760), new SKColor(76, 200, 90), 0.35f);
    private static readonly ScreenCheck Guide = new("guide: purple HOW TO PLAY header", new SKRectI(180, 135, 360, 165), new SKColor(130, 90, 230), 0.2f, Tolerance: 48);
    private static readonly ScreenCheck Road = new("in-run: the grey road ahead", new SKRectI(180, 500, 360, 700), new SKColor(92, 96, 110), 0.3f);
    private static readonly ScreenCheck NewCar = new("new cars: orange NEW CAR banner", new SKRectI(200, 245, 340, 275), new SKColor(246, 152, 40), 0.3f);

    [Fact]
    public void A_player_plays_level_one_from_the_start_screen_to_its_result()
    {
        using var display = new PrivateDisplay();
        using var game = new GameWindow(display, _data, _shots, new Dictionary<string, string>());

        WaitFor(game, "start", StartScreen, seconds: 30);
        game.Click(270, 725); // PLAY
        WaitFor(game, "guide", Guide);
        // NEXT, then GOT IT (each page slides in before its button takes a press).
        ClickUntil(game, "ready", 270, 756, Road);

        // Level 1 by its known taps: start, divide at 2.55 s, merge at 5.625 s.
        game.Click(270, 600);
        var start = DateTime.UtcNow;
        SleepUntil(start, 2.55);
        game.Click(270, 600);
        SleepUntil(start, 5.625);
        game.Click(270, 600);
        WaitFor(game, "new-cars", NewCar, seconds: 40);
    }

    private static void SleepUntil(DateTime start, double seconds)
    {
        var wait = start.AddSeconds(seconds) - DateTime.UtcNow;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    /// <summary>Clicks (x, y) about once a second until <paramref name="check"/> holds.</summary>
    private void ClickUntil(GameWindow game, string step, int x, int y, ScreenCheck check, int tries = 8)
    {
        for (int i = 0; i < tries; i++)
        {
            game.Click(x, y);
            Thread.Sleep(900);
            using var shot = game.Capture(step);
            if (check.Holds(shot))
            {
                _steps.Add(step);
                return;
            }
        }
        Assert.Fail($"'{step}' not reached after {tries} clicks at ({x}, {y}): {check.Name}; pictures in {_shots}");
    }

    /// <summary>Pictures the window until <paramref name="check"/> holds; fails with the last picture's share.</summary>
    private void WaitFor(GameWindow game, string step, ScreenCheck check, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        float share = 0;
        while (true)
        {
            Assert.False(game.Exited, $"the game exited before '{step}'");
            using (var shot = game.Capture(step))
            {
                share = check.ShareIn(shot);
                if (share >= check.MinShare) break;
            }
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"'{step}' not reached: {check.Name} covers {share:P0} (needs {check.MinShare:P0}); pictures in {_shots}; steps so far: {string.Join(", ", _steps)}");
            Thread.Sleep(250);
        }
        _steps.Add(step);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>
/// A player's first minutes, through the real program's pointer: the start screen, level 1 with the
/// guide, the win, the new cars, the completed screen, the collection, level 2's start, settings and
/// the language panel, then the leaderboard on a local rank server with the nickname asked first. Each step waits for its screen by its
/// colours and keeps its picture (in $E2E_SHOTS when set, so that a person can look at them).
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("twinlanes-e2e-").FullName;
    private readonly string _shots;
    private readonly JourneySteps _journey;

    public PlayerJourneyTests()
    {
        _shots = Environment.GetEnvironmentVariable("E2E_SHOTS") is { Length: > 0 } s ? s : Path.Combine(_data, "shots");
        _journey = new JourneySteps(_data, _shots);
    }

    // Colours of the game's screens (window pixels of 540×960).
    internal static readonly ScreenCheck StartScreen = new("start screen: green PLAY button", new SKRectI(140, 690, 400, 760), new SKColor(76, 200, 90), 0.35f);
    internal static readonly ScreenCheck Guide = new("guide: purple HOW TO PLAY header", new SKRectI(180, 135, 360, 165), new SKColor(130, 90, 230), 0.2f, Tolerance: 48);
    internal static readonly ScreenCheck Road = new("in-run: the grey road ahead", new SKRectI(180, 500, 360, 700), new SKColor(92, 96, 110), 0.3f);
    internal static readonly ScreenCheck RatePrompt = new("rate prompt: blue RATE US header", new SKRectI(150, 205, 390, 250), new SKColor(70, 150, 235), 0.25f, Tolerance: 50);
    internal static readonly ScreenCheck Completed = new("completed: bright green NEXT button", new SKRectI(200, 700, 430, 750), new SKColor(76, 200, 90), 0.3f);
    internal static readonly ScreenCheck Collection = new("collection: purple MY CARS header over the showroom", new SKRectI(180, 65, 360, 95), new SKColor(130, 90, 230), 0.2f, Tolerance: 48);
    internal static readonly ScreenCheck Advertisement = new("a full-screen advertisement: near-black around the creative", new SKRectI(0, 880, 540, 960), new SKColor(10, 10, 20), 0.8f, Tolerance: 24);
    internal static readonly ScreenCheck Settings = new("settings: blue SETTINGS header", new SKRectI(180, 140, 360, 170), new SKColor(70, 150, 235), 0.25f, Tolerance: 50);
    internal static readonly ScreenCheck Language = new("language: purple LANGUAGE header", new SKRectI(180, 232, 360, 262), new SKColor(130, 90, 230), 0.2f, Tolerance: 48);
    internal static readonly ScreenCheck SpanishChosen = new("language: the Español button green", new SKRectI(110, 605, 430, 655), new SKColor(76, 200, 90), 0.3f);
    internal static readonly ScreenCheck Nickname = new("nickname: purple header over the rank screen", new SKRectI(160, 220, 380, 255), new SKColor(130, 90, 230), 0.2f, Tolerance: 48);
    internal static readonly ScreenCheck RankBoard = new("rank board: the player's own gold row", new SKRectI(200, 290, 300, 320), new SKColor(250, 220, 125), 0.3f, Tolerance: 30);
    internal static readonly ScreenCheck NewCar = new("new cars: orange NEW CAR banner", new SKRectI(200, 245, 340, 275), new SKColor(246, 152, 40), 0.3f);

    [Fact]
    public void A_player_goes_from_the_start_screen_through_level_one_to_the_leaderboard()
    {
        using var display = new PrivateDisplay();
        using var rank = new LocalRankServer();
        using var game = new GameWindow(display, _data, _shots, rank.GameSettings);

        _journey.WaitFor(game, "start", StartScreen, seconds: 30);
        _journey.ClickUntil(game, "guide", 270, 725, Guide); // PLAY
        // NEXT, then GOT IT (each page slides in before its button takes a press).
        _journey.ClickUntil(game, "ready", 270, 756, Road);

        JourneySteps.PlayLevelOne(game);
        // New cars when the run grew the car (a tap lost on a busy machine can leave it as it was);
        // then the first win also asks for a rating, whose close button comes after a few seconds.
        if (_journey.WaitForAny(game, "result", 40, NewCar, RatePrompt) == NewCar)
            _journey.ClickUntil(game, "rate-prompt", 270, 738, RatePrompt); // NEXT
        _journey.ClickUntil(game, "completed", 456, 274, Completed, tries: 10);
        _journey.ClickUntil(game, "collection", 315, 725, Collection);
        // CONTINUE; interstitials are on from here, so an advertisement may come first: close it.
        _journey.ClickUntil(game, "continue", 270, 820, Collection.Not());
        _journey.CloseAdvertisement(game);
        _journey.WaitFor(game, "level-2-start", StartScreen);
        Assert.Equal("2", _journey.StoredValue("CurrentLevel"));

        // Settings, then the language panel: Español is chosen and shows as chosen.
        _journey.ClickUntil(game, "settings", 477, 72, Settings);
        _journey.ClickUntil(game, "language", 270, 585, Language);
        _journey.ClickUntil(game, "language-spanish", 270, 630, SpanishChosen);
        Assert.Equal("34", _journey.StoredValue("GameLanguage"));
        _journey.ClickUntil(game, "language-closed", 457, 270, StartScreen);
        _journey.ClickUntil(game, "settings-in-spanish", 477, 72, Settings);
        _journey.ClickUntil(game, "settings-closed", 462, 175, StartScreen);

        // The leaderboard, on the local rank server: a player without a nickname is asked for one first.
        _journey.ClickUntil(game, "rank-nickname", 60, 72, Nickname);
        game.Click(270, 445);
        Thread.Sleep(300);
        game.Type("Ann E2E");
        Thread.Sleep(400);
        game.Capture("nickname-typed").Dispose();
        _journey.ClickUntil(game, "rank-board", 270, 555, Nickname.Not());
        Assert.Equal("Ann E2E", _journey.StoredValue("PlayerNickname"));
        Assert.Equal("1", _journey.StoredValue("SetedNickname"));
        _journey.WaitFor(game, "rank-board", RankBoard);
        // What the server itself stores: level 1's upload, then the nickname sent from the panel.
        string expected = $"{_journey.StoredValue("PlayerGuid")}|{_journey.StoredValue("PlayerCurrentWeek")}|{_journey.StoredValue("PlayerCountry")}|Ann E2E|2|{(int)Math.Truncate(double.Parse(_journey.StoredValue("RecordDistance"), System.Globalization.CultureInfo.InvariantCulture))}";
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!rank.Rows().Contains(expected) && DateTime.UtcNow < deadline) Thread.Sleep(250);
        Assert.Equal([expected], rank.Rows());
        Assert.Equal("0", _journey.StoredValue("NicknameNotOnServer"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

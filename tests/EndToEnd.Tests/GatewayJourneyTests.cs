using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using static EndToEnd.Tests.PlayerJourneyTests;

namespace EndToEnd.Tests;

/// <summary>
/// The leaderboard through a rank gateway: level 1 played in the window by the real program's
/// pointer, its replay uploaded at the finish and re-simulated by the gateway with the same build,
/// and the verified distance on the board, with the player's own row marked in the window.
/// </summary>
public sealed class GatewayJourneyTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("twinlanes-e2e-gw-").FullName;
    private readonly string _shots;
    private readonly JourneySteps _journey;

    public GatewayJourneyTests()
    {
        _shots = Environment.GetEnvironmentVariable("E2E_SHOTS") is { Length: > 0 } s ? Path.Combine(s, "gateway") : Path.Combine(_data, "shots");
        _journey = new JourneySteps(_data, _shots);
    }

    [Fact]
    public void A_level_played_in_the_window_reaches_the_board_with_its_verified_distance()
    {
        using var display = new PrivateDisplay();
        using var gateway = new LocalRankGateway();
        using var game = new GameWindow(display, _data, _shots, gateway.GameSettings);

        _journey.WaitFor(game, "start", StartScreen, seconds: 30);
        _journey.ClickUntil(game, "guide", 270, 725, Guide); // PLAY
        _journey.ClickUntil(game, "ready", 270, 756, Road);
        JourneySteps.PlayLevelOne(game);
        bool newCars = _journey.WaitForAny(game, "result", 40, NewCar, RatePrompt) == NewCar;

        // The finish uploads the run's replay; the gateway stores what its re-simulation gives.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        List<string> rows;
        while ((rows = gateway.Query("SELECT player_id, week, level, max_distance FROM rank_week")).Count == 0 && DateTime.UtcNow < deadline) Thread.Sleep(250);
        var row = Assert.Single(rows).Split('|');
        var replay = Assert.Single(Directory.GetFiles(Path.Combine(_data, "replays"), "*.json"));
        int verified = (int)Math.Truncate(Resimulated(replay));
        Assert.Equal(("2", verified.ToString(CultureInfo.InvariantCulture)), (row[2], row[3]));
        Assert.Equal([$"2|{verified}"], gateway.Query("SELECT level, max_distance FROM replays"));
        Assert.Equal("1", _journey.StoredValue("PlayerUpdatedRankInfo"));

        // Back home, then the leaderboard: a name is asked first, then the board with the player's own row.
        if (newCars) _journey.ClickUntil(game, "rate-prompt", 270, 738, RatePrompt); // NEXT
        _journey.ClickUntil(game, "completed", 456, 274, Completed, tries: 10);
        _journey.ClickUntil(game, "collection", 315, 725, Collection);
        _journey.ClickUntil(game, "continue", 270, 820, Collection.Not());
        _journey.CloseAdvertisement(game);
        _journey.WaitFor(game, "home", StartScreen);
        _journey.ClickUntil(game, "rank-nickname", 60, 72, Nickname);
        game.Click(270, 445);
        Thread.Sleep(300);
        game.Type("Gia Gate");
        Thread.Sleep(400);
        _journey.ClickUntil(game, "rank-board", 270, 555, Nickname.Not());
        _journey.WaitFor(game, "rank-board", RankBoard);

        // The board as the gateway serves it: the public id, never the player id, with the name and the verified distance.
        var board = Board(gateway.Url, row[1]);
        Assert.Equal($"{PublicId(row[0])}|Gia Gate|2|{verified}", Assert.Single(board));
    }

    /// <summary>The rush distance of <paramref name="replay"/>'s run played again by the build under test (--verify --report).</summary>
    private double Resimulated(string replay)
    {
        var report = Path.Combine(_data, "verified.json");
        var psi = new ProcessStartInfo(LocalRankGateway.Verifier) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--replay", replay, "--verify", "--report", report, "--data-dir", Path.Combine(_data, "verify") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.BeginOutputReadLine(); // read and dropped, so the pipe never fills
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.GetProperty("rushDistance").GetDouble();
    }

    private static List<string> Board(string url, string week)
    {
        using var http = new HttpClient { BaseAddress = new Uri(url) };
        using var doc = JsonDocument.Parse(http.GetStringAsync($"/v1/board?week={week}&sort=MaxDistance").GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("rows").EnumerateArray()
            .Select(r => $"{r.GetProperty("publicId").GetString()}|{r.GetProperty("nickname").GetString()}|{r.GetProperty("level").GetInt32()}|{r.GetProperty("maxDistance").GetInt32()}")
            .ToList();
    }

    private static string PublicId(string playerId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("twinlanes-public-id\n" + playerId)))[..24];

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

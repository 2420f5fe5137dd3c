/*
 * Posts replays to the gateway's record route and checks the status, the error line and the stored
 * state of the player. Replay makes a ReplayFile that passes the checks up to the build lookup,
 * each test changes what it needs, and Body wraps the result for the upload. The refusal cases use
 * a fingerprint without a build, while the verifier cases first call StandInBuild.Make and choose
 * the outcome by the seed. The registration's last number in server.Stored counts runs that the
 * build did not confirm.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;

namespace RankGateway.Tests;

/// <summary>
/// Record uploads: every check that comes before the re-simulation, then the verifier's outcomes
/// with a stand-in build in the builds folder (a script that answers as the game's --verify does).
/// Whatever is refused stores nothing.
/// </summary>
[Collection(GatewayCollection.Name)]
public sealed class RecordTests(GatewayServer server)
{
    /// <summary>
    /// Starts from the remote values the server allows and a random fingerprint of 32 hex digits.
    /// No build folder has that name, so without a further change the upload ends at "unknown
    /// build".
    /// </summary>
    private ReplayFile Replay(Func<ReplayFile, ReplayFile>? change = null)
    {
        var r = new ReplayFile { Remote = server.AllowedRemote, Fingerprint = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()) };
        return change == null ? r : change(r);
    }

    /// <summary>
    /// Returns a changed copy, so that the server's shared AllowedRemote map stays intact for other
    /// tests. A null value removes the key; any other value sets or adds it.
    /// </summary>
    private static Dictionary<string, double> With(IReadOnlyDictionary<string, double> map, string key, double? value)
    {
        var copy = new Dictionary<string, double>(map);
        if (value is { } v) copy[key] = v;
        else copy.Remove(key);
        return copy;
    }

    /// <summary>
    /// Fault name, expected status and the start of the error line. As the builds are unknown in
    /// all these cases, any answer other than the 409 shows that its check is reported ahead of the
    /// build lookup.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "level", 422, "the replay is of level 7, not 8" },
        { "last week", 422, "the replay was not played this week" },
        { "future", 422, "the replay was not played this week" },
        { "remote changed", 422, "the replay was played with remote value cfg_runSpeed_mps other than the game's" },
        { "remote missing", 422, "the replay was played with remote value cfg_buff_combo other than the game's" },
        { "remote extra", 422, "the replay was played with remote value cfg_extra other than the game's" },
        { "failed run", 422, "the replay's run did not finish" },
        { "not json", 400, "the replay cannot be used: the replay is not JSON" },
        { "path as fingerprint", 400, "the replay cannot be used: fingerprint is not lower-case hex" },
        { "taps out of order", 400, "the replay cannot be used: taps are not ascending step numbers" },
        { "bad country", 400, "country must be three capital letters, or empty when unknown" },
        { "another player", 403, "the secret is not this player's" },
        { "unknown build", 409, "unknown build: this game version cannot be verified here" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_record_that_fails_a_check_is_refused_with_one_line_and_nothing_stored(string fault, int status, string line)
    {
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        // The other player is really registered, so the 403 comes from the secret not matching and
        // not from an unknown id.
        var (other, _) = await c.RegisterAsync();
        var replay = Replay();
        // "level" sets only the body to 8 while the replay keeps 7. Eight days back lies outside
        // the current week on any day, as a week has at most seven. "unknown build" has no arm of
        // its own: the unchanged replay already has that fault.
        string body = fault switch
        {
            "level" => replay.Body(id, level: 8),
            "last week" => Replay(r => r with { PlayedAt = DateTime.UtcNow.AddDays(-8) }).Body(id),
            "future" => Replay(r => r with { PlayedAt = DateTime.UtcNow.AddMinutes(30) }).Body(id),
            "remote changed" => Replay(r => r with { Remote = With(r.Remote, "cfg_runSpeed_mps", 50) }).Body(id),
            "remote missing" => Replay(r => r with { Remote = With(r.Remote, "cfg_buff_combo", null) }).Body(id),
            "remote extra" => Replay(r => r with { Remote = With(r.Remote, "cfg_extra", 1) }).Body(id),
            "failed run" => Replay(r => r with { State = "Failed" }).Body(id),
            "not json" => JsonSerializer.Serialize(new { playerId = id, level = 7, country = "DEU", replay = "{\"format\": " }),
            "path as fingerprint" => Replay(r => r with { Fingerprint = "../../../../bin" }).Body(id),
            "taps out of order" => Replay(r => r with { Taps = [10, 5] }).Body(id),
            "bad country" => replay.Body(id, country: "de"),
            "another player" => replay.Body(other),
            _ => replay.Body(id),
        };
        var a = await c.SendAsync(HttpMethod.Post, "/v1/records", body, secret);
        // The answer may go on after the expected words, so a longer error is cut to their length
        // before comparing.
        Assert.Equal(((HttpStatusCode)status, line), (a.Status, a.Error.Length > line.Length ? a.Error[..line.Length] : a.Error));
        // The last 0 shows that a refusal ahead of verification is not counted against the player.
        Assert.Equal("NULL|0|0|0", server.Stored(id));
        Assert.Equal("NULL|0|0|0", server.Stored(other));
    }

    [Fact]
    public async Task A_verified_run_stores_the_resimulated_distance_once_and_the_weeks_record_only_goes_up()
    {
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "Ann")).Status);
        var fingerprint = StandInBuild.Make(server.BuildsFolder);
        var run = Replay(r => r with { Fingerprint = fingerprint, Seed = 1, RushDistance = 9999 });

        var a = await c.SendAsync(HttpMethod.Post, "/v1/records", run.Body(id, "FRA"), secret);
        Assert.True(a.Status == HttpStatusCode.OK, a.Body);
        int week = RankGatewayWeek();
        // The distance is 123.9 cut to a whole number. The level is 8 because the finished run was
        // of level 7 and the next one is recorded.
        Assert.Equal((week, 8, 123), (a.Json.GetProperty("week").GetInt32(), a.Json.GetProperty("level").GetInt32(), a.Json.GetProperty("maxDistance").GetInt32()));
        Assert.Equal($"Ann|0|8|0 / {week}|FRA|Ann|8|123 / {week}|8|123", server.Stored(id));

        // The same run again, re-encoded with another time: taken once.
        var again = await c.SendAsync(HttpMethod.Post, "/v1/records", (run with { PlayedAt = DateTime.UtcNow.AddSeconds(-5) }).Body(id, "FRA"), secret);
        // A run's hash leaves out the time of play, so changing PlayedAt does not make another run
        // of it.
        Assert.Equal((HttpStatusCode.Conflict, "this run was uploaded before"), (again.Status, again.Error));

        // A shorter run of an earlier level keeps the week's distance and level.
        var lower = Replay(r => r with { Fingerprint = fingerprint, Seed = 4, Level = 3, Taps = [11, 70] });
        var b = await c.SendAsync(HttpMethod.Post, "/v1/records", lower.Body(id, "FRA"), secret);
        Assert.Equal(HttpStatusCode.OK, b.Status);
        // The answer carries the week's standing record, not the values of the run just sent.
        Assert.Equal((8, 123), (b.Json.GetProperty("level").GetInt32(), b.Json.GetProperty("maxDistance").GetInt32()));
        // Compares the first two parts only, the registration and the rank row.
        Assert.Equal($"Ann|0|8|0 / {week}|FRA|Ann|8|123", string.Join(" / ", server.Stored(id).Split(" / ").Take(2)));

        var env = File.ReadAllText(Path.Combine(server.BuildsFolder, fingerprint, "env.txt"));
        Assert.DoesNotContain("GATEWAY", env, StringComparison.Ordinal);
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(server.Folder, "gateway.secret")).Trim(), env, StringComparison.Ordinal);
    }

    /// <summary>
    /// Seed 3 makes the script exit with 3 and seed 2 with 2; the text it prints ends the error
    /// line, and both are counted. Seed 9 sleeps far beyond the 3 s limit, which says nothing about
    /// the run, so it gives 503 and counts nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 422, "the replay does not verify: step 120: the state hash differs", 1)]
    [InlineData(2, 422, "the replay cannot be verified: not a replay of this build", 1)]
    [InlineData(9, 503, "the record cannot be verified now: verification took longer than 3 s", 0)]
    public async Task A_run_the_build_does_not_confirm_is_refused_stores_nothing_and_is_counted(long seed, int status, string line, int counted)
    {
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        var run = Replay(r => r with { Fingerprint = StandInBuild.Make(server.BuildsFolder), Seed = seed });
        var a = await c.SendAsync(HttpMethod.Post, "/v1/records", run.Body(id), secret);
        Assert.Equal(((HttpStatusCode)status, line), (a.Status, a.Error));
        // A timeout can pass, so the answer must tell the client when to try again.
        if (status == 503) Assert.NotNull(a.Headers.RetryAfter);
        Assert.Equal($"NULL|0|0|{counted}", server.Stored(id));
    }

    private static int RankGatewayWeek() => Records.RankWeek.Of(DateTime.UtcNow);
}

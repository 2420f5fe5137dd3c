/*
 * Sends replays played by the real game build through the record route and compares the answers
 * and the stored state with the replay's own result. PlayedReplays is shared by the tests of this
 * class and supplies the replay texts; its Edit changes a replay's JSON for the refusal cases.
 * Body then wraps the text with a player, level and country, which lets a test ask for a level
 * other than the replay's.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace RankGateway.Tests;

/// <summary>
/// Record uploads of real replays, re-simulated by the real game build in the gateway's builds
/// folder: what is stored is the re-simulation's, a replay edited in its claim or its inputs is
/// refused, and a refused one stores nothing.
/// </summary>
[Collection(GatewayCollection.Name)]
public sealed class VerifiedRecordTests(GatewayServer server, PlayedReplays replays) : IClassFixture<PlayedReplays>
{
    private static string Body(string playerId, int level, string replay, string country = "FRA") =>
        JsonSerializer.Serialize(new { playerId, level, country, replay });

    /// <summary>
    /// Cuts the replay's claimed distance to a whole number, the form in which the gateway stores
    /// and returns it.
    /// </summary>
    private static int Distance(string replay) =>
        (int)Math.Truncate(JsonNode.Parse(replay)!["result"]!["rushDistance"]!.GetValue<double>());

    [Fact]
    public async Task A_played_run_is_stored_with_the_resimulated_distance_once_and_the_weeks_record_only_goes_up()
    {
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "Ann")).Status);
        var far = replays.Of(server, 8, 1);
        var near = replays.Of(server, 3, 1);
        int week = RankGatewayWeek(), distance = Distance(far);
        // The later steps rely on the second run being the shorter one; without this check a wrong
        // pair of replays would look like a fault in the record logic.
        Assert.True(distance > Distance(near), "level 8's rush should go further than level 3's");

        var a = await c.SendAsync(HttpMethod.Post, "/v1/records", Body(id, 8, far), secret);
        Assert.True(a.Status == HttpStatusCode.OK, a.Body);
        // Level 8 was finished, so 9 is recorded.
        Assert.Equal((week, 9, distance), (a.Json.GetProperty("week").GetInt32(), a.Json.GetProperty("level").GetInt32(), a.Json.GetProperty("maxDistance").GetInt32()));
        Assert.Equal($"Ann|0|9|0 / {week}|FRA|Ann|9|{distance} / {week}|9|{distance}", server.Stored(id));

        var again = await c.SendAsync(HttpMethod.Post, "/v1/records", Body(id, 8, far), secret);
        Assert.Equal((HttpStatusCode.Conflict, "this run was uploaded before"), (again.Status, again.Error));

        // A shorter run of an earlier level is verified and taken, and the week keeps its record.
        var b = await c.SendAsync(HttpMethod.Post, "/v1/records", Body(id, 3, near), secret);
        Assert.True(b.Status == HttpStatusCode.OK, b.Body);
        // The level 3 run alone would give level 4 and a shorter distance; the answer still shows
        // the week's record.
        Assert.Equal((9, distance), (b.Json.GetProperty("level").GetInt32(), b.Json.GetProperty("maxDistance").GetInt32()));
        Assert.Equal($"Ann|0|9|0 / {week}|FRA|Ann|9|{distance}", string.Join(" / ", server.Stored(id).Split(" / ").Take(2)));
    }

    /// <summary>
    /// The last column is the expected count of unconfirmed runs. Only the two edits that reach the
    /// re-simulation raise it; a wrong level, week or build is refused earlier and leaves 0.
    /// </summary>
    public static TheoryData<string, int, string, int> Edits => new()
    {
        { "a longer rush claimed", 422, "the replay does not verify: step ", 1 },
        { "a tap a step later", 422, "the replay does not verify: step ", 1 },
        { "another level asked", 422, "the replay is of level 3, not 4", 0 },
        { "played last week", 422, "the replay was not played this week", 0 },
        { "another build named", 409, "unknown build: this game version cannot be verified here", 0 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public async Task A_replay_edited_or_sent_for_what_it_is_not_is_refused_and_nothing_is_stored(string edit, int status, string line, int counted)
    {
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        var played = replays.Of(server, 3, 2);
        int level = 3;
        // The claimed distance grows by 50.5 over the truncated one, so it exceeds the real one by
        // more than 49. The week case goes back eight days, which is always outside the current
        // week.
        string replay = edit switch
        {
            "a longer rush claimed" => PlayedReplays.Edit(played, o => o["result"]!["rushDistance"] = Distance(played) + 50.5),
            // The start a step later moves everything after it (a tap whose outcome is the same is
            // another run with the same result, and verifies).
            "a tap a step later" => PlayedReplays.Edit(played, o =>
            {
                // Changes the array in place, inside the replay's own JSON tree, so nothing has to
                // be assigned back.
                var taps = o["taps"]!.AsArray();
                taps[0] = taps[0]!.GetValue<int>() + 1;
            }),
            "played last week" => PlayedReplays.Edit(played, o => o["playedAt"] = DateTime.UtcNow.AddDays(-8).ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)),
            "another build named" => PlayedReplays.Edit(played, o => o["fingerprint"] = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())),
            _ => played,
        };
        // This case sends the replay unedited; only the level in the upload's body is wrong.
        if (edit == "another level asked") level = 4;
        var a = await c.SendAsync(HttpMethod.Post, "/v1/records", Body(id, level, replay), secret);
        // The verifier's line goes on with the number of the differing step, which depends on the
        // run, so only the expected beginning is compared.
        Assert.Equal(((HttpStatusCode)status, line), (a.Status, a.Error.Length > line.Length ? a.Error[..line.Length] : a.Error));
        Assert.Equal($"NULL|0|0|{counted}", server.Stored(id));
    }

    private static int RankGatewayWeek() => Records.RankWeek.Of(DateTime.UtcNow);
}

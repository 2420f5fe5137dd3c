/*
 * Calls the running gateway's player routes over HTTP, then reads its database and log through the
 * shared GatewayServer, so that both the answer and what was stored are checked. A test that needs
 * a player registers a fresh one and passes the returned id and bearer secret to its later calls.
 * Server.Stored gives a player's state as one string: the registration's nickname and three
 * numbers, then, after " / ", the rank rows as week, country, nickname, level and distance.
 */
using System.Net;
using System.Security.Cryptography;

namespace RankGateway.Tests;

/// <summary>Registration, bearer secrets and nicknames against the real gateway and database.</summary>
[Collection(GatewayCollection.Name)]
public sealed class PlayerTests(GatewayServer server)
{
    [Fact]
    public async Task Registration_takes_a_named_id_once_makes_one_otherwise_and_stores_only_the_secrets_hash()
    {
        using var c = server.Client();
        var named = Guid.NewGuid().ToString("D");
        var (id, secret) = await c.RegisterAsync(named);
        Assert.Equal(named, id);
        var again = await c.SendAsync(HttpMethod.Post, "/v1/players", $$"""{"playerId":"{{named}}"}""");
        Assert.Equal((HttpStatusCode.Conflict, "this player id is registered already"), (again.Status, again.Error));

        // The secret is base64url without padding: 32 bytes make 43 characters, so one "=" brings
        // it to the 44 that FromBase64String needs.
        var raw = Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "=");
        Assert.Equal(32, raw.Length);
        // The stored hash is taken over the 32 decoded bytes, not over the secret's text. Both
        // sides are upper-case hex, so they compare as plain strings.
        Assert.Equal([Convert.ToHexString(SHA256.HashData(raw))], server.Query("SELECT HEX(secret_hash) FROM players WHERE player_id = @id", ("@id", id)));
        // Looks for the secret's text inside the hash column and as the nickname; a match on
        // either would return a row.
        Assert.Empty(server.Query("SELECT 1 FROM players WHERE player_id = @id AND (INSTR(HEX(secret_hash), HEX(@s)) > 0 OR nickname = @s)", ("@id", id), ("@s", secret)));

        // One JSON line a request, with the route's template and the public id, never the secret or the id.
        var log = Path.Combine(server.Folder, "gateway.log");
        // Polls, because the log line may reach the file after the client has its answer.
        Assert.True(await GatewayServer.EventuallyAsync(() => Task.FromResult(File.ReadAllLines(log).Any(l => l.StartsWith('{')
            && l.Contains("\"route\":\"/v1/players\",\"status\":201", StringComparison.Ordinal)
            && l.Contains("\"player\":\"" + PublicId.Of(id) + "\"", StringComparison.Ordinal)))));
        Assert.DoesNotContain(secret, File.ReadAllText(log), StringComparison.Ordinal);

        var (made, _) = await c.RegisterAsync();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", made);
        // A POST without a body creates a player too, so naming an id is optional.
        var empty = await c.SendAsync(HttpMethod.Post, "/v1/players");
        Assert.Equal(HttpStatusCode.Created, empty.Status);
    }

    /// <summary>
    /// The cases are text that is no UUID, a UUID with capital hex digits, and a number where a
    /// string belongs. The same line answers all three.
    /// </summary>
    [Theory]
    [InlineData("""{"playerId":"not-a-uuid"}""")]
    [InlineData("""{"playerId":"0B9E1C2A-1111-4222-8333-444455556666"}""")]
    [InlineData("""{"playerId":7}""")]
    public async Task A_registration_naming_an_id_not_of_the_games_form_is_refused(string body)
    {
        using var c = server.Client();
        var a = await c.SendAsync(HttpMethod.Post, "/v1/players", body);
        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        Assert.Equal("playerId is not a lower-case UUID", a.Error);
    }

    /// <summary>
    /// The ways a write can lack the right secret. A secret the gateway does not know gives 401,
    /// while one that belongs to another registered player gives 403.
    /// </summary>
    public enum Credential { None, NotBearer, Garbage, ForgedOfRightLength, AnotherPlayers }

    [Theory]
    [InlineData(Credential.None, HttpStatusCode.Unauthorized)]
    [InlineData(Credential.NotBearer, HttpStatusCode.Unauthorized)]
    [InlineData(Credential.Garbage, HttpStatusCode.Unauthorized)]
    [InlineData(Credential.ForgedOfRightLength, HttpStatusCode.Unauthorized)]
    [InlineData(Credential.AnotherPlayers, HttpStatusCode.Forbidden)]
    public async Task A_write_without_this_players_secret_is_refused_and_changes_nothing(Credential credential, HttpStatusCode expected)
    {
        using var c = server.Client();
        var (victim, victimSecret) = await c.RegisterAsync();
        var (_, otherSecret) = await c.RegisterAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(victim, victimSecret, "Victim")).Status);
        // Gives the victim a rank row besides the nickname, since a rename writes to both and
        // either could show a change.
        server.Row(victim, 3, GatewayServer.Country(), "Victim", 5, 50);
        var before = server.Stored(victim);

        // Encodes 32 random bytes just as real secrets are encoded, so the form of the token gives
        // no reason to refuse it; only its value is wrong.
        var forged = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // None falls to the default arm and leaves the header null.
        string? header = credential switch
        {
            Credential.NotBearer => "Basic " + Convert.ToBase64String("a:b"u8.ToArray()),
            Credential.Garbage => "Bearer ' OR 1=1 --",
            Credential.ForgedOfRightLength => "Bearer " + forged,
            Credential.AnotherPlayers => "Bearer " + otherSecret,
            _ => null,
        };
        var a = await c.SendRawAsync(HttpMethod.Put, $"/v1/players/{victim}/nickname", """{"nickname":"Vandal"}""", header);
        Assert.Equal(expected, a.Status);
        Assert.Single(a.Error.Split('\n'));
        // Compares the whole state, registration and rank row, with the one taken before the
        // attempt.
        Assert.Equal(before, server.Stored(victim));
        Assert.DoesNotContain("Vandal", server.Stored(victim), StringComparison.Ordinal);
    }

    /// <summary>
    /// The same request is sent twice, differing only in X-Forwarded-Proto: without it the write
    /// gets 403, with "https" it gets 204.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Forbidden)]
    [InlineData("https", HttpStatusCode.NoContent)]
    public async Task A_write_from_another_machine_is_taken_only_over_tls(string? forwardedProto, HttpStatusCode expected)
    {
        using var local = server.Client();
        var (id, secret) = await local.RegisterAsync();
        // A client elsewhere, as the trusted proxy in front reports it (only a header: no traffic leaves this machine).
        using var http = new HttpClient { BaseAddress = server.Url };
        using var request = new HttpRequestMessage(HttpMethod.Put, $"/v1/players/{id}/nickname")
        {
            Content = new StringContent("""{"nickname":"Far"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Forwarded-For", "198.51.100.7");
        // The header is left out altogether when null, not sent empty.
        if (forwardedProto != null) request.Headers.Add("X-Forwarded-Proto", forwardedProto);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", secret);
        using var response = await http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // "NULL" at the front means that no nickname was ever stored, so the refused write left
        // the fresh registration as it was.
        Assert.Equal(expected == HttpStatusCode.NoContent ? "Far|0|0|0" : "NULL|0|0|0", server.Stored(id));
    }

    [Fact]
    public async Task A_nickname_reaches_the_registration_and_every_rank_row_and_keeps_its_spaces_and_astral_characters()
    {
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        string country = GatewayServer.Country();
        // Both rows start with the text "null" as nickname, so the names read back later can only
        // come from the rename.
        server.Row(id, 4, country, "null", 2, 20);
        server.Row(id, 5, country, "null", 3, 30);

        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "  Zoë ")).Status);
        // Two leading spaces and one trailing space must survive in the registration and in both
        // rows; weeks, levels and distances stay as they were inserted.
        Assert.Equal($"  Zoë |0|0|0 / 4|{country}|  Zoë |2|20 / 5|{country}|  Zoë |3|30", server.Stored(id));

        // 64 characters outside the BMP: 128 UTF-16 units, exactly what the column holds.
        var emoji = string.Concat(Enumerable.Repeat("🚗", 64));
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, emoji)).Status);
        Assert.Equal([emoji], server.Query("SELECT nickname FROM rank_week WHERE player_id = @id AND week = 4", ("@id", id)));
    }

    /// <summary>
    /// Each case pairs a name with the one line it is refused with. U+202E is a format character,
    /// not a control character in Unicode's sense, yet it gets the control character line. The last
    /// three cases fold to text containing "zogwort", such as "thezogwortcrew", so the word is
    /// found inside a longer name too.
    /// </summary>
    [Theory]
    [InlineData("", "a nickname may not be empty, only spaces, or \"null\"")]
    [InlineData("   ", "a nickname may not be empty, only spaces, or \"null\"")]
    [InlineData("null", "a nickname may not be empty, only spaces, or \"null\"")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345", "a nickname has at most 64 characters")]
    [InlineData("bell\u0007", "a nickname may not hold control characters")]
    [InlineData("two\nlines", "a nickname may not hold control characters")]
    [InlineData("abc\u202Efed", "a nickname may not hold control characters")]
    [InlineData("ZOGWÖRT", "the nickname holds a refused word")]
    [InlineData("the z.o.g-w.o.r.t crew", "the nickname holds a refused word")]
    [InlineData("ｚｏｇｗｏｒｔ", "the nickname holds a refused word")]
    public async Task A_nickname_the_board_does_not_take_is_refused_with_one_line_and_nothing_stored(string name, string line)
    {
        // Runs for each case against the same database; IGNORE keeps a repeated word from failing
        // the insert.
        server.Admin("INSERT IGNORE INTO refused_words (word) VALUES ('zogwort')");
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        // The word list is read again within a second or so of a change.
        var (probe, probeSecret) = await c.RegisterAsync();
        // A second player does the polling, because its rename may succeed until the new word is
        // read, and that must not touch the state checked below.
        Assert.True(await GatewayServer.EventuallyAsync(async () => (await c.RenameAsync(probe, probeSecret, "zogwort")).Status == HttpStatusCode.UnprocessableEntity));
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "Before")).Status);

        var a = await c.RenameAsync(id, secret, name);
        Assert.Equal((HttpStatusCode.UnprocessableEntity, line), (a.Status, a.Error));
        Assert.Equal("Before|0|0|0", server.Stored(id));
        // "Zog after all" folds to "zogafterall", which lacks the full word, so it is taken. It
        // also shows that a refusal does not stop later renames.
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "Zog after all")).Status);
    }
}

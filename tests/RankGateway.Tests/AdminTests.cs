/*
 * Runs the moderators' commands in process through AdminCommands.RunAsync and checks each one from
 * several sides: the exit code, the stored rows, what a gateway client then sees, and the audit
 * log. Every call goes through AdminAsync, which captures both output streams and names the same
 * actor. The database belongs to the shared GatewayServer, so each test works on a freshly
 * registered player or a random word and filters its audit query by it.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using RankGateway.Admin;

namespace RankGateway.Tests;

/// <summary>The moderators' command against the real database: each action done and written to the audit log.</summary>
[Collection(GatewayCollection.Name)]
public sealed class AdminTests(GatewayServer server)
{
    private async Task<(int Code, string Out, string Err)> AdminAsync(params string[] args)
    {
        var config = new ConfigurationBuilder().AddJsonFile(Path.Combine(server.Folder, "admin.json")).Build();
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The actor goes ahead of the command, and its name is what the audit queries expect in
        // their first column.
        int code = await AdminCommands.RunAsync(config, ["--actor", "mod-test", .. args], output, error);
        return (code, output.ToString().Trim(), error.ToString().Trim());
    }

    [Fact]
    public async Task Rename_hide_and_delete_reach_the_rows_and_the_board_and_each_leaves_an_audit_line()
    {
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await c.RenameAsync(id, secret, "Rude name")).Status);
        string country = GatewayServer.Country();
        server.Row(id, 12, country, "Rude name", 4, 400);
        // The commands below name the player in three ways: this shown name with five characters
        // of the public id, the full public id, and the player id.
        var shown = "Player" + PublicId.Of(id)[..5];

        Assert.Equal(0, (await AdminAsync("rename", shown, "Renamed")).Code);
        Assert.Equal($"Renamed|0|0|0 / 12|{country}|Renamed|4|400", server.Stored(id));

        Assert.Equal(0, (await AdminAsync("hide", PublicId.Of(id))).Code);
        // Waits for the board to drop the player instead of reading once, so a short delay after
        // the hide does not fail the test.
        Assert.True(await GatewayServer.EventuallyAsync(async () =>
            !(await c.BoardAsync($"week=12&country={country}&sort=Level")).Body.Contains(PublicId.Of(id), StringComparison.Ordinal)));
        Assert.Equal(0, (await AdminAsync("show", id)).Code);

        Assert.Equal(0, (await AdminAsync("delete", id)).Code);
        Assert.Equal("", server.Stored(id));
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.RenameAsync(id, secret, "Still here")).Status);

        // The four audit lines are still found by player id although the delete has removed the
        // player's own rows.
        Assert.Equal(["mod-test|rename|Renamed", "mod-test|hide|", "mod-test|show|", "mod-test|delete|1 rank rows, 1 registration"],
            server.Query("SELECT actor, action, detail FROM audit_log WHERE player_id = @id ORDER BY id", ("@id", id)));
    }

    [Fact]
    public async Task Refused_words_are_kept_folded_and_audited_and_the_gateway_refuses_them_soon_after()
    {
        var word = "Ẅord" + Guid.NewGuid().ToString("N")[..6];
        // Skips the four letters of the accented word and keeps the random suffix, so Ẅord1a2b3c
        // is expected as word1a2b3c.
        var folded = "word" + word[4..];
        var (code, output, _) = await AdminAsync("word-add", word);
        Assert.Equal((0, "refused word added: " + folded), (code, output));
        Assert.Contains(folded, (await AdminAsync("words")).Out.Split('\n'));

        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        // Upper case inside a longer nickname shows that the match ignores case and need not cover
        // the whole name.
        Assert.True(await GatewayServer.EventuallyAsync(async () => (await c.RenameAsync(id, secret, "x " + folded.ToUpperInvariant())).Status == HttpStatusCode.UnprocessableEntity));

        Assert.Equal(0, (await AdminAsync("word-remove", word)).Code);
        // The word is already gone, so the second removal exits 2 and adds no third audit line for
        // it.
        Assert.Equal(2, (await AdminAsync("word-remove", word)).Code);
        Assert.Equal(["mod-test|word-add", "mod-test|word-remove"], server.Query("SELECT actor, action FROM audit_log WHERE detail = @w ORDER BY id", ("@w", folded)));
    }

    [Theory]
    [InlineData("hide", "nobody", "'nobody' is neither a player id nor the start of a public id")]
    [InlineData("hide", "Playerfffff0", "no player's public id starts with fffff0")]
    [InlineData("rename", "x", "unknown command or wrong arguments: rename x")]
    public async Task A_request_that_cannot_be_carried_out_exits_2_with_one_line(string command, string who, string line)
    {
        var (code, _, err) = await AdminAsync(command, who);
        Assert.Equal(2, code);
        Assert.StartsWith("rank-admin: " + line, err, StringComparison.Ordinal);
    }
}

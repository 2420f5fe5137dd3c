/*
 * Registers players, writes their rank rows straight into the database and reads the board back
 * over HTTP, checking order, content and who is missing. A second test sends malformed queries and
 * expects status 400 with one exact line. The database is shared within the collection, so the
 * exact row lists rely on the country filter to keep other tests' rows out.
 */
using System.Net;

namespace RankGateway.Tests;

/// <summary>The board through the gateway: ranked rows with public ids, never player ids; hidden players left out.</summary>
[Collection(GatewayCollection.Name)]
public sealed class BoardTests(GatewayServer server)
{
    [Fact]
    public async Task The_board_ranks_a_weeks_rows_by_the_sort_column_with_public_ids_only_and_leaves_hidden_players_out()
    {
        using var c = server.Client();
        string country = GatewayServer.Country();
        var ids = new List<string>();
        for (int i = 0; i < 4; i++) ids.Add((await c.RegisterAsync()).Id);
        // Level and distance rank these players in opposite orders, 8, 5, 3 against 900, 500, 100,
        // so sorting by the wrong column shows. The player to be hidden has the highest value in
        // both and would lead either list.
        server.Row(ids[0], 9, country, "Ann", 8, 100);
        server.Row(ids[1], 9, country, "null", 3, 900);
        server.Row(ids[2], 9, country, "Cy", 5, 500);
        server.Row(ids[3], 9, country, "Hid", 9, 999);
        // With 5000 this row would put Ann first by distance if the week filter let it through.
        server.Row(ids[0], 10, country, "Ann", 8, 5000); // another week
        server.Admin("UPDATE players SET hidden = 1 WHERE player_id = @id", ("@id", ids[3]));
        GatewayClient.Answer byDistance = null!;
        // The lambda keeps its latest answer in byDistance, so the checks below read the very
        // answer that lacked the hidden player. An error body would lack the id too, hence the
        // status check that follows.
        Assert.True(await GatewayServer.EventuallyAsync(async () =>
            !(byDistance = await c.BoardAsync($"week=9&country={country}&sort=MaxDistance")).Body.Contains(PublicId.Of(ids[3]), StringComparison.Ordinal)));
        Assert.Equal(HttpStatusCode.OK, byDistance.Status);
        var rows = byDistance.Json.GetProperty("rows").EnumerateArray().Select(r =>
            $"{r.GetProperty("publicId").GetString()}|{r.GetProperty("country").GetString()}|{r.GetProperty("nickname").GetString()}|{r.GetProperty("level").GetInt32()}|{r.GetProperty("maxDistance").GetInt32()}").ToList();
        Assert.Equal([
            $"{PublicId.Of(ids[1])}|{country}|null|3|900",
            $"{PublicId.Of(ids[2])}|{country}|Cy|5|500",
            $"{PublicId.Of(ids[0])}|{country}|Ann|8|100"], rows);
        foreach (var id in ids) Assert.DoesNotContain(id, byDistance.Body, StringComparison.Ordinal);

        var byLevel = await c.BoardAsync($"week=9&country={country}&sort=Level&top=2");
        Assert.Equal([PublicId.Of(ids[0]), PublicId.Of(ids[2])],
            byLevel.Json.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("publicId").GetString()).ToList());

        // Without a country other tests' rows may appear, so only the hidden player's absence is
        // checked.
        var world = await c.BoardAsync("week=9&sort=MaxDistance&top=100");
        Assert.Equal(HttpStatusCode.OK, world.Status);
        Assert.DoesNotContain(PublicId.Of(ids[3]), world.Body, StringComparison.Ordinal);
    }

    /// <summary>
    /// Week and top are tried just outside their limits, with 0, 55 and 101. The sort name is
    /// matched whole and by case, and DEU%27 decodes to four characters, one too many for a
    /// country.
    /// </summary>
    [Theory]
    [InlineData("sort=Level", "week must be a whole number from 1 to 54")]
    [InlineData("week=0&sort=Level", "week must be a whole number from 1 to 54")]
    [InlineData("week=55&sort=Level", "week must be a whole number from 1 to 54")]
    [InlineData("week=3&sort=level", "sort must be Level or MaxDistance")]
    [InlineData("week=3&sort=Level;DROP", "sort must be Level or MaxDistance")]
    [InlineData("week=3&sort=Level&top=101", "top must be a whole number from 1 to 100")]
    [InlineData("week=3&sort=Level&top=x", "top must be a whole number from 1 to 100")]
    [InlineData("week=3&sort=Level&country=de", "country must be three capital letters")]
    [InlineData("week=3&sort=Level&country=DEU%27", "country must be three capital letters")]
    public async Task A_board_query_out_of_range_is_refused_with_one_line(string query, string line)
    {
        using var c = server.Client();
        var a = await c.BoardAsync(query);
        Assert.Equal((HttpStatusCode.BadRequest, line), (a.Status, a.Error));
    }
}

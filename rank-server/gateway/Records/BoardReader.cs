using MySqlConnector;

namespace RankGateway.Records;

/// <summary>One board row as the gateway shows it: a public id in place of the player id.</summary>
public sealed record BoardRow(string PublicId, string Country, string Nickname, int Level, int MaxDistance);

/// <summary>
/// A week's top list through the same procedures the game's direct client calls, with the player
/// ids replaced by public ids and hidden players left out (so it asks for as many more rows as
/// there are hidden players, up to what the procedure gives).
/// </summary>
public sealed class BoardReader(GatewayDatabase db, TimeProvider clock, GatewayOptions options)
{
    public const int MaxTop = 100;
    private const int ProcedureCap = 1000;
    private readonly TimeSpan _hiddenFresh = TimeSpan.FromSeconds(options.ModerationRefreshSeconds);
    private volatile HiddenSet? _hidden;

    private sealed record HiddenSet(DateTimeOffset At, HashSet<string> Ids);

    public Task<List<BoardRow>> ReadAsync(int week, string? country, string sort, int top, CancellationToken ct) =>
        db.WithConnectionAsync(async c =>
        {
            var hidden = await HiddenAsync(c, ct);
            int ask = Math.Min(ProcedureCap, top + hidden.Count);
            await using var cmd = country == null
                ? GatewayDatabase.Command(c, "CALL GetRankDataBySortColumn(@week, @top, @sort)", null, ("@week", week), ("@top", ask), ("@sort", sort))
                : GatewayDatabase.Command(c, "CALL GetRankDataWithCountryBySortColumn(@week, @country, @top, @sort)", null,
                    ("@week", week), ("@country", country), ("@top", ask), ("@sort", sort));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var rows = new List<BoardRow>(top);
            while (rows.Count < top && await r.ReadAsync(ct))
            {
                var id = r.GetString(0);
                if (hidden.Contains(id)) continue;
                rows.Add(new BoardRow(PublicId.Of(id), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4)));
            }
            return rows;
        }, ct);

    private async Task<HashSet<string>> HiddenAsync(MySqlConnection c, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (_hidden is { } h && now - h.At < _hiddenFresh) return h.Ids;
        await using var cmd = GatewayDatabase.Command(c, "SELECT player_id FROM players WHERE hidden = 1", null);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        while (await r.ReadAsync(ct)) ids.Add(r.GetString(0));
        _hidden = new HiddenSet(now, ids);
        return ids;
    }
}

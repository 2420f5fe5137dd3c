using MySqlConnector;
using RankGateway.Players;

namespace RankGateway.Records;

/// <summary>
/// Stores a verified run as the player's row of the week, in one transaction: the run's hash (so it
/// is taken once), the player's highest verified level, and the row through InsertOrUpdateRank with
/// the higher of the stored and the verified values (the weekly record only goes up).
/// </summary>
public sealed class RecordStore(GatewayDatabase db)
{
    /// <summary>Rows older than this belong to the same week number of another year (the board leaves them out too).</summary>
    private const int FreshDays = 21;

    public enum Outcome { Stored, AlreadyUploaded, NoPlayer }

    public sealed record Stored(Outcome Outcome, int Level = 0, int MaxDistance = 0);

    public Task<bool> KnownAsync(byte[] runHash, CancellationToken ct) =>
        db.WithConnectionAsync(async c =>
        {
            await using var cmd = GatewayDatabase.Command(c, "SELECT 1 FROM replays WHERE run_hash = @hash", null, ("@hash", runHash));
            return await cmd.ExecuteScalarAsync(ct) != null;
        }, ct);

    /// <param name="nextLevel">The level the verified run leads to (its level, plus one when it finished).</param>
    public Task<Stored> StoreAsync(string playerId, string country, int week, int nextLevel, int distance, byte[] runHash, CancellationToken ct) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            string nickname;
            int bestLevel;
            await using (var lockPlayer = GatewayDatabase.Command(c, "SELECT nickname, verified_level FROM players WHERE player_id = @id FOR UPDATE", tx, ("@id", playerId)))
            await using (var r = await lockPlayer.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct)) return new Stored(Outcome.NoPlayer);
                nickname = r.IsDBNull(0) ? "null" : r.GetString(0);
                bestLevel = r.GetInt32(1);
            }
            try
            {
                await using var insert = GatewayDatabase.Command(c,
                    "INSERT INTO replays (run_hash, player_id, week, level, max_distance) VALUES (@hash, @id, @week, @level, @distance)", tx,
                    ("@hash", runHash), ("@id", playerId), ("@week", week), ("@level", nextLevel), ("@distance", distance));
                await insert.ExecuteNonQueryAsync(ct);
            }
            catch (MySqlException e) when (e.ErrorCode == MySqlErrorCode.DuplicateKeyEntry)
            {
                return new Stored(Outcome.AlreadyUploaded);
            }
            int rowLevel = 0, rowDistance = 0;
            await using (var row = GatewayDatabase.Command(c,
                             "SELECT level, max_distance FROM rank_week WHERE player_id = @id AND week = @week AND updated_at >= CURRENT_TIMESTAMP - INTERVAL " + FreshDays + " DAY",
                             tx, ("@id", playerId), ("@week", week)))
            await using (var r = await row.ExecuteReaderAsync(ct))
            {
                if (await r.ReadAsync(ct)) (rowLevel, rowDistance) = (r.GetInt32(0), r.GetInt32(1));
            }
            int level = Math.Max(Math.Max(rowLevel, bestLevel), nextLevel);
            int best = Math.Max(rowDistance, distance);
            if (level > bestLevel)
            {
                await using var raise = GatewayDatabase.Command(c, "UPDATE players SET verified_level = @level WHERE player_id = @id", tx, ("@level", level), ("@id", playerId));
                await raise.ExecuteNonQueryAsync(ct);
            }
            await using (var call = GatewayDatabase.Command(c, "CALL InsertOrUpdateRank(@id, @country, @nickname, @level, @distance, @week)", tx,
                             ("@id", playerId), ("@country", country), ("@nickname", nickname), ("@level", level), ("@distance", best), ("@week", week)))
                await call.ExecuteNonQueryAsync(ct);
            return new Stored(Outcome.Stored, level, best);
        }, ct);
}

using MySqlConnector;

namespace RankGateway.Players;

/// <summary>A registered player as a write sees it.</summary>
public sealed record Player(string Id, string? Nickname, bool Hidden)
{
    /// <summary>The nickname the rank rows carry: "null" until one was taken.</summary>
    public string RowNickname => Nickname ?? "null";
}

/// <summary>
/// The players table: registrations, their secrets' hashes, nicknames, and the refused-word list
/// (read again after ModerationRefreshSeconds, so a word the moderators add reaches every instance quickly).
/// </summary>
public sealed class PlayerStore(GatewayDatabase db, TimeProvider clock, GatewayOptions options)
{
    private readonly TimeSpan _wordsFresh = TimeSpan.FromSeconds(options.ModerationRefreshSeconds);
    private (DateTimeOffset At, IReadOnlyList<string> Words)? _words;

    public enum Registration { Registered, Taken }

    public async Task<Registration> RegisterAsync(string playerId, byte[] secretHash, CancellationToken ct)
    {
        try
        {
            await db.WithConnectionAsync(async c =>
            {
                await using var cmd = GatewayDatabase.Command(c, "INSERT INTO players (player_id, secret_hash) VALUES (@id, @hash)", null,
                    ("@id", playerId), ("@hash", secretHash));
                return await cmd.ExecuteNonQueryAsync(ct);
            }, ct);
            return Registration.Registered;
        }
        catch (MySqlException e) when (e.ErrorCode == MySqlErrorCode.DuplicateKeyEntry)
        {
            return Registration.Taken;
        }
    }

    /// <summary>The player whose secret hashes to <paramref name="secretHash"/>, or null.</summary>
    public Task<Player?> FindBySecretAsync(byte[] secretHash, CancellationToken ct) =>
        db.WithConnectionAsync(async c =>
        {
            await using var cmd = GatewayDatabase.Command(c, "SELECT player_id, nickname, hidden FROM players WHERE secret_hash = @hash", null, ("@hash", secretHash));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return null;
            return new Player(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetBoolean(2));
        }, ct);

    /// <summary>The player's nickname, on the players table and on every rank row of theirs, as one transaction.</summary>
    public Task SetNicknameAsync(string playerId, string nickname, CancellationToken ct) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            await using (var cmd = GatewayDatabase.Command(c, "UPDATE players SET nickname = @nickname WHERE player_id = @id", tx,
                             ("@nickname", nickname), ("@id", playerId)))
                await cmd.ExecuteNonQueryAsync(ct);
            await using (var call = GatewayDatabase.Command(c, "CALL UpdateNickname(@nickname, @id)", tx, ("@nickname", nickname), ("@id", playerId)))
                await call.ExecuteNonQueryAsync(ct);
            return 0;
        }, ct);

    /// <summary>Counts a replay that did not verify against its player.</summary>
    public Task CountRefusedReplayAsync(string playerId, CancellationToken ct) =>
        db.WithConnectionAsync(async c =>
        {
            await using var cmd = GatewayDatabase.Command(c, "UPDATE players SET refused_replays = refused_replays + 1 WHERE player_id = @id", null, ("@id", playerId));
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>The refused words, folded (<see cref="NicknameRule.Fold"/>); at most a few seconds old.</summary>
    public async Task<IReadOnlyList<string>> RefusedWordsAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        if (_words is { } w && now - w.At < _wordsFresh) return w.Words;
        var words = await db.WithConnectionAsync(async c =>
        {
            await using var cmd = GatewayDatabase.Command(c, "SELECT word FROM refused_words", null);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var list = new List<string>();
            while (await r.ReadAsync(ct)) list.Add(NicknameRule.Fold(r.GetString(0)));
            return (IReadOnlyList<string>)list;
        }, ct);
        _words = (now, words);
        return words;
    }
}

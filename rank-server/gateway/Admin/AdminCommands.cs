/*
 * Carries out one moderation command per process run and reports it as a line of text and an exit
 * code. RunAsync strips the options, picks a Moderation method by the command word and argument
 * count, and prints what it returns. Those methods run inside InTransaction: the ones that name a
 * player first turn the operator's text into a player id with ResolveAsync, then change rows
 * through Exec and record the action through Audit. A ModerationException thrown anywhere in that
 * work undoes the whole transaction and becomes the error line.
 */
using MySqlConnector;
using RankGateway.Players;

namespace RankGateway.Admin;

/// <summary>
/// Moderation from the command line, with an administrator's database login (its own config file):
/// rename, hide, show and delete a player, and keep the refused-word list. Each change and its line
/// in the audit log are one transaction. A player is named by player id, by public id, or by the
/// start of one (at least five characters, as the board's "Player" names show it).
/// </summary>
public static class AdminCommands
{
    /// <summary>
    /// Printed for help and appended to the unknown-command error. It is kept by hand, so a change
    /// to the switch in RunAsync, or to its default of 20 audit lines, needs the same change here.
    /// </summary>
    private const string Help = """
        commands (after: RankGateway admin --config FILE [--actor NAME]):
          rename PLAYER NAME     set the player's nickname
          hide PLAYER            leave the player's rows out of the board
          show PLAYER            put them back
          delete PLAYER          remove the player's rows, registration and secret
          words                  list the refused words
          word-add WORD          refuse nicknames holding WORD (accents and case ignored)
          word-remove WORD       take WORD off the list
          audit [N]              the last N actions (default 20)
        PLAYER: a player id, a public id, or the start of one (5 characters at least; "Player3f9a2" works too)
        """;

    /// <summary>
    /// Returns 0 when the command was done, 2 when the request was wrong or missing, and 1 when the
    /// database failed. The caller's args list is changed when --actor is taken out.
    /// </summary>
    public static async Task<int> RunAsync(IConfiguration config, List<string> args, TextWriter output, TextWriter error)
    {
        // Under sudo the process runs as another account, so SUDO_USER is preferred: it names the
        // person who typed the command. An empty value counts as unset.
        string actor = Environment.GetEnvironmentVariable("SUDO_USER") is { Length: > 0 } sudo ? sudo : Environment.UserName;
        int at = args.IndexOf("--actor");
        if (at >= 0 && at + 1 < args.Count)
        {
            actor = args[at + 1];
            // The option and its value must go before the switch, which matches exact counts:
            // "--actor ann hide 3f9a2" becomes "hide 3f9a2", two arguments.
            args.RemoveRange(at, 2);
        }
        // Answered before the settings are read, so help works without a usable database section.
        // Asking for help succeeds with 0; giving no command prints the same text but returns 2.
        if (args.Count == 0 || args[0] is "help" or "--help")
        {
            await output.WriteLineAsync(Help);
            return args.Count == 0 ? 2 : 0;
        }
        // Opens no connection yet. A bad setting throws OptionException here, outside the try, so
        // it reaches the caller.
        var db = new GatewayDatabase(DatabaseOptions.From(config.GetSection("Database")).ConnectionStrings());
        var admin = new Moderation(db, actor);
        try
        {
            // The count is part of the match, so a nickname with spaces must be quoted as one
            // argument: rename 3f9a2 Foo Bar has four and falls to the last case. So does "audit
            // 0", through its guard.
            string line = (args[0], args.Count) switch
            {
                ("rename", 3) => await admin.RenameAsync(args[1], args[2]),
                ("hide", 2) => await admin.HideAsync(args[1], true),
                ("show", 2) => await admin.HideAsync(args[1], false),
                ("delete", 2) => await admin.DeleteAsync(args[1]),
                ("words", 1) => await admin.WordsAsync(),
                ("word-add", 2) => await admin.AddWordAsync(args[1]),
                ("word-remove", 2) => await admin.RemoveWordAsync(args[1]),
                ("audit", 1) => await admin.AuditAsync(20),
                ("audit", 2) when int.TryParse(args[1], out var n) && n > 0 => await admin.AuditAsync(n),
                _ => throw new ModerationException("unknown command or wrong arguments: " + string.Join(' ', args) + "\n" + Help),
            };
            await output.WriteLineAsync(line);
            return 0;
        }
        catch (ModerationException e)
        {
            await error.WriteLineAsync("rank-admin: " + e.Message);
            return 2;
        }
        catch (DatabaseUnavailableException e)
        {
            await error.WriteLineAsync("rank-admin: " + e.Message);
            return 1;
        }
        catch (MySqlException e)
        {
            // Reached for errors that GatewayDatabase.IsUnavailable does not count as an outage,
            // such as a statement this login has no right to run.
            await error.WriteLineAsync("rank-admin: the database refused: " + e.Message);
            return 1;
        }
    }
}

/// <summary>A moderation request that cannot be carried out (one line for the operator).</summary>
public sealed class ModerationException(string message) : Exception(message);

/// <summary>The moderation actions; each writes its audit line in the same transaction.</summary>
public sealed class Moderation(GatewayDatabase db, string actor)
{
    public Task<string> RenameAsync(string who, string name) => InTransaction(async (c, tx) =>
    {
        // The empty list means no stored refused word applies to a name set here, whereas the
        // players' own nickname route passes the stored list. The other rules on form still hold.
        var verdict = NicknameRule.Check(name, []);
        if (verdict != NicknameRule.Verdict.Accepted) throw new ModerationException($"the board would not take that name ({verdict})");
        var id = await ResolveAsync(c, tx, who);
        await Exec(c, tx, "UPDATE players SET nickname = @name WHERE player_id = @id", ("@name", name), ("@id", id));
        await Exec(c, tx, "CALL UpdateNickname(@name, @id)", ("@name", name), ("@id", id));
        await Audit(c, tx, "rename", id, name);
        return $"renamed {PublicId.Of(id)} to {name}";
    });

    public Task<string> HideAsync(string who, bool hide) => InTransaction(async (c, tx) =>
    {
        var id = await ResolveAsync(c, tx, who);
        // The connection string sets UseAffectedRows to false, so the count is of rows matched,
        // not changed: hiding a player who is already hidden gives 1 and succeeds. Zero therefore
        // means the id has no row in players.
        if (await Exec(c, tx, "UPDATE players SET hidden = @hidden WHERE player_id = @id", ("@hidden", hide ? 1 : 0), ("@id", id)) == 0)
            throw new ModerationException("only a registered player can be hidden");
        await Audit(c, tx, hide ? "hide" : "show", id, "");
        return $"{(hide ? "hid" : "showed")} {PublicId.Of(id)} (the board follows within seconds)";
    });

    public Task<string> DeleteAsync(string who) => InTransaction(async (c, tx) =>
    {
        var id = await ResolveAsync(c, tx, who);
        // Both counts are kept for the audit detail, for example "3 rank rows, 1 registration". A
        // player who has rank rows but never registered gives 0 for the second, which is not an
        // error.
        int rows = await Exec(c, tx, "DELETE FROM rank_week WHERE player_id = @id", ("@id", id));
        int players = await Exec(c, tx, "DELETE FROM players WHERE player_id = @id", ("@id", id));
        await Audit(c, tx, "delete", id, $"{rows} rank rows, {players} registration");
        return $"deleted {PublicId.Of(id)}: {rows} rank rows, {(players == 1 ? "its registration" : "no registration")}";
    });

    /// <summary>
    /// Only reads, so unlike the changes it leaves no audit line.
    /// </summary>
    public Task<string> WordsAsync() => InTransaction(async (c, tx) =>
    {
        await using var cmd = GatewayDatabase.Command(c, "SELECT word FROM refused_words ORDER BY word", tx);
        await using var r = await cmd.ExecuteReaderAsync();
        var words = new List<string>();
        while (await r.ReadAsync()) words.Add(r.GetString(0));
        return words.Count == 0 ? "(no refused words)" : string.Join('\n', words);
    });

    public Task<string> AddWordAsync(string word) => InTransaction(async (c, tx) =>
    {
        // The folded form is what gets stored, so the length limits are applied to it and not to
        // the typed word. RemoveWordAsync folds the same way, which lets another spelling of the
        // word find the row.
        var folded = NicknameRule.Fold(word);
        if (folded.Length == 0 || folded.Length > 64) throw new ModerationException("a refused word needs 1 to 64 letters or digits");
        // IGNORE turns a duplicate-key error into a warning, so a word the table's key already
        // holds does not fail the command, and the action is still audited.
        await Exec(c, tx, "INSERT IGNORE INTO refused_words (word) VALUES (@word)", ("@word", folded));
        await Audit(c, tx, "word-add", null, folded);
        return $"refused word added: {folded}";
    });

    public Task<string> RemoveWordAsync(string word) => InTransaction(async (c, tx) =>
    {
        var folded = NicknameRule.Fold(word);
        // No row deleted means the word was not listed; the throw comes before Audit, so no
        // removal is recorded.
        if (await Exec(c, tx, "DELETE FROM refused_words WHERE word = @word", ("@word", folded)) == 0)
            throw new ModerationException($"'{folded}' is not on the list");
        await Audit(c, tx, "word-remove", null, folded);
        return $"refused word removed: {folded}";
    });

    public Task<string> AuditAsync(int n) => InTransaction(async (c, tx) =>
    {
        // Newest first. Word actions store a null player_id, and GetString throws on NULL, hence
        // the IFNULL; the empty text is shown as "-" below.
        await using var cmd = GatewayDatabase.Command(c, "SELECT at, actor, action, IFNULL(player_id, ''), detail FROM audit_log ORDER BY id DESC LIMIT @n", tx, ("@n", n));
        await using var r = await cmd.ExecuteReaderAsync();
        var lines = new List<string>();
        while (await r.ReadAsync())
        {
            var id = r.GetString(3);
            lines.Add($"{r.GetDateTime(0):yyyy-MM-dd HH:mm:ss.fff} {r.GetString(1)} {r.GetString(2)} {(id.Length > 0 ? PublicId.Of(id) : "-")} {r.GetString(4)}");
        }
        return lines.Count == 0 ? "(no actions yet)" : string.Join('\n', lines);
    });

    /// <summary>
    /// The work must pass both the connection and the transaction to its commands, since
    /// MySqlConnector refuses a command that lacks the connection's active transaction.
    /// </summary>
    private Task<string> InTransaction(Func<MySqlConnection, MySqlTransaction, Task<string>> work) =>
        db.InTransactionAsync(work, CancellationToken.None);

    /// <summary>The player id that <paramref name="who"/> names: an id as it is, else the one player whose public id starts so.</summary>
    private static async Task<string> ResolveAsync(MySqlConnection c, MySqlTransaction tx, string who)
    {
        // A full id is returned without a lookup, so it may match no row; callers that care must
        // check their row counts, as HideAsync does.
        if (PlayerId.IsValid(who)) return who;
        // "Player3f9a2" becomes "3f9a2", which just meets the minimum of five. The match is
        // case-sensitive: "player3f9a2" keeps its first word and fails the hex check.
        var prefix = who.StartsWith("Player", StringComparison.Ordinal) ? who["Player".Length..] : who;
        if (prefix.Length < 5 || !prefix.All(Uri.IsHexDigit)) throw new ModerationException($"'{who}' is neither a player id nor the start of a public id");
        // The comparison below is ordinal, so "3F9A2" has to become "3f9a2" first.
        prefix = prefix.ToLowerInvariant();
        // Public ids are computed by PublicId.Of, so every id is read and compared here. UNION
        // drops duplicates: a player in both tables counts once, and one with only rank rows is
        // still found.
        await using var cmd = GatewayDatabase.Command(c, "SELECT player_id FROM players UNION SELECT DISTINCT player_id FROM rank_week", tx);
        await using var r = await cmd.ExecuteReaderAsync();
        var found = new List<string>();
        while (await r.ReadAsync())
        {
            var id = r.GetString(0);
            if (PublicId.Of(id).StartsWith(prefix, StringComparison.Ordinal)) found.Add(id);
        }
        // Two or more matches are refused rather than guessed at, since the result may go straight
        // to a delete.
        return found.Count switch
        {
            1 => found[0],
            0 => throw new ModerationException($"no player's public id starts with {prefix}"),
            _ => throw new ModerationException($"{found.Count} players' public ids start with {prefix}: give more of it"),
        };
    }

    /// <summary>
    /// Returns the number of rows matched by an UPDATE or removed by a DELETE, which callers use to
    /// tell whether the target existed.
    /// </summary>
    private static async Task<int> Exec(MySqlConnection c, MySqlTransaction tx, string sql, params (string, object?)[] args)
    {
        await using var cmd = GatewayDatabase.Command(c, sql, tx, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Call it inside the same transaction as the change, so that a failed insert undoes the change
    /// too. Actor is cut to 64 characters and detail to 255; a null id, used for word actions, is
    /// stored as NULL.
    /// </summary>
    private async Task Audit(MySqlConnection c, MySqlTransaction tx, string action, string? id, string detail) =>
        await Exec(c, tx, "INSERT INTO audit_log (actor, action, player_id, detail) VALUES (@actor, @action, @id, @detail)",
            ("@actor", actor.Length <= 64 ? actor : actor[..64]), ("@action", action), ("@id", id), ("@detail", detail.Length <= 255 ? detail : detail[..255]));
}

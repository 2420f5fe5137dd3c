/*
 * Builds a source database from the schema, the procedures and the migration script, fills it,
 * then sends it through the backup and restore scripts into a second database. Run starts the
 * repository's scripts and Load feeds SQL files to the mariadb client; both fail the test on a
 * non-zero exit code. Checksums compares the two databases table by table, and a procedure call on
 * the restored copy comes last because it changes the data. Dispose drops both databases and the
 * backup file.
 */
using System.Diagnostics;

namespace RankGateway.Tests;

/// <summary>
/// A backup restored: a database of its own (the rank table, the procedures and the gateway's tables,
/// with rows of every kind of value) saved by scripts/rank-backup.sh and restored by
/// scripts/rank-restore.sh into another; every table's checksum and the procedures come back.
/// </summary>
[Collection(GatewayCollection.Name)]
public sealed class BackupTests(GatewayServer server) : IDisposable
{
    private readonly string _source = "backup_src_" + Guid.NewGuid().ToString("N")[..8];
    private readonly string _target = "backup_dst_" + Guid.NewGuid().ToString("N")[..8];
    private readonly string _file = Path.Combine(Path.GetTempPath(), "rank-backup-" + Guid.NewGuid().ToString("N")[..8] + ".sql.gz");
    private string Cnf => Path.Combine(server.Folder, "admin.cnf");

    private static string Run(string script, params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(Path.Combine(GatewayServer.RepoRoot(), "scripts", script));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Closing the input gives a script that tries to read from it an end of file instead of a
        // wait without end.
        p.StandardInput.Close();
        // Standard output is drained in the background while standard error is read, because a
        // full pipe on either one would block the script and WaitForExit would never return.
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{script} failed: {err}");
        return output.GetAwaiter().GetResult() + err;
    }

    private void Load(string database, string file)
    {
        var psi = new ProcessStartInfo("mariadb") { RedirectStandardInput = true, RedirectStandardError = true };
        // The client accepts --defaults-extra-file only as its first option, so it has to stay
        // ahead of the database name.
        foreach (var a in new[] { "--defaults-extra-file=" + Cnf, database }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(File.ReadAllText(file));
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    /// <summary>
    /// CHECKSUM TABLE answers with the database-qualified table name and the checksum. Only the
    /// checksum is kept, behind the bare table name, since the qualified names differ between
    /// source and target.
    /// </summary>
    private List<string> Checksums(string database) =>
        new[] { "rank_week", "players", "replays", "refused_words", "audit_log", "schema_version" }
            .Select(t => t + "=" + server.Query($"CHECKSUM TABLE {database}.{t}").Single().Split('|')[1]).ToList();

    [Fact]
    public void A_backup_restores_every_table_and_procedure_into_an_empty_database()
    {
        server.Admin($"CREATE DATABASE {_source} CHARACTER SET utf8mb4 COLLATE utf8mb4_unicode_ci");
        var root = Path.Combine(GatewayServer.RepoRoot(), "rank-server");
        Load(_source, Path.Combine(root, "schema.sql"));
        Load(_source, Path.Combine(root, "procedures.sql"));
        Run("rank-migrate.sh", Cnf, _source);
        var id = Guid.NewGuid().ToString("D");
        // The nickname has leading spaces, an accented letter and a four-byte emoji, and the hash
        // is raw binary: values that a wrong character set or careless quoting in the dump would
        // alter.
        server.Admin($"INSERT INTO {_source}.players (player_id, secret_hash, nickname, verified_level) VALUES (@id, UNHEX(SHA2('s', 256)), '  Zoë 🚗', 12)", ("@id", id));
        server.Admin($"CALL {_source}.InsertOrUpdateRank(@id, 'DEU', '  Zoë 🚗', 12, 345, 7)", ("@id", id));
        server.Admin($"INSERT INTO {_source}.replays (run_hash, player_id, week, level, max_distance) VALUES (UNHEX(SHA2('run', 256)), @id, 7, 12, 345)", ("@id", id));
        server.Admin($"INSERT INTO {_source}.refused_words (word) VALUES ('zogwort')");
        server.Admin($"INSERT INTO {_source}.audit_log (actor, action, player_id, detail) VALUES ('mod', 'rename', @id, 'Zoë')", ("@id", id));

        Run("rank-backup.sh", Cnf, _source, _file);
        // Nothing here creates the target database, so the restore script has to do it.
        Run("rank-restore.sh", Cnf, _target, _file);

        Assert.Equal(Checksums(_source), Checksums(_target));
        // Equal checksums alone would also accept a value already damaged in the source, so one
        // row is compared with literal values.
        Assert.Equal([$"{id}|DEU|  Zoë 🚗|12|345"],
            server.Query($"SELECT player_id, country, nickname, level, max_distance FROM {_target}.rank_week"));
        // Same player and week as the restored row, so a working procedure raises its level from
        // 12 to 13 and leaves a single row.
        server.Admin($"CALL {_target}.InsertOrUpdateRank(@id, 'DEU', 'Again', 13, 400, 7)", ("@id", id));
        Assert.Equal(["13"], server.Query($"SELECT level FROM {_target}.rank_week"));
    }

    public void Dispose()
    {
        // IF EXISTS lets the cleanup run after a test that failed before either database was made.
        server.Admin($"DROP DATABASE IF EXISTS {_source}");
        server.Admin($"DROP DATABASE IF EXISTS {_target}");
        File.Delete(_file);
    }
}

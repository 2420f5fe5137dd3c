namespace RankGateway;

/// <summary>
/// The gateway refuses to start on tables older than it needs (the migrations were not run). A
/// database it cannot reach at start is no reason to stay down: it answers 503 until it can.
/// </summary>
public static class SchemaCheck
{
    /// <summary>The last migration (rank-server/migrations) this gateway's queries rely on.</summary>
    public const int Needed = 1;

    public static async Task<string?> ProblemAsync(GatewayDatabase db)
    {
        try
        {
            int version = await db.WithConnectionAsync(async c =>
            {
                await using var cmd = GatewayDatabase.Command(c, "SELECT IFNULL(MAX(version), 0) FROM schema_version", null);
                return Convert.ToInt32(await cmd.ExecuteScalarAsync(CancellationToken.None), System.Globalization.CultureInfo.InvariantCulture);
            }, CancellationToken.None);
            return version >= Needed ? null : $"the rank database is at schema version {version}, this gateway needs {Needed}: run scripts/rank-migrate.sh";
        }
        catch (DatabaseUnavailableException e)
        {
            await Console.Error.WriteLineAsync("rank-gateway: the rank database is not reachable at start (" + Records.Replay.OneLine(e.InnerException?.Message ?? "") + "); answering 503 until it is");
            return null;
        }
        catch (MySqlConnector.MySqlException e)
        {
            return "the rank database's schema_version cannot be read (" + e.Message + "): run scripts/rank-migrate.sh";
        }
    }
}

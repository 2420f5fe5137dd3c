using MySqlConnector;

namespace RankGateway;

/// <summary>
/// The rank database as the gateway reaches it: pooled connections with its own login, to the first
/// of its servers that opens (the one that opened last is tried first). An error that means the
/// database cannot be reached now (every server is down, a node is not ready, a call timed out or
/// the connection was lost) becomes <see cref="DatabaseUnavailableException"/>, which the service
/// answers with 503 and Retry-After; since every write is one transaction, nothing of it stays.
/// Only the open moves to the next server: a call cut off in the middle may have committed, so it
/// is not sent again here (the client's retry meets the same checks as a new request).
/// </summary>
public sealed class GatewayDatabase
{
    private readonly string[] _servers;
    private int _preferred;

    public GatewayDatabase(IReadOnlyList<string> connectionStrings)
    {
        if (connectionStrings.Count == 0) throw new ArgumentException("no database server", nameof(connectionStrings));
        _servers = connectionStrings.ToArray();
    }

    public GatewayDatabase(string connectionString) : this([connectionString]) { }

    public async Task<MySqlConnection> OpenAsync(CancellationToken ct)
    {
        int first = Volatile.Read(ref _preferred);
        Exception? last = null;
        for (int i = 0; i < _servers.Length; i++)
        {
            int index = (first + i) % _servers.Length;
            var c = new MySqlConnection(_servers[index]);
            try
            {
                await c.OpenAsync(ct);
                if (index != first) Volatile.Write(ref _preferred, index);
                return c;
            }
            catch (Exception e) when (IsUnavailable(e))
            {
                await c.DisposeAsync();
                MySqlConnection.ClearPool(c);
                last = e;
            }
        }
        throw new DatabaseUnavailableException(last!);
    }

    /// <summary>Runs <paramref name="work"/> on an open connection, turning an outage into <see cref="DatabaseUnavailableException"/>.</summary>
    public async Task<T> WithConnectionAsync<T>(Func<MySqlConnection, Task<T>> work, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        try
        {
            return await work(c);
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            MySqlConnection.ClearPool(c);
            throw new DatabaseUnavailableException(e);
        }
    }

    /// <summary>Runs <paramref name="work"/> in one transaction: committed when it returns, rolled back when anything throws.</summary>
    public Task<T> InTransactionAsync<T>(Func<MySqlConnection, MySqlTransaction, Task<T>> work, CancellationToken ct) =>
        WithConnectionAsync(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.ReadCommitted, ct);
            var result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }, ct);

    public static bool IsUnavailable(Exception e) => e switch
    {
        DatabaseUnavailableException => false,
        MySqlException m => m.IsTransient || m.ErrorCode is MySqlErrorCode.UnableToConnectToHost or MySqlErrorCode.CommandTimeoutExpired
            or MySqlErrorCode.LockDeadlock or MySqlErrorCode.LockWaitTimeout or MySqlErrorCode.TooManyUserConnections
            or MySqlErrorCode.ConnectionCountError
            || (int)m.ErrorCode is 1047 or 2006 or 2013 || m.InnerException is IOException or System.Net.Sockets.SocketException,
        IOException or System.Net.Sockets.SocketException or TimeoutException => true,
        InvalidOperationException when e.InnerException is MySqlException inner => IsUnavailable(inner),
        _ => false,
    };

    public static MySqlCommand Command(MySqlConnection c, string sql, MySqlTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = new MySqlCommand(sql, c, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }
}

/// <summary>The database cannot be reached now; the request is answered 503 with Retry-After.</summary>
public sealed class DatabaseUnavailableException(Exception inner) : Exception("the rank database is not reachable: " + inner.Message, inner);

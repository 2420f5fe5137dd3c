/*
 * Forwards bytes between a loopback port and the database port, so that a test decides when the
 * path breaks. AcceptAsync pairs each accepted client with a new connection to the target and
 * starts two PumpAsync loops, one per direction; only the client-to-database loop looks for the
 * text set by CutAt. The constructor already calls Up, so a later Up belongs after a Down. Port
 * stays the same through both, which lets a running gateway reconnect without new settings.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RankGateway.Tests;

/// <summary>
/// A loopback link between a gateway and its database that a test can cut: down (every connection
/// dropped, new ones refused), up again, or cut at the moment a connection sends a given statement.
/// </summary>
internal sealed class DatabaseLink : IDisposable
{
    private readonly int _target;
    private readonly List<TcpClient> _open = new();
    private TcpListener? _listener;
    private volatile string? _cutAt;

    public DatabaseLink(int target)
    {
        _target = target;
        // Binding to port 0 makes the system pick a free port; the probe stops before Up so that
        // the real listener can bind the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Up();
    }

    public int Port { get; }

    /// <summary>How many connections were cut at the statement.</summary>
    public int Cuts;

    public void Up()
    {
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = AcceptAsync(_listener);
    }

    public void Down()
    {
        _listener?.Stop();
        // AcceptAsync adds to this list from its own task, so adding and clearing share the lock.
        // Disposing the sockets fails the pending reads in PumpAsync, which ends those loops.
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    /// <summary>Drops the connection that sends <paramref name="statement"/>, before the database sees it.</summary>
    public void CutAt(string? statement) => _cutAt = statement;

    private async Task AcceptAsync(TcpListener listener)
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync();
                var upstream = new TcpClient();
                await upstream.ConnectAsync(IPAddress.Loopback, _target);
                lock (_open) { _open.Add(client); _open.Add(upstream); }
                _ = PumpAsync(client, upstream, watch: true);
                _ = PumpAsync(upstream, client, watch: false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to, bool watch)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            var src = from.GetStream();
            var dst = to.GetStream();
            int n;
            while ((n = await src.ReadAsync(buffer)) > 0)
            {
                if (watch && _cutAt is { } cut && Encoding.UTF8.GetString(buffer, 0, n).Contains(cut, StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref Cuts);
                    // Linger with zero seconds makes closing send a reset and drop unsent data, so
                    // both ends see an abrupt loss instead of an orderly close.
                    from.Client.LingerState = new LingerOption(true, 0);
                    to.Client.LingerState = new LingerOption(true, 0);
                    from.Dispose();
                    to.Dispose();
                    return;
                }
                await dst.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            // Whichever direction ends first closes both sockets, which ends the other loop too.
            from.Dispose();
            to.Dispose();
        }
    }

    public void Dispose() => Down();
}

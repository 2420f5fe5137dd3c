using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Rank;

/// <summary>Loopback listeners that play a server's failures: one that forwards to the real server, one that accepts and never answers.</summary>
internal sealed class LoopbackListener : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    private LoopbackListener(int port, int? forwardTo)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop(forwardTo);
    }

    public int Port { get; }

    /// <summary>Accepts connections and never sends a byte.</summary>
    public static LoopbackListener Silent() => new(0, null);

    /// <summary>Forwards every connection on <paramref name="port"/> to <paramref name="target"/>.</summary>
    public static LoopbackListener Forward(int port, int target) => new(port, target);

    /// <summary>A port nothing listens on (right now).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop(int? forwardTo)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held) _held.Add(client);
                if (forwardTo is not { } target) continue;
                var upstream = new TcpClient();
                await upstream.ConnectAsync(IPAddress.Loopback, target, _stop.Token);
                lock (_held) _held.Add(upstream);
                _ = Pump(client.GetStream(), upstream.GetStream());
                _ = Pump(upstream.GetStream(), client.GetStream());
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private volatile bool _frozen;

    /// <summary>From now on the forwarded connections stay open and carry nothing, as on a machine that hangs.</summary>
    public void Freeze() => _frozen = true;

    private async Task Pump(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                while (_frozen) await Task.Delay(Timeout.Infinite, _stop.Token);
                await to.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        finally { to.Close(); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

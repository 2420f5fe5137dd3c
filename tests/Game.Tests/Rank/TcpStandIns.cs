using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Rank;

/// <summary>Loopback listeners that play a server's failures: one that forwards to the real server, one that accepts and never answers.</summary>
internal sealed class LoopbackListener : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    private LoopbackListener(int port, int? forwardTo, byte[]? garbage = null)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _garbage = garbage;
        _ = AcceptLoop(forwardTo);
    }

    private readonly byte[]? _garbage;

    public int Port { get; }

    /// <summary>Accepts connections and never sends a byte.</summary>
    public static LoopbackListener Silent() => new(0, null);

    /// <summary>
    /// Greets every connection as a MariaDB server does (a well-formed handshake offering
    /// mysql_native_password, no TLS) and answers the client's login with <paramref name="garbage"/>
    /// in one packet.
    /// </summary>
    public static LoopbackListener GreetsThenGarbage(byte[] garbage) => new(0, null, garbage);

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
                if (_garbage != null) _ = GreetThenGarbage(client.GetStream(), _garbage);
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

    private async Task GreetThenGarbage(NetworkStream s, byte[] garbage)
    {
        try
        {
            await s.WriteAsync(Packet(0, Greeting()), _stop.Token);
            var header = new byte[4];
            await s.ReadExactlyAsync(header, _stop.Token);
            var login = new byte[header[0] | header[1] << 8 | header[2] << 16];
            await s.ReadExactlyAsync(login, _stop.Token);
            await s.WriteAsync(Packet((byte)(header[3] + 1), garbage), _stop.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or EndOfStreamException) { }
    }

    /// <summary>A protocol-10 handshake: version, thread id, a 20-byte scramble, capabilities, utf8mb4, the native password plugin.</summary>
    private static byte[] Greeting()
    {
        var b = new List<byte> { 10 };
        b.AddRange("10.11.6-MariaDB\0"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(7));
        b.AddRange("abcdefgh"u8.ToArray());
        b.Add(0);
        // LONG_PASSWORD, CONNECT_WITH_DB, PROTOCOL_41, TRANSACTIONS, SECURE_CONNECTION | PLUGIN_AUTH
        const uint caps = 0x1 | 0x8 | 0x200 | 0x2000 | 0x8000 | 0x80000;
        b.AddRange(BitConverter.GetBytes((ushort)(caps & 0xFFFF)));
        b.Add(45); // utf8mb4_general_ci
        b.AddRange(BitConverter.GetBytes((ushort)2)); // autocommit
        b.AddRange(BitConverter.GetBytes((ushort)(caps >> 16)));
        b.Add(21);
        b.AddRange(new byte[10]);
        b.AddRange("ijklmnopqrst"u8.ToArray());
        b.Add(0);
        b.AddRange("mysql_native_password\0"u8.ToArray());
        return b.ToArray();
    }

    private static byte[] Packet(byte sequence, byte[] body) =>
        [(byte)body.Length, (byte)(body.Length >> 8), (byte)(body.Length >> 16), sequence, .. body];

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

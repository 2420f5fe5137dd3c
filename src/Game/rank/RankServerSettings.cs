using System.Globalization;
using System.Net;
using Engine;
using MySqlConnector;

namespace Game.Rank;

/// <summary>
/// Where the rank server is and how to log in, from the settings "rank.host", "rank.port",
/// "rank.database", "rank.user" and "rank.password", plus the TLS mode ("rank.sslMode", "rank.sslCa")
/// and the two timeouts ("rank.connectTimeoutSeconds", "rank.commandTimeoutSeconds").
/// The password is kept only inside the connection string and never described. "rank.hosts" adds
/// more servers of the same database ("host:port,host:port", a cluster's nodes), tried in turn.
/// </summary>
public sealed record RankServerSettings
{
    public const string DefaultPort = "3306";
    public const int DefaultConnectTimeout = 5;
    public const int DefaultCommandTimeout = 5;

    public string Server { get; init; } = "";
    public string Port { get; init; } = DefaultPort;
    public string Database { get; init; } = "";
    public string Uid { get; init; } = "";
    public string Password { get; init; } = "";
    /// <summary>"" picks: no TLS for a server on this machine, VerifyFull for any other.</summary>
    public string SslMode { get; init; } = "";
    public string SslCa { get; init; } = "";
    public int ConnectTimeoutSeconds { get; init; } = DefaultConnectTimeout;
    public int CommandTimeoutSeconds { get; init; } = DefaultCommandTimeout;
    /// <summary>Further servers, "host" or "host:port" (the port of <see cref="Port"/> when left out).</summary>
    public IReadOnlyList<string> Hosts { get; init; } = [];
    /// <summary>"rank.mode": "direct" talks to the database, "gateway" to the rank gateways of <see cref="GatewayUrls"/>.</summary>
    public string Mode { get; init; } = DirectMode;
    /// <summary>"rank.gatewayUrls": the gateways of one leaderboard, tried in turn like <see cref="Hosts"/>.</summary>
    public IReadOnlyList<string> GatewayUrls { get; init; } = [];

    public const string DirectMode = "direct";
    public const string GatewayMode = "gateway";

    public bool UsesGateway => Mode == GatewayMode;

    /// <summary>How long one connection cycle may take, a retry on the next server included.</summary>
    public TimeSpan CycleLimit => TimeSpan.FromSeconds(ConnectTimeoutSeconds + CommandTimeoutSeconds);

    public static RankServerSettings From(Settings s) => new()
    {
        Server = s.Get("rank.host").Trim(),
        Port = s.Get("rank.port", DefaultPort).Trim(),
        Database = s.Get("rank.database").Trim(),
        Uid = s.Get("rank.user").Trim(),
        Password = s.Get("rank.password"),
        SslMode = s.Get("rank.sslMode").Trim(),
        SslCa = s.Get("rank.sslCa").Trim(),
        ConnectTimeoutSeconds = s.GetInt("rank.connectTimeoutSeconds", DefaultConnectTimeout),
        CommandTimeoutSeconds = s.GetInt("rank.commandTimeoutSeconds", DefaultCommandTimeout),
        Hosts = s.Get("rank.hosts").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        Mode = s.Get("rank.mode", DirectMode).Trim().ToLowerInvariant(),
        GatewayUrls = s.Get("rank.gatewayUrls").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
    };

    /// <summary>Every server to try, in order: rank.host first (when set), then each of rank.hosts.</summary>
    public IReadOnlyList<RankServerSettings> Servers()
    {
        var list = new List<RankServerSettings>();
        if (Server.Length > 0) list.Add(this with { Hosts = [] });
        foreach (var h in Hosts)
        {
            int colon = h.LastIndexOf(':');
            bool hasPort = colon > 0 && h.IndexOf(':', StringComparison.Ordinal) == colon; // not an IPv6 address
            list.Add(this with { Server = hasPort ? h[..colon] : h, Port = hasPort ? h[(colon + 1)..] : Port, Hosts = [] });
        }
        if (list.Count == 0) list.Add(this);
        return list;
    }

    /// <summary>True for a server on this machine (loopback address, "localhost" or a socket path).</summary>
    public bool IsLocal =>
        Server.Equals("localhost", StringComparison.OrdinalIgnoreCase) || Server.StartsWith('/')
        || (IPAddress.TryParse(Server, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>"host:port/database as user" for log lines; never the password.</summary>
    public string Describe() => $"{Server}:{Port}/{Database} as {Uid}";

    /// <summary>
    /// The connection string, or null with the reason when the settings cannot be used: no host,
    /// a bad port or timeout, or a server elsewhere without a verified TLS mode (the library's
    /// default, Preferred, falls back to plain text without a word).
    /// </summary>
    public string? ConnectionString(out string problem)
    {
        problem = "";
        if (Server.Length == 0) { problem = "the setting rank.host is empty"; return null; }
        if (!uint.TryParse(Port, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is 0 or > 65535)
        {
            problem = $"the setting rank.port is not a port number: '{Port}'";
            return null;
        }
        if (ConnectTimeoutSeconds < 1 || CommandTimeoutSeconds < 1)
        {
            problem = "the rank server timeouts must be at least 1 second";
            return null;
        }
        MySqlSslMode mode;
        if (SslMode.Length == 0) mode = IsLocal ? MySqlSslMode.None : MySqlSslMode.VerifyFull;
        else if (!Enum.TryParse(SslMode, ignoreCase: true, out mode) || !Enum.IsDefined(mode))
        {
            problem = $"the setting rank.sslMode is not a TLS mode: '{SslMode}'";
            return null;
        }
        if (!IsLocal && mode is not (MySqlSslMode.VerifyCA or MySqlSslMode.VerifyFull))
        {
            problem = $"rank server {Server} is not on this machine: rank.sslMode must be VerifyFull or VerifyCA, not {mode}";
            return null;
        }
        var b = new MySqlConnectionStringBuilder
        {
            Server = Server,
            Port = port,
            Database = Database,
            UserID = Uid,
            Password = Password,
            SslMode = mode,
            ConnectionTimeout = (uint)ConnectTimeoutSeconds,
            DefaultCommandTimeout = (uint)CommandTimeoutSeconds,
            // A command that times out closes its connection at once: the library would first send KILL
            // QUERY over a new connection to the same, possibly hung, server and wait 2 s more for it.
            CancellationTimeout = -1,
            // Pooled: a fresh physical connection would re-read each procedure's parameter list.
            Pooling = true,
            // Matched rows, not changed rows: an upload that changes nothing still counts as stored.
            UseAffectedRows = false,
            CharacterSet = "utf8mb4",
        };
        if (SslCa.Length > 0) b.SslCa = SslCa;
        if (Server.StartsWith('/')) b.ConnectionProtocol = MySqlConnectionProtocol.UnixSocket;
        return b.ConnectionString;
    }
}

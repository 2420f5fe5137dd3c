using System.Globalization;
using System.Net;
using MySqlConnector;

namespace RankGateway;

/// <summary>
/// The gateway's settings, read once at start from its configuration file and the GATEWAY_
/// environment variables (sections "Database", "Limits", "Records"). Every value is checked here:
/// a bad one stops the start with one line naming the key.
/// </summary>
public sealed record GatewayOptions
{
    /// <summary>Addresses Kestrel listens on (";"-separated); port 0 picks a free one.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";
    /// <summary>When set, the gateway writes the address it listens on here once it listens.</summary>
    public string UrlFile { get; init; } = "";
    /// <summary>A TLS terminator in front (a load balancer): plain HTTP may then listen on other addresses.</summary>
    public bool BehindTlsProxy { get; init; }
    /// <summary>Proxies whose X-Forwarded-For and X-Forwarded-Proto are believed.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];
    /// <summary>How old the refused words and the hidden players an instance uses may be: moderation reaches every instance within this.</summary>
    public int ModerationRefreshSeconds { get; init; } = 10;

    public DatabaseOptions Database { get; init; } = new();
    public LimitOptions Limits { get; init; } = new();
    public RecordOptions Records { get; init; } = new();

    public static GatewayOptions From(IConfiguration c)
    {
        var proxies = new List<IPAddress>();
        foreach (var p in Split(c["TrustedProxies"]))
            proxies.Add(IPAddress.TryParse(p, out var ip) ? ip : throw new OptionException("TrustedProxies", $"'{p}' is not an IP address"));
        var o = new GatewayOptions
        {
            Urls = c["Urls"] is { Length: > 0 } u ? u : "http://127.0.0.1:0",
            UrlFile = c["UrlFile"] ?? "",
            BehindTlsProxy = Bool(c, "BehindTlsProxy", false),
            TrustedProxies = proxies,
            ModerationRefreshSeconds = Int(c, "ModerationRefreshSeconds", 10, 0, 3600),
            Database = DatabaseOptions.From(c.GetSection("Database")),
            Limits = LimitOptions.From(c.GetSection("Limits")),
            Records = RecordOptions.From(c.GetSection("Records")),
        };
        foreach (var url in o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri))
                throw new OptionException("Urls", $"'{url}' is not an address");
            bool loopback = uri.Host == "localhost" || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
            // Bearer secrets cross the network only inside TLS.
            if (uri.Scheme == "http" && !loopback && !o.BehindTlsProxy)
                throw new OptionException("Urls", $"{url} is plain HTTP on a network address: use https, or set BehindTlsProxy when a TLS terminator is in front");
        }
        return o;
    }

    internal static IEnumerable<string> Split(string? list) =>
        (list ?? "").Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    internal static int Int(IConfiguration c, string key, int fallback, int min, int max)
    {
        var text = c[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new OptionException(Path(c, key), $"'{text}' is not a whole number from {min} to {max}");
        return v;
    }

    internal static bool Bool(IConfiguration c, string key, bool fallback)
    {
        var text = c[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return bool.TryParse(text, out var v) ? v : throw new OptionException(Path(c, key), $"'{text}' is not true or false");
    }

    internal static string Path(IConfiguration c, string key) => c is IConfigurationSection s ? s.Path + ":" + key : key;
}

/// <summary>The rank database and the gateway's own login to it.</summary>
public sealed record DatabaseOptions
{
    public string Host { get; init; } = "127.0.0.1";
    public int Port { get; init; } = 3306;
    /// <summary>
    /// Further servers of the same database (the other nodes of a Galera cluster), "host:port"
    /// separated by commas, tried in order when the one in use cannot be opened.
    /// </summary>
    public IReadOnlyList<(string Host, int Port)> Hosts { get; init; } = [];
    public string Name { get; init; } = "twinlanes_rank";
    public string User { get; init; } = "twinlanes_gateway";
    /// <summary>Read from <c>PasswordFile</c> (a file only the service may read), or the Password key.</summary>
    public string Password { get; init; } = "";
    /// <summary>Empty: no TLS on this machine, VerifyFull elsewhere.</summary>
    public string SslMode { get; init; } = "";
    public string SslCa { get; init; } = "";
    public int MaxPoolSize { get; init; } = 32;
    public int ConnectTimeoutSeconds { get; init; } = 3;
    public int CommandTimeoutSeconds { get; init; } = 5;

    public static DatabaseOptions From(IConfigurationSection c)
    {
        string password = c["Password"] ?? "";
        if (c["PasswordFile"] is { Length: > 0 } file)
        {
            try { password = File.ReadAllText(file).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new OptionException("Database:PasswordFile", $"cannot read {file}: {e.Message}");
            }
        }
        int port = GatewayOptions.Int(c, "Port", 3306, 1, 65535);
        var hosts = new List<(string, int)>();
        foreach (var entry in GatewayOptions.Split(c["Hosts"]))
        {
            int colon = entry.LastIndexOf(':');
            if (colon < 0) { hosts.Add((entry, port)); continue; }
            if (colon == 0 || !int.TryParse(entry.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535)
                throw new OptionException("Database:Hosts", $"'{entry}' is not host:port");
            hosts.Add((entry[..colon], p));
        }
        return new DatabaseOptions
        {
            Host = c["Host"] is { Length: > 0 } h ? h : "127.0.0.1",
            Port = port,
            Hosts = hosts,
            Name = c["Name"] is { Length: > 0 } n ? n : "twinlanes_rank",
            User = c["User"] is { Length: > 0 } u ? u : "twinlanes_gateway",
            Password = password,
            SslMode = c["SslMode"] ?? "",
            SslCa = c["SslCa"] ?? "",
            MaxPoolSize = GatewayOptions.Int(c, "MaxPoolSize", 32, 1, 1000),
            ConnectTimeoutSeconds = GatewayOptions.Int(c, "ConnectTimeoutSeconds", 3, 1, 60),
            CommandTimeoutSeconds = GatewayOptions.Int(c, "CommandTimeoutSeconds", 5, 1, 600),
        };
    }

    private static bool IsLocal(string host) => host == "localhost" || host.StartsWith('/') || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>The connection string of <see cref="Host"/>.</summary>
    public string ConnectionString() => ConnectionString(Host, Port);

    /// <summary>One connection string per server, <see cref="Host"/> first, then <see cref="Hosts"/> in order.</summary>
    public IReadOnlyList<string> ConnectionStrings()
    {
        var list = new List<string> { ConnectionString(Host, Port) };
        foreach (var (host, port) in Hosts) list.Add(ConnectionString(host, port));
        return list;
    }

    private string ConnectionString(string host, int port)
    {
        MySqlSslMode mode;
        if (SslMode.Length == 0) mode = IsLocal(host) ? MySqlSslMode.None : MySqlSslMode.VerifyFull;
        else if (!Enum.TryParse(SslMode, ignoreCase: true, out mode) || !Enum.IsDefined(mode))
            throw new OptionException("Database:SslMode", $"'{SslMode}' is not a TLS mode");
        if (!IsLocal(host) && mode is not (MySqlSslMode.VerifyCA or MySqlSslMode.VerifyFull))
            throw new OptionException("Database:SslMode", $"database {host} is not on this machine: VerifyFull or VerifyCA, not {mode}");
        var b = new MySqlConnectionStringBuilder
        {
            Server = host,
            Port = (uint)port,
            Database = Name,
            UserID = User,
            Password = Password,
            SslMode = mode,
            Pooling = true,
            MaximumPoolSize = (uint)MaxPoolSize,
            ConnectionTimeout = (uint)ConnectTimeoutSeconds,
            DefaultCommandTimeout = (uint)CommandTimeoutSeconds,
            CancellationTimeout = -1,
            UseAffectedRows = false,
            CharacterSet = "utf8mb4",
        };
        if (SslCa.Length > 0) b.SslCa = SslCa;
        if (host.StartsWith('/')) b.ConnectionProtocol = MySqlConnectionProtocol.UnixSocket;
        return b.ConnectionString;
    }
}

/// <summary>What one client may ask of one instance.</summary>
public sealed record LimitOptions
{
    /// <summary>A record's body: the longest level's replay is a few tens of KB, as a JSON string somewhat more.</summary>
    public int RecordBodyBytes { get; init; } = 256 * 1024;
    /// <summary>Every other body (a registration, a nickname).</summary>
    public int SmallBodyBytes { get; init; } = 4 * 1024;
    public int PerAddressPerMinute { get; init; } = 120;
    public int PerPlayerPerMinute { get; init; } = 30;
    public int RegistrationsPerAddressPerMinute { get; init; } = 10;
    /// <summary>How long a client may take to send its request headers (slow clients are cut off).</summary>
    public int HeaderTimeoutSeconds { get; init; } = 10;
    /// <summary>The slowest body a client may trickle, after a few seconds' grace.</summary>
    public int MinBodyBytesPerSecond { get; init; } = 240;
    public int MaxConnections { get; init; } = 10_000;

    public static LimitOptions From(IConfigurationSection c) => new()
    {
        RecordBodyBytes = GatewayOptions.Int(c, "RecordBodyBytes", 256 * 1024, 1024, 16 * 1024 * 1024),
        SmallBodyBytes = GatewayOptions.Int(c, "SmallBodyBytes", 4 * 1024, 256, 1024 * 1024),
        PerAddressPerMinute = GatewayOptions.Int(c, "PerAddressPerMinute", 120, 1, 1_000_000),
        PerPlayerPerMinute = GatewayOptions.Int(c, "PerPlayerPerMinute", 30, 1, 1_000_000),
        RegistrationsPerAddressPerMinute = GatewayOptions.Int(c, "RegistrationsPerAddressPerMinute", 10, 1, 1_000_000),
        HeaderTimeoutSeconds = GatewayOptions.Int(c, "HeaderTimeoutSeconds", 10, 1, 300),
        MinBodyBytesPerSecond = GatewayOptions.Int(c, "MinBodyBytesPerSecond", 240, 1, 1_000_000),
        MaxConnections = GatewayOptions.Int(c, "MaxConnections", 10_000, 1, 1_000_000),
    };
}

/// <summary>How records are verified: the folder of game builds and the remote values a run may use.</summary>
public sealed record RecordOptions
{
    /// <summary>One sub-folder per fingerprint, each a published game whose executable is "TwinLanes".</summary>
    public string BuildsFolder { get; init; } = "";
    /// <summary>A JSON object of the cfg_ values that change a run, as the live remote configuration serves them.</summary>
    public string RemoteValuesFile { get; init; } = "";
    public int VerifyTimeoutSeconds { get; init; } = 30;
    public int MaxConcurrentVerifications { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    /// <summary>How long a record waits for a free verification slot before it is answered 503.</summary>
    public int QueueSeconds { get; init; } = 5;
    /// <summary>A run may end this long before the current rank week began and still count for it (an upload after midnight).</summary>
    public int WeekGraceMinutes { get; init; } = 30;

    public static RecordOptions From(IConfigurationSection c) => new()
    {
        BuildsFolder = c["BuildsFolder"] ?? "",
        RemoteValuesFile = c["RemoteValuesFile"] ?? "",
        VerifyTimeoutSeconds = GatewayOptions.Int(c, "VerifyTimeoutSeconds", 30, 1, 600),
        MaxConcurrentVerifications = GatewayOptions.Int(c, "MaxConcurrentVerifications", Math.Max(1, Environment.ProcessorCount / 2), 1, 256),
        QueueSeconds = GatewayOptions.Int(c, "QueueSeconds", 5, 0, 120),
        WeekGraceMinutes = GatewayOptions.Int(c, "WeekGraceMinutes", 30, 0, 24 * 60),
    };
}

/// <summary>A setting that cannot be used; the gateway does not start.</summary>
public sealed class OptionException(string key, string problem) : Exception($"setting {key}: {problem}")
{
    public string Key { get; } = key;
}

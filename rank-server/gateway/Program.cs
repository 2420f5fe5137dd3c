/*
 * Turns the command line into either a moderation command or the running HTTP service, and the
 * result into the exit code. Both modes build their settings through Configuration, so they read
 * the same file and environment. ServeAsync checks options, remote values and database schema
 * before it builds the app, then starts listening, publishes its address and waits for shutdown.
 * Bad arguments, bad options, an unfit schema or a failed start end with one line on standard
 * error and code 2.
 */
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using RankGateway;
using RankGateway.Admin;
using RankGateway.Http;
using RankGateway.Players;
using RankGateway.Records;

// RankGateway [serve] --config FILE        the HTTP service
// RankGateway admin --config FILE COMMAND   moderation (see AdminCommands)
var rest = args.ToList();
// A leading option means the mode was left out: "--config a.json" gives "serve" and keeps both
// arguments, while "admin --config a.json X" gives "admin" and ends with only X in rest.
string mode = rest.Count > 0 && !rest[0].StartsWith('-') ? rest[0] : "serve";
if (rest.Count > 0 && rest[0] == mode) rest.RemoveAt(0);
string? configFile = null;
int at = rest.IndexOf("--config");
if (at >= 0)
{
    if (at + 1 >= rest.Count) return Usage("--config needs a file");
    configFile = rest[at + 1];
    rest.RemoveRange(at, 2);
    if (!File.Exists(configFile)) return Usage($"config file {configFile} not found");
}

try
{
    switch (mode)
    {
        case "admin":
            return await AdminCommands.RunAsync(Configuration(configFile), rest, Console.Out, Console.Error);
        // Anything left after the mode and --config are taken out is refused here, so a mistyped
        // argument falls to the usage line instead of starting the service.
        case "serve" when rest.Count == 0:
            return await ServeAsync(configFile);
        default:
            return Usage($"unknown command: {string.Join(' ', args)}");
    }
}
catch (OptionException e)
{
    await Console.Error.WriteLineAsync("rank-gateway: " + e.Message);
    return 2;
}

static int Usage(string problem)
{
    Console.Error.WriteLine("rank-gateway: " + problem + " (usage: RankGateway [serve] --config FILE | RankGateway admin --config FILE COMMAND ...)");
    return 2;
}

static IConfiguration Configuration(string? file)
{
    var b = new ConfigurationBuilder();
    if (file != null) b.AddJsonFile(Path.GetFullPath(file), optional: false);
    // Added last, so the environment overrides the file. The prefix is dropped and a double
    // underscore stands for a colon: GATEWAY_Records__RemoteValuesFile sets
    // Records:RemoteValuesFile.
    b.AddEnvironmentVariables("GATEWAY_");
    return b.Build();
}

static async Task<int> ServeAsync(string? configFile)
{
    var builder = WebApplication.CreateSlimBuilder();
    // Drops the builder's default sources, so that only the --config file and GATEWAY_ variables
    // count, as in admin mode.
    builder.Configuration.Sources.Clear();
    builder.Configuration.AddConfiguration(Configuration(configFile));
    var options = GatewayOptions.From(builder.Configuration);
    builder.WebHost.UseUrls(options.Urls);
    // TLS from the "Kestrel" section (certificate and key files): docs/rank-gateway.md.
    builder.WebHost.UseKestrelHttpsConfiguration();
    builder.WebHost.ConfigureKestrel(k =>
    {
        k.AddServerHeader = false;
        // The server-wide ceiling; JsonBody.ReadAsync puts its caller's limit in its place for the
        // request it parses.
        k.Limits.MaxRequestBodySize = options.Limits.RecordBodyBytes;
        k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.Limits.HeaderTimeoutSeconds);
        // Never under 30 seconds: a header timeout of 10 gives 30, one of 45 gives 45.
        k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(options.Limits.HeaderTimeoutSeconds, 30));
        // The five seconds are a grace period before the minimum rate is enforced.
        k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(options.Limits.MinBodyBytesPerSecond, TimeSpan.FromSeconds(5));
        k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        k.Limits.MaxRequestLineSize = 4 * 1024;
        k.Limits.MaxConcurrentConnections = options.Limits.MaxConnections;
        k.Limits.MaxConcurrentUpgradedConnections = 0;
    });
    builder.Logging.ClearProviders();
    builder.Logging.AddSimpleConsole(o =>
    {
        o.SingleLine = true;
        o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
        o.UseUtcTimestamp = true;
    });
    builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
    builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
    // Kestrel's own lines about bad requests and slow clients would be one per attacker's try.
    builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
    // A failed start is said in one line of our own (below).
    builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

    var db = new GatewayDatabase(options.Database.ConnectionStrings());
    var remote = AllowedRemoteValues.Load(options.Records.RemoteValuesFile);
    if (await SchemaCheck.ProblemAsync(db) is { } schema)
    {
        await Console.Error.WriteLineAsync("rank-gateway: " + schema);
        return 2;
    }
    builder.Services.AddSingleton(options);
    builder.Services.AddSingleton(options.Records);
    builder.Services.AddSingleton(db);
    builder.Services.AddSingleton(remote);
    builder.Services.AddSingleton(TimeProvider.System);
    builder.Services.AddSingleton<PlayerStore>();
    builder.Services.AddSingleton<BoardReader>();
    builder.Services.AddSingleton<RecordStore>();
    builder.Services.AddSingleton<ReplayVerifier>();
    builder.Services.AddSingleton<RecordUpload>();
    ClientLimits.Add(builder.Services, options.Limits);
    builder.Services.Configure<ForwardedHeadersOptions>(f =>
    {
        f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        // The defaults trust loopback; clearing both lists leaves only the configured proxies able
        // to set the client's address and scheme. With a limit of 1, just the last X-Forwarded-For
        // entry is taken.
        f.KnownIPNetworks.Clear();
        f.KnownProxies.Clear();
        foreach (var p in options.TrustedProxies) f.KnownProxies.Add(p);
        f.ForwardLimit = 1;
    });

    var app = builder.Build();
    // Must come first: WriteAuth.CheckAsync reads the scheme and remote address this sets. Outages
    // sits inside AccessLog, so its 503 or 500 is set before control returns there, and around the
    // limiter and endpoints, whose exceptions it answers.
    app.UseForwardedHeaders();
    app.UseMiddleware<AccessLog>(Console.Out);
    app.UseMiddleware<Outages>();
    app.UseRateLimiter();
    Endpoints.Map(app);

    try
    {
        await app.StartAsync();
    }
    catch (Exception e) when (e is InvalidOperationException or IOException or System.Security.Cryptography.CryptographicException)
    {
        await Console.Error.WriteLineAsync("rank-gateway: cannot listen on " + options.Urls + ": " + Replay.OneLine(e.Message));
        return 2;
    }
    // Known only after StartAsync has bound the socket: with port 0 in the URL, this holds the
    // port really given.
    var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    app.Logger.LogInformation("Rank gateway listening on {Address}, builds in {Builds}, {Remote} remote values allowed",
        address, options.Records.BuildsFolder.Length > 0 ? options.Records.BuildsFolder : "(none)", remote.Values.Count);
    if (options.UrlFile.Length > 0)
    {
        // Written beside the target and then renamed over it, so a process watching for the file
        // does not read a half-written address.
        var tmp = options.UrlFile + ".tmp";
        await File.WriteAllTextAsync(tmp, address + "\n");
        File.Move(tmp, options.UrlFile, overwrite: true);
    }
    await app.WaitForShutdownAsync();
    return 0;
}

using System.Globalization;
using System.Text.Json;
using Engine;

namespace Services.RemoteConfig;

/// <summary>Outcome of the platform services' dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>Outcome of the last fetch.</summary>
public enum LastFetchStatus
{
    None,
    Pending,
    Success,
    Failure,
}

/// <summary>Where a value came from.</summary>
public enum ValueSource
{
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>One configuration value as text; the typed reads throw <see cref="FormatException"/> when the text is not of that kind.</summary>
public readonly record struct RemoteConfigValue(string Text, ValueSource Source)
{
    public long LongValue => long.Parse(Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public double DoubleValue => double.Parse(Text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
}

/// <summary>
/// The desktop remote configuration service. Defaults are registered by the game; a fetch reads the
/// address of the setting "remoteConfig.url": an http(s) URL or a file path (relative paths are in
/// the data folder) of a JSON object whose "cfg_" members are the values. Fetched values take
/// effect only when activated. Values are read on any thread; the tasks complete on worker threads.
/// </summary>
public sealed class RemoteConfigService : IDisposable
{
    private const string KeyPrefix = "cfg_";

    private readonly World _world;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _disposed = new();
    private readonly HttpClient _http;
    private Dictionary<string, string>? _defaults;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private volatile LastFetchStatus _lastFetch = LastFetchStatus.None;

    private RemoteConfigService(World world)
    {
        _world = world;
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(world.Settings.GetDouble("http.timeoutSeconds", 15, 1, 600, world.Log)) };
    }

    /// <summary>The world's service, made on first use.</summary>
    public static RemoteConfigService Of(World world) => world.Module(w => new RemoteConfigService(w));

    /// <summary>True once defaults have been registered: before that every read fails.</summary>
    public bool IsReady
    {
        get { lock (_gate) return _defaults != null; }
    }

    public LastFetchStatus LastFetchStatus => _lastFetch;

    /// <summary>
    /// Checks that the service can work: analytics not switched off ("analytics.enabled"), a data
    /// folder that can be written, and a well-formed "remoteConfig.url" (empty is allowed: the
    /// fetch then fails and the defaults stay). Completes on a worker thread.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckDependencies);

    private DependencyStatus CheckDependencies()
    {
        if (!_world.Settings.GetBool("analytics.enabled", true)) return DependencyStatus.UnavailableDisabled;
        var url = _world.Settings.Get("remoteConfig.url", "").Trim();
        if (url.Length > 0 && Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile
            && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return DependencyStatus.UnavailableInvalid;
        if (_world.DataFolder == null) return DependencyStatus.UnavailableMissing;
        try
        {
            var probe = Path.Combine(_world.DataFolder.Root, $".probe-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        return DependencyStatus.Available;
    }

    /// <summary>Registers the defaults (numbers, texts or flags by key); from then on reads answer.</summary>
    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) d[k] = ToText(v);
        lock (_gate) _defaults = d;
        return Task.CompletedTask;
    }

    /// <summary>Fetches the values from the configured address; they wait until <see cref="ActivateAsync"/>.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        _ = cacheExpiration; // nothing is cached between process starts; every fetch goes to the source
        _lastFetch = LastFetchStatus.Pending;
        return Task.Run(async () =>
        {
            try
            {
                var values = await ReadSourceAsync(_disposed.Token).ConfigureAwait(false);
                lock (_gate) _fetched = values;
                _lastFetch = LastFetchStatus.Success;
            }
            catch
            {
                _lastFetch = LastFetchStatus.Failure;
                throw;
            }
        }, _disposed.Token);
    }

    /// <summary>Makes the last fetched values the active ones; false when there was nothing to activate.</summary>
    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            _active = _fetched;
            _fetched = null;
        }
        return Task.FromResult(true);
    }

    /// <summary>Fetches again and activates what came.</summary>
    public async Task<bool> FetchAndActivateAsync()
    {
        await FetchAsync(TimeSpan.Zero).ConfigureAwait(false);
        return await ActivateAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The active value of <paramref name="key"/>, else its registered default, else an empty static
    /// value. Throws <see cref="InvalidOperationException"/> before defaults are registered.
    /// </summary>
    /// <summary>
    /// <see cref="GetValue"/> without the exception: false while the defaults are not set yet.
    /// Values are read every physics step, so not being ready must cost nothing.
    /// </summary>
    public bool TryGetValue(string key, out RemoteConfigValue value)
    {
        lock (_gate)
        {
            if (_defaults == null)
            {
                value = default;
                return false;
            }
            if (_active.TryGetValue(key, out var a)) value = new RemoteConfigValue(a, ValueSource.RemoteValue);
            else if (_defaults.TryGetValue(key, out var d)) value = new RemoteConfigValue(d, ValueSource.DefaultValue);
            else value = new RemoteConfigValue("", ValueSource.StaticValue);
            return true;
        }
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_defaults == null) throw new InvalidOperationException("Remote configuration is not ready");
            if (_active.TryGetValue(key, out var a)) return new RemoteConfigValue(a, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var d)) return new RemoteConfigValue(d, ValueSource.DefaultValue);
            return new RemoteConfigValue("", ValueSource.StaticValue);
        }
    }

    /// <summary>The largest remote configuration read: a few hundred "cfg_" values take a few KB.</summary>
    public const int MaxBytes = 256 * 1024;

    private async Task<Dictionary<string, string>> ReadSourceAsync(CancellationToken ct)
    {
        var address = _world.Settings.Get("remoteConfig.url", "").Trim();
        if (address.Length == 0) throw new InvalidOperationException("no remote configuration address set (remoteConfig.url)");
        string json;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            // The client's timeout ends at the headers when the body is streamed: this one covers the body too.
            using var whole = CancellationTokenSource.CreateLinkedTokenSource(ct);
            whole.CancelAfter(_http.Timeout);
            ct = whole.Token;
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength > MaxBytes) throw new InvalidDataException($"the remote configuration is larger than {BoundedFile.Bytes(MaxBytes)}");
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var bytes = new byte[MaxBytes + 1];
            int n = await body.ReadAtLeastAsync(bytes, bytes.Length, throwOnEndOfStream: false, ct).ConfigureAwait(false);
            if (n > MaxBytes) throw new InvalidDataException($"the remote configuration is larger than {BoundedFile.Bytes(MaxBytes)}");
            json = System.Text.Encoding.UTF8.GetString(bytes, 0, n);
        }
        else
        {
            var path = uri is { IsFile: true } ? uri.LocalPath : address;
            if (!Path.IsPathRooted(path) && _world.DataFolder != null) path = Path.Combine(_world.DataFolder.Root, path);
            json = BoundedFile.ReadAllText(path, MaxBytes);
        }
        return Parse(json);
    }

    /// <summary>The "cfg_" members of a JSON object as texts; other members are ignored.</summary>
    public static Dictionary<string, string> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("remote configuration is not a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!p.Name.StartsWith(KeyPrefix, StringComparison.Ordinal)) continue;
            values[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => p.Value.GetRawText(),
            };
        }
        return values;
    }

    private static string ToText(object v) => v switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public void Dispose()
    {
        _disposed.Cancel();
        _http.Dispose();
        _disposed.Dispose();
    }
}

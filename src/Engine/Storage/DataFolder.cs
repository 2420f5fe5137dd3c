namespace Engine;

/// <summary>
/// Where the program keeps what it writes. For a user the XDG base directories, each under the
/// app's name: saves in the data home, settings in the config home, logs and other state in the
/// state home, caches in the cache home (<see cref="ForUser"/>). A folder given by hand (--data-dir,
/// tests) keeps everything in that one folder, caches in its "cache/" and logs in its "logs/".
/// </summary>
public sealed class DataFolder
{
    /// <summary>Everything in <paramref name="root"/>: saves and settings in it, caches in "cache/", logs in "logs/".</summary>
    public DataFolder(string root)
        : this(Path.GetFullPath(root), null, null, null) { }

    private DataFolder(string root, string? config, string? state, string? cache)
    {
        Root = root;
        Config = config ?? root;
        State = state ?? root;
        _cache = cache ?? Path.Combine(root, CacheName);
        OneFolder = config == null;
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(State);
    }

    private const string CacheName = "cache";
    private readonly string _cache;

    /// <summary>Saves, replays and the other files the player would miss: the data home.</summary>
    public string Root { get; }

    /// <summary>The user's settings file goes here.</summary>
    public string Config { get; }

    /// <summary>Logs, the window's place and what a launcher keeps beside the game (a local server's data).</summary>
    public string State { get; }

    /// <summary>True when the folder was given by hand and holds everything.</summary>
    public bool OneFolder { get; }

    public string Logs => Made(Path.Combine(State, "logs"));

    /// <summary>What can be made again: deleting it loses nothing.</summary>
    public string Cache => Made(_cache);

    /// <summary>The user's folders: <c>$XDG_DATA_HOME</c>, <c>$XDG_CONFIG_HOME</c>, <c>$XDG_STATE_HOME</c> and <c>$XDG_CACHE_HOME</c> (or their defaults under the home folder), each with <paramref name="appName"/>.</summary>
    public static DataFolder ForUser(string appName, IDictionary<string, string?>? environment = null) =>
        new(UserFolder(XdgData, appName, environment), UserFolder(XdgConfig, appName, environment),
            UserFolder(XdgState, appName, environment), UserFolder(XdgCache, appName, environment));

    /// <summary>The user's data home for <paramref name="appName"/> (where saves go, and where every file went before the other folders).</summary>
    public static string DefaultRoot(string appName, IDictionary<string, string?>? environment = null) =>
        UserFolder(XdgData, appName, environment);

    /// <summary>The user's config home for <paramref name="appName"/>.</summary>
    public static string DefaultConfig(string appName, IDictionary<string, string?>? environment = null) =>
        UserFolder(XdgConfig, appName, environment);

    /// <summary>The user's state home for <paramref name="appName"/>.</summary>
    public static string DefaultState(string appName, IDictionary<string, string?>? environment = null) =>
        UserFolder(XdgState, appName, environment);

    private static readonly (string Variable, string Fallback) XdgData = ("XDG_DATA_HOME", ".local/share");
    private static readonly (string Variable, string Fallback) XdgConfig = ("XDG_CONFIG_HOME", ".config");
    private static readonly (string Variable, string Fallback) XdgState = ("XDG_STATE_HOME", ".local/state");
    private static readonly (string Variable, string Fallback) XdgCache = ("XDG_CACHE_HOME", ".cache");

    /// <summary>A base directory from its variable; a relative or empty value is invalid and ignored, as the XDG rules say.</summary>
    private static string UserFolder((string Variable, string Fallback) xdg, string appName, IDictionary<string, string?>? environment)
    {
        var value = environment != null ? environment.TryGetValue(xdg.Variable, out var v) ? v : null : Environment.GetEnvironmentVariable(xdg.Variable);
        var home = environment != null && environment.TryGetValue("HOME", out var h) && !string.IsNullOrEmpty(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, xdg.Fallback);
        return Path.GetFullPath(Path.Combine(baseDir, appName));
    }

    /// <summary>A throwaway folder under the system temp folder (tests).</summary>
    public static DataFolder CreateTemporary(string prefix = "engine-test") =>
        new(Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}"));

    /// <summary>
    /// Full path of a file inside the data folder; a path under "cache/" is in <see cref="Cache"/>.
    /// Relative paths only: a path that would leave its folder (absolute, or with "..") is refused.
    /// </summary>
    public string PathFor(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
            throw new ArgumentException($"Not a relative data path: '{relative}'", nameof(relative));
        var (folder, rest) = InCache(relative, out var cached) ? (_cache, cached) : (Root, relative);
        var full = Path.GetFullPath(Path.Combine(folder, rest));
        var withSep = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        // The cache folder itself may be named ("cache"); the data folder itself is no file in it.
        if (!full.StartsWith(withSep, StringComparison.Ordinal) && !(folder == _cache && full == folder))
            throw new ArgumentException($"Data path leaves the data folder: '{relative}'", nameof(relative));
        return full;
    }

    /// <summary>True for "cache" and a path under "cache/", with what follows it.</summary>
    private static bool InCache(string relative, out string rest)
    {
        var normal = relative.Replace('\\', '/');
        while (normal.StartsWith("./", StringComparison.Ordinal)) normal = normal[2..];
        rest = normal == CacheName ? "" : normal.StartsWith(CacheName + "/", StringComparison.Ordinal) ? normal[(CacheName.Length + 1)..] : relative;
        return normal == CacheName || normal.StartsWith(CacheName + "/", StringComparison.Ordinal);
    }

    private static string Made(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}

namespace Engine;

/// <summary>
/// The persistent data folder: saves, logs and caches. Defaults to the user's XDG data folder
/// ($XDG_DATA_HOME or ~/.local/share) under the app's name; --data-dir replaces it.
/// </summary>
public sealed class DataFolder
{
    public DataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }
    public string Logs => Sub("logs");
    public string Cache => Sub("cache");

    public static string DefaultRoot(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, appName);
    }

    /// <summary>A throwaway folder under the system temp folder (tests).</summary>
    public static DataFolder CreateTemporary(string prefix = "engine-test") =>
        new(Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}"));

    /// <summary>
    /// Full path of a file inside the data folder. Relative paths only: a path that would leave
    /// the folder (absolute, or with "..") is refused.
    /// </summary>
    public string PathFor(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
            throw new ArgumentException($"Not a relative data path: '{relative}'", nameof(relative));
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"Data path leaves the data folder: '{relative}'", nameof(relative));
        return full;
    }

    private string Sub(string name)
    {
        var p = Path.Combine(Root, name);
        Directory.CreateDirectory(p);
        return p;
    }
}

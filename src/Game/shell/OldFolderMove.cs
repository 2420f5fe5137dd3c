using Engine;

namespace Game.Shell;

/// <summary>
/// Once, when a user's folders are first used: earlier versions kept everything in the data home
/// (settings, logs, caches and the local rank server beside the saves). What belongs elsewhere now is
/// moved out of it, so nothing the player had is lost and nothing is left behind twice: settings to
/// the config home, logs and the rank server's data to the state home, caches to the cache home.
/// A name already taken at the new place is left in the old folder with a warning; a rank server that
/// is running from the old folder is left alone until it stops.
/// </summary>
public static class OldFolderMove
{
    private const string Settings = "settings.json", Logs = "logs", Cache = "cache", RankServer = "rank-server";

    /// <summary>Moves what is left in the old layout; the lines to log (none when there was nothing to move).</summary>
    public static IReadOnlyList<(LogLevel Level, string Line)> Run(DataFolder folders)
    {
        var lines = new List<(LogLevel, string)>();
        if (folders.OneFolder) return lines;
        var moved = new List<string>();
        void Move(string name, string to)
        {
            var from = Path.Combine(folders.Root, name);
            if (!File.Exists(from) && !Directory.Exists(from)) return;
            try
            {
                var kept = new List<string>();
                MoveEntry(from, to, kept);
                foreach (var k in kept) lines.Add((LogLevel.Warning, $"Old data folder: {k} was not moved, {Path.Combine(to, Path.GetRelativePath(from, k))} already exists"));
                moved.Add($"{name} to {to}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lines.Add((LogLevel.Error, $"Old data folder: {from} could not be moved to {to} ({e.Message}); it is used from where it is next time"));
            }
        }
        Move(Settings, Path.Combine(folders.Config, Settings));
        Move(Logs, Path.Combine(folders.State, Logs));
        Move(Cache, folders.Cache);
        var rank = Path.Combine(folders.Root, RankServer);
        if (ServerRunsIn(rank)) lines.Add((LogLevel.Warning, $"Old data folder: the rank server running in {rank} is moved when it has stopped"));
        else Move(RankServer, Path.Combine(folders.State, RankServer));
        if (moved.Count > 0) lines.Insert(0, (LogLevel.Info, $"Moved from the old data folder {folders.Root}: {string.Join(", ", moved)}"));
        return lines;
    }

    /// <summary>
    /// Renames <paramref name="from"/> to <paramref name="to"/>, or copies it across file systems; a
    /// folder meeting a folder is merged entry by entry, and a file meeting a file stays (added to <paramref name="kept"/>).
    /// </summary>
    private static void MoveEntry(string from, string to, List<string> kept)
    {
        if (Directory.Exists(from))
        {
            if (!Directory.Exists(to) && !File.Exists(to))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                try
                {
                    Directory.Move(from, to);
                    return;
                }
                catch (IOException) when (!Directory.Exists(to))
                {
                    // Another file system: made entry by entry below.
                }
            }
            if (File.Exists(to))
            {
                kept.Add(from);
                return;
            }
            Directory.CreateDirectory(to);
            foreach (var entry in Directory.EnumerateFileSystemEntries(from))
                MoveEntry(entry, Path.Combine(to, Path.GetFileName(entry)), kept);
            if (!Directory.EnumerateFileSystemEntries(from).Any()) Directory.Delete(from);
            return;
        }
        if (File.Exists(to) || Directory.Exists(to))
        {
            kept.Add(from);
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to); // copies and deletes when the two are on different file systems
    }

    /// <summary>True when the MariaDB of a local rank server still runs from <paramref name="dir"/>.</summary>
    private static bool ServerRunsIn(string dir)
    {
        try
        {
            var pidFile = Path.Combine(dir, "mariadbd.pid");
            return File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid) && Directory.Exists($"/proc/{pid}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

using System.Globalization;
using Engine;
using Game.App;

namespace Game.Core.Replays;

/// <summary>A kept replay as the list shows it and the keeping policy weighs it.</summary>
public sealed record ReplayEntry(string Path, int Level, string State, int Stars, double RushDistance, DateTime PlayedAt, long Bytes)
{
    public bool Finished => State == ReplayResult.Finished;
}

/// <summary>
/// The file system as the replay store uses it: the real one, or in tests one that fails on cue
/// (a full disk).
/// </summary>
public class ReplayDisk
{
    /// <summary>Writes <paramref name="bytes"/> as a new file, flushed to the disk.</summary>
    public virtual void WriteNew(string path, byte[] bytes)
    {
        using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        f.Write(bytes);
        f.Flush(flushToDisk: true);
    }

    public virtual void Move(string from, string to) => File.Move(from, to, overwrite: false);

    public virtual void Delete(string path) => File.Delete(path);
}

/// <summary>
/// The kept replays, in the data folder's "replays/": each written atomically (a temporary name,
/// then a rename, so a crash or a full disk leaves no half file and loses nothing else), and kept
/// by a policy: the last <see cref="KeepLast"/> runs, the best run of each level, the run behind
/// the week's distance record, within <see cref="MaxTotalBytes"/> in all. A damaged or foreign
/// file found there is moved to "replays/set-aside/" with one log line. Thread-safe: the recorder
/// writes from a worker, the list screen reads on the main thread.
/// </summary>
public sealed class ReplayStore
{
    public const string FolderName = "replays";
    public const string SetAsideName = "set-aside";
    public const int KeepLast = 50;
    public const long MaxTotalBytes = 16L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Logger _log;
    private readonly ReplayDisk _disk;
    private List<ReplayEntry>? _entries;
    private bool _saidNoFolder;

    /// <summary>The folder, or null when the world keeps no files (then nothing is kept, said once).</summary>
    public string? Folder { get; }

    public ReplayStore(string? folder, Logger log, ReplayDisk disk)
    {
        Folder = folder;
        _log = log;
        _disk = disk;
    }

    /// <summary>The store of <paramref name="world"/>'s data folder, made on first use.</summary>
    public static ReplayStore Of(World world) => world.Module(static w =>
        new ReplayStore(w.DataFolder is { } d ? Path.Combine(d.Root, FolderName) : null, w.Log, new ReplayDisk()));

    /// <summary>The kept replays, newest first.</summary>
    public IReadOnlyList<ReplayEntry> List()
    {
        lock (_gate) return [.. Entries().OrderByDescending(e => e.PlayedAt)];
    }

    /// <summary>
    /// Keeps <paramref name="replay"/> (its file's <paramref name="bytes"/>) and lets go of what the
    /// policy no longer keeps. The file's path, or null when it could not be written (logged; the
    /// folder then holds no part of it).
    /// </summary>
    public string? Save(Replay replay, byte[] bytes)
    {
        lock (_gate)
        {
            if (Folder == null)
            {
                if (!_saidNoFolder) _log.Info("Replays are not kept: this world has no data folder");
                _saidNoFolder = true;
                return null;
            }
            var entries = Entries();
            string path = FreeName(replay);
            string temp = Path.Combine(Folder, "." + Path.GetFileName(path) + ".tmp");
            try
            {
                Directory.CreateDirectory(Folder);
                _disk.WriteNew(temp, bytes);
                _disk.Move(temp, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                _log.Warning($"Replay of level {replay.Level} not kept: {e.Message}");
                return null;
            }
            entries.Add(new ReplayEntry(path, replay.Level, replay.Result.State, replay.Result.Stars, replay.Result.RushDistance, replay.PlayedAt, bytes.Length));
            Prune(entries, DateTime.UtcNow);
            return path;
        }
    }

    /// <summary>The entries the policy keeps, in no order: the newest, the best per level, the week's record, within the size cap.</summary>
    public static HashSet<ReplayEntry> Kept(IReadOnlyList<ReplayEntry> entries, DateTime nowUtc)
    {
        var newest = entries.OrderByDescending(e => e.PlayedAt).Take(KeepLast).ToList();
        var best = entries.Where(e => e.Finished).GroupBy(e => e.Level)
            .Select(g => g.OrderByDescending(e => e.Stars).ThenByDescending(e => e.RushDistance).ThenByDescending(e => e.PlayedAt).First()).ToList();
        var week = WeekOf(nowUtc);
        var record = entries.Where(e => e.Finished && WeekOf(e.PlayedAt) == week)
            .OrderByDescending(e => e.RushDistance).ThenBy(e => e.PlayedAt).FirstOrDefault();
        // Under the cap, the record first, then the best runs, then the newest, each newest first.
        var kept = new HashSet<ReplayEntry>();
        long total = 0;
        IEnumerable<ReplayEntry> order = (record == null ? [] : new[] { record })
            .Concat(best.OrderByDescending(e => e.PlayedAt)).Concat(newest);
        foreach (var e in order)
        {
            if (kept.Contains(e) || total + e.Bytes > MaxTotalBytes) continue;
            kept.Add(e);
            total += e.Bytes;
        }
        return kept;
    }

    /// <summary>The rank week a time falls in, as the player's weekly record counts it (local time, weeks from Monday).</summary>
    private static (int, int) WeekOf(DateTime utc)
    {
        var local = utc.ToLocalTime();
        return (local.Year, PlayerPrefsManager.WeekOfYear(local));
    }

    private void Prune(List<ReplayEntry> entries, DateTime nowUtc)
    {
        var kept = Kept(entries, nowUtc);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (kept.Contains(entries[i])) continue;
            try
            {
                _disk.Delete(entries[i].Path);
                entries.RemoveAt(i);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Replay {Path.GetFileName(entries[i].Path)} not removed: {e.Message}");
            }
        }
    }

    private string FreeName(Replay r)
    {
        string stem = r.PlayedAt.ToUniversalTime().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-L" + r.Level.ToString(CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder!, stem + ".json");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder!, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
        return path;
    }

    /// <summary>The index, read from the folder once: every readable replay; leftovers of an interrupted write removed; anything else set aside.</summary>
    private List<ReplayEntry> Entries()
    {
        if (_entries != null) return _entries;
        _entries = [];
        if (Folder == null || !Directory.Exists(Folder)) return _entries;
        string[] files;
        try
        {
            files = Directory.GetFiles(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Replays folder {Folder} cannot be read: {e.Message}");
            return _entries;
        }
        foreach (var file in files.Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith('.') && name.EndsWith(".tmp", StringComparison.Ordinal))
            {
                TryDelete(file);
                continue;
            }
            string problem = "not a replay file";
            var replay = name.EndsWith(".json", StringComparison.Ordinal) ? ReplayFile.Read(file, out problem) : null;
            if (replay == null)
            {
                SetAside(file, problem);
                continue;
            }
            _entries.Add(new ReplayEntry(file, replay.Level, replay.Result.State, replay.Result.Stars, replay.Result.RushDistance,
                replay.PlayedAt, new FileInfo(file).Length));
        }
        return _entries;
    }

    private void SetAside(string file, string why)
    {
        var name = Path.GetFileName(file);
        try
        {
            var aside = Directory.CreateDirectory(Path.Combine(Folder!, SetAsideName)).FullName;
            var to = Path.Combine(aside, name);
            for (int n = 2; File.Exists(to); n++) to = Path.Combine(aside, name + "." + n.ToString(CultureInfo.InvariantCulture));
            _disk.Move(file, to);
            _log.Warning($"Replay file {name} set aside in {SetAsideName}/: {why}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Replay file {name} is unusable ({why}) and cannot be set aside: {e.Message}");
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) _disk.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Replay leftover {Path.GetFileName(path)} not removed: {e.Message}");
        }
    }
}

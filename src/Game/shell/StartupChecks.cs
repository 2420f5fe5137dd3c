using Game.App;

namespace Game.Shell;

/// <summary>
/// The paths named on the command line, checked before anything starts: a data folder that cannot be
/// made or written; a level or settings file that is missing, not a regular file (a named pipe would
/// block for ever, /dev/zero never end), larger than its limit or unreadable; a settings file that
/// is not valid JSON; a report whose folder does not exist. Each problem is one line for standard
/// error; the program then exits with status 2.
/// </summary>
public static class StartupChecks
{
    /// <summary>The first problem with the options' paths, or null when all can be used.</summary>
    public static string? PathProblem(GameOptions o) =>
        DataFolderProblem(o.DataDir)
        ?? LevelFileProblem(o.LevelFile)
        ?? ConfigProblem(o.ConfigFile)
        ?? ReplayProblem(o.Replay)
        ?? NewFileProblem("--report", o.Report)
        ?? NewFileProblem("--screenshot", o.Screenshot);

    /// <summary>The data folder (the given one, or each of the user's folders) must be a folder we can create and write in.</summary>
    public static string? DataFolderProblem(string? dataDir)
    {
        if (dataDir != null) return FolderProblem("--data-dir", dataDir);
        return FolderProblem("the data folder", Engine.DataFolder.DefaultRoot(GameBootstrap.AppName))
            ?? FolderProblem("the state folder", Engine.DataFolder.DefaultState(GameBootstrap.AppName))
            ?? FolderProblem("the settings folder", Engine.DataFolder.DefaultConfig(GameBootstrap.AppName));
    }

    private static string? FolderProblem(string name, string dataDir)
    {
        string path;
        try
        {
            path = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{name} '{dataDir}' is not a usable path: {e.Message}";
        }
        if (File.Exists(path)) return $"{name} '{path}' is a file, not a folder";
        try
        {
            Directory.CreateDirectory(path);
            var probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{name} '{path}' cannot be written: {e.Message}";
        }
    }

    /// <summary>The --replay file must be a replay this game can read (a readable file within its size limit, of the replay format).</summary>
    private static string? ReplayProblem(string? path)
    {
        if (path == null) return null;
        return Core.Replays.ReplayFile.Read(path, out var problem) == null ? $"--replay: {problem}" : null;
    }

    private static string? ExistingFileProblem(string option, string? path, long maxBytes)
    {
        if (path == null) return null;
        if (Engine.BoundedFile.Problem(path, maxBytes) is { } problem) return $"{option} '{path}' {problem}";
        try
        {
            using var _ = File.OpenRead(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} '{path}' cannot be read: {e.Message}";
        }
    }

    /// <summary>The --level-file must be a readable regular file within its size limit that holds a level the game can build.</summary>
    private static string? LevelFileProblem(string? path)
    {
        if (ExistingFileProblem("--level-file", path, Core.Tables.LevelFiles.MaxFileBytes) is { } problem) return problem;
        if (path == null) return null;
        string text;
        try
        {
            text = Engine.BoundedFile.ReadAllText(path, Core.Tables.LevelFiles.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--level-file '{path}' cannot be read: {e.Message}";
        }
        // Items a piece cannot hold are left out and logged when the run loads the level.
        return Core.Tables.LevelFiles.Read(text, _ => { }, out var error) == null ? $"--level-file '{path}' cannot be used: {error}" : null;
    }

    /// <summary>The --config file must be a readable regular file of settings: JSON, within its size limit.</summary>
    private static string? ConfigProblem(string? path)
    {
        if (ExistingFileProblem("--config", path, Engine.Settings.MaxFileBytes) is { } problem) return problem;
        if (path == null) return null;
        return Engine.Settings.FileProblem(path) is { } bad ? $"--config '{path}' cannot be used: {bad}" : null;
    }

    private static string? NewFileProblem(string option, string? path)
    {
        if (path == null) return null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} '{path}' is not a usable path: {e.Message}";
        }
        if (Directory.Exists(full)) return $"{option} '{path}' is a folder, not a file";
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder)) return $"{option} '{path}': the folder '{folder}' does not exist";
        return null;
    }
}

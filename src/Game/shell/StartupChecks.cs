using Game.App;

namespace Game.Shell;

/// <summary>
/// The paths named on the command line, checked before anything starts: a data folder that cannot be
/// made or written, a level or settings file that is missing or a folder, a report whose folder does
/// not exist. Each problem is one line for standard error; the program then exits with status 2.
/// </summary>
public static class StartupChecks
{
    /// <summary>The first problem with the options' paths, or null when all can be used.</summary>
    public static string? PathProblem(GameOptions o) =>
        DataFolderProblem(o.DataDir)
        ?? ExistingFileProblem("--level-file", o.LevelFile)
        ?? ExistingFileProblem("--config", o.ConfigFile)
        ?? NewFileProblem("--report", o.Report)
        ?? NewFileProblem("--screenshot", o.Screenshot);

    /// <summary>The data folder (the given one, or the user's) must be a folder we can create and write in.</summary>
    public static string? DataFolderProblem(string? dataDir)
    {
        string name = dataDir == null ? "the data folder" : "--data-dir";
        string path;
        try
        {
            path = Path.GetFullPath(dataDir ?? Engine.DataFolder.DefaultRoot(GameBootstrap.AppName));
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

    private static string? ExistingFileProblem(string option, string? path)
    {
        if (path == null) return null;
        if (Directory.Exists(path)) return $"{option} '{path}' is a folder, not a file";
        if (!File.Exists(path)) return $"{option} '{path}' does not exist";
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

using Engine;
using Game.App;

namespace Game.Shell;

/// <summary>
/// --launch-info: what a launch script (./run.sh) needs before it starts anything beside the game,
/// as "key=value" lines on standard output: "state" (the folder for a local rank server's data),
/// "window" (1 unless --headless) and "rankHost" (1 when a settings layer names a rank server).
/// The options and their paths have been checked by then, and a data folder in the old layout is
/// moved first, so a rank server's old data is found at its new place.
/// </summary>
public static class LaunchInfo
{
    public static int Print(GameOptions options, TextWriter output)
    {
        var data = GameBootstrap.Folders(options);
        var moved = OldFolderMove.Run(data);
        if (moved.Count > 0)
        {
            // Into the log this session's game will take over as the one before it.
            using var sink = new ConsoleFileLogSink(Path.Combine(data.Logs, GameBootstrap.LogName + ".log"));
            var log = new Logger(sink);
            foreach (var (level, line) in moved) log.Write(level, line);
        }
        var settings = GameBootstrap.LoadSettings(options, data, new Logger());
        output.WriteLine($"state={data.State}");
        output.WriteLine($"window={(options.Headless ? 0 : 1)}");
        output.WriteLine($"rankHost={(settings.Get("rank.host").Trim().Length > 0 ? 1 : 0)}");
        return 0;
    }
}

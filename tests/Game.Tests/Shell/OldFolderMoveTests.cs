/*
 * Checks the move of an old data folder, which held everything, to separate data, config, state
 * and cache folders. Each test works under its own temporary home, which Dispose deletes. The
 * first test starts the real game as a child process several times in a row, and the order of
 * those starts matters, since each finds what the last one left. The other two lay out files by
 * hand, call OldFolderMove.Run directly and look at the files and the log lines it returns.
 */
using System.Diagnostics;
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>A data folder of the old layout (everything in the data home) moved once to the XDG folders, nothing lost.</summary>
public sealed class OldFolderMoveTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("old-folder-move").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Both the old folder and the new data folder, so what belongs to the data, such as prefs.db,
    /// stays where it is and only the rest moves out.
    /// </summary>
    private string Data => Path.Combine(_home, "data", "twinlanes");
    private string Config => Path.Combine(_home, "config", "twinlanes");
    private string State => Path.Combine(_home, "state", "twinlanes");
    private string Cache => Path.Combine(_home, "cache", "twinlanes");

    /// <summary>
    /// Points the home and the XDG folders into the temporary home, so neither the child processes
    /// nor the direct call reach the real user's folders.
    /// </summary>
    private Dictionary<string, string?> Env => new()
    {
        ["HOME"] = _home,
        ["XDG_DATA_HOME"] = Path.Combine(_home, "data"),
        ["XDG_CONFIG_HOME"] = Path.Combine(_home, "config"),
        ["XDG_STATE_HOME"] = Path.Combine(_home, "state"),
        ["XDG_CACHE_HOME"] = Path.Combine(_home, "cache"),
    };

    /// <summary>The game as a player starts it, with this test's folders as the user's; standard output and error.</summary>
    private (int Code, string Out, string Err) Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (k, v) in Env) psi.Environment[k] = v;
        // Variables of the game's own that the test run inherited could change what the child
        // does, so they are dropped. ToList takes a copy of the names first, because the
        // collection is changed inside the loop.
        foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("TWINLANES_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(k);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TwinLanes.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams must be drained at the same time. Read one after the other, a child that
        // fills the pipe of the unread stream would block, and the test would wait for it forever.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr);
    }

    /// <summary>
    /// Reads a stored whole number as text, or null when the key is missing, so that an absent key
    /// differs from a stored 0. The store is closed again on return, before the game is next
    /// started on the same file.
    /// </summary>
    private static string? Stored(string prefsDb, string key)
    {
        using var store = new SqliteKeyValueStore(prefsDb, new Logger());
        return store.HasKey(key) ? store.GetInt(key, 0).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    [Fact]
    public void A_real_old_folder_is_moved_once_and_the_game_goes_on_with_it()
    {
        // An old installation: the game run with everything in the data home, then the player's and run.sh's extras.
        Assert.Equal(0, Game("--headless", "--frames", "5", "--data-dir", Data).Code);
        // Kept to recognise this session's log later, after it has been moved and renamed.
        var oldLog = File.ReadAllText(Path.Combine(Data, "logs", "game.log"));
        // Shows that the first run really stored something; the same value must still be there
        // after the move.
        Assert.Equal("1", Stored(Path.Combine(Data, "prefs.db"), "OpenAdEnableInLoading"));
        File.WriteAllText(Path.Combine(Data, "settings.json"), """{ "rank": { "host": "rank.example.invalid" } }""");
        Directory.CreateDirectory(Path.Combine(Data, "cache", "CarTexture"));
        File.WriteAllBytes(Path.Combine(Data, "cache", "CarTexture", "Car_001-00ff.png"), [1, 2, 3]);
        Directory.CreateDirectory(Path.Combine(Data, "rank-server", "data"));
        File.WriteAllText(Path.Combine(Data, "rank-server", "game.secret"), "kept");

        // The launcher's look comes first, as ./run.sh does: the rank server's data must be at its new place before it starts.
        var (code, launch, _) = Game("--launch-info");
        // This start has no --data-dir, so it uses the folders from Env and is the one that
        // carries out the move.
        Assert.Equal(0, code);
        Assert.Contains($"state={State}", launch, StringComparison.Ordinal);
        Assert.Contains("rankHost=1", launch, StringComparison.Ordinal); // the moved settings are read
        Assert.Equal("kept", File.ReadAllText(Path.Combine(State, "rank-server", "game.secret")));

        Assert.Equal(0, Game("--headless", "--frames", "5").Code);
        Assert.True(File.Exists(Path.Combine(Config, "settings.json")));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(Cache, "CarTexture", "Car_001-00ff.png")));
        Assert.Equal("1", Stored(Path.Combine(Data, "prefs.db"), "OpenAdEnableInLoading"));
        // prefs.db is not in this list, as it belongs in the data folder and was read from there
        // just above.
        foreach (var gone in new[] { "settings.json", "logs", "cache", "rank-server" })
            Assert.False(Path.Exists(Path.Combine(Data, gone)), gone + " is left in the data folder");
        // The old session's log is the session before this one's, with the move said at its end.
        var before = File.ReadAllText(Path.Combine(State, "logs", "game.1.log"));
        // The launcher's look moved game.log and added its lines to the end; the normal start
        // after it opened a new game.log and pushed the moved one to game.1.log.
        Assert.StartsWith(oldLog, before, StringComparison.Ordinal);
        Assert.Contains("Moved from the old data folder", before, StringComparison.Ordinal);

        // Once: the next start finds nothing to move.
        Assert.Equal(0, Game("--headless", "--frames", "5").Code);
        Assert.DoesNotContain("Moved from", File.ReadAllText(Path.Combine(State, "logs", "game.log")), StringComparison.Ordinal);
        // By now game.1.log is the session before this one, which had nothing left to move either.
        Assert.DoesNotContain("Moved from", File.ReadAllText(Path.Combine(State, "logs", "game.1.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_taken_at_the_new_place_stays_in_the_old_folder_and_a_running_server_is_not_moved()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Config);
        File.WriteAllText(Path.Combine(Data, "settings.json"), "old");
        File.WriteAllText(Path.Combine(Config, "settings.json"), "new");
        Directory.CreateDirectory(Path.Combine(Data, "logs"));
        File.WriteAllText(Path.Combine(Data, "logs", "game.log"), "old log");
        Directory.CreateDirectory(Path.Combine(State, "logs"));
        // The number differs from the old folder's game.log, so the two logs folders can merge
        // without a clash.
        File.WriteAllText(Path.Combine(State, "logs", "game.3.log"), "newer");
        Directory.CreateDirectory(Path.Combine(Data, "rank-server"));
        // The test's own process id stands in the pid file, as that process is sure to be running
        // during the check.
        File.WriteAllText(Path.Combine(Data, "rank-server", "mariadbd.pid"), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var lines = OldFolderMove.Run(DataFolder.ForUser("twinlanes", Env));

        Assert.Equal("new", File.ReadAllText(Path.Combine(Config, "settings.json")));
        // On a clash neither file is overwritten or deleted: the new place keeps its own, the old
        // one stays, and a warning names it.
        Assert.Equal("old", File.ReadAllText(Path.Combine(Data, "settings.json")));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Line.Contains("settings.json was not moved", StringComparison.Ordinal));
        // Folders meeting folders merge.
        Assert.Equal("old log", File.ReadAllText(Path.Combine(State, "logs", "game.log")));
        Assert.Equal("newer", File.ReadAllText(Path.Combine(State, "logs", "game.3.log")));
        Assert.True(Directory.Exists(Path.Combine(Data, "rank-server")));
        Assert.Contains(lines, l => l.Line.Contains("is moved when it has stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_given_by_hand_is_left_as_it_is()
    {
        // The folder looks like an old one, with logs and settings.json side by side. It is built
        // from a single path instead of by ForUser, and that alone must keep it from being moved.
        Directory.CreateDirectory(Path.Combine(_home, "one", "logs"));
        File.WriteAllText(Path.Combine(_home, "one", "settings.json"), "{}");
        Assert.Empty(OldFolderMove.Run(new DataFolder(Path.Combine(_home, "one"))));
        Assert.True(File.Exists(Path.Combine(_home, "one", "settings.json")));
    }
}

using SkiaSharp;
using static EndToEnd.Tests.PlayerJourneyTests;

namespace EndToEnd.Tests;

/// <summary>
/// What the keyboard and window-shape journeys share: a throwaway data folder, its pictures, the stored
/// progress they start from, and waiting for a screen. The journeys are split over classes so that
/// their windows, each on a private display of its own, run side by side.
/// </summary>
public abstract class KeyboardSession : IDisposable
{
    protected readonly string _data = Directory.CreateTempSubdirectory("twinlanes-keys-").FullName;
    protected readonly string _shots;

    protected KeyboardSession()
    {
        _shots = Environment.GetEnvironmentVariable("E2E_SHOTS") is { Length: > 0 } s ? Path.Combine(s, "keys") : Path.Combine(_data, "shots");
    }

    /// <summary>Progress of a player who has won level 1 (so the leaderboard's button shows), kept in the game's store file.</summary>
    protected void SeedProgress(string data, params (string Key, int Value)[] more)
    {
        Directory.CreateDirectory(data);
        var rows = new List<string> { "('CurrentLevel',0,2)", "('CurrentShowLevel',0,2)" };
        rows.AddRange(more.Select(m => $"('{m.Key}',0,{m.Value})"));
        Sqlite(data, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; "
            + "INSERT INTO prefs(key, kind, value) VALUES " + string.Join(",", rows) + ";");
    }

    protected static string Sqlite(string data, string sql)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(data, "prefs.db"));
        psi.ArgumentList.Add(sql);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output;
    }

    protected static string Stored(string data, string key) => Sqlite(data, $"SELECT value FROM prefs WHERE key='{key}'");

    protected static void Window(string data, int width, int height, bool fullScreen = false) =>
        File.WriteAllText(Path.Combine(data, "window.json"),
            $"{{\"Width\":{width},\"Height\":{height},\"FullScreen\":{(fullScreen ? "true" : "false")}}}");

    protected void WaitFor(GameWindow game, string step, ScreenCheck check, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        float share = 0;
        while (DateTime.UtcNow <= deadline)
        {
            Assert.False(game.Exited, $"the game exited before '{step}'");
            using var shot = game.CaptureFrame(step);
            share = check.ShareIn(shot);
            if (check.Holds(shot)) return;
            Thread.Sleep(250);
        }
        Assert.Fail($"'{step}' not reached: {check.Name} covers {share:P0} (needs {check.MinShare:P0}); pictures in {_shots}");
    }

    /// <summary>Presses keys (xdotool names) one after another, a little apart so each lands in its own frames.</summary>
    protected static void Keys(GameWindow game, params string[] keys)
    {
        foreach (var k in keys)
        {
            game.Key(k);
            Thread.Sleep(250);
        }
    }


    /// <summary>The pause panel's purple SETTINGS button.</summary>
    protected static readonly ScreenCheck PausePanel = new("pause: purple SETTINGS button", new SKRectI(200, 650, 340, 690), new SKColor(140, 90, 230), 0.3f, Tolerance: 48);

    /// <summary>The quit panel's red QUIT header.</summary>
    protected static readonly ScreenCheck QuitPanel = new("quit: red QUIT header", new SKRectI(180, 275, 360, 315), new SKColor(250, 100, 110), 0.3f, Tolerance: 50);

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

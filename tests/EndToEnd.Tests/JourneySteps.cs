namespace EndToEnd.Tests;

/// <summary>
/// The steps of a journey through the game's window: each waits for its screen by its colours (or
/// clicks until it shows), keeps its picture, and a step that is not reached fails naming the
/// steps reached before it. Values of the game's store are read from its file.
/// </summary>
internal sealed class JourneySteps(string data, string shots)
{
    private readonly string _data = data;
    private readonly string _shots = shots;

    /// <summary>The steps reached so far, in order.</summary>
    public List<string> Reached { get; } = [];

    /// <summary>A value of the game's key-value store, read from its file.</summary>
    public string StoredValue(string key)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("sqlite3", $"\"{Path.Combine(_data, "prefs.db")}\" \"SELECT value FROM prefs WHERE key='{key}'\"")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = System.Diagnostics.Process.Start(psi)!;
        string value = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return value;
    }

    /// <summary>The desktop ad network's full-screen ads close from the top right once their close button shows.</summary>
    public void CloseAdvertisement(GameWindow game)
    {
        using (var shot = game.Capture("advertisement"))
        {
            if (!PlayerJourneyTests.Advertisement.Holds(shot)) return;
        }
        ClickUntil(game, "advertisement-closed", 490, 99, PlayerJourneyTests.Advertisement.Not(), tries: 12);
    }

    /// <summary>Level 1 by its known taps on the road: start, divide at 5.7 s, merge at 21.34 s.</summary>
    public static void PlayLevelOne(GameWindow game)
    {
        game.Click(270, 600);
        var start = DateTime.UtcNow;
        SleepUntil(start, 5.7);
        game.Click(270, 600);
        SleepUntil(start, 21.34);
        game.Click(270, 600);
    }

    private static void SleepUntil(DateTime start, double seconds)
    {
        var wait = start.AddSeconds(seconds) - DateTime.UtcNow;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    /// <summary>Pictures the window until one of <paramref name="checks"/> holds, and tells which.</summary>
    public ScreenCheck WaitForAny(GameWindow game, string step, double seconds, params ScreenCheck[] checks)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow <= deadline)
        {
            Assert.False(game.Exited, $"the game exited before '{step}'");
            using (var shot = game.Capture(step))
            {
                foreach (var check in checks)
                {
                    if (!check.Holds(shot)) continue;
                    Reached.Add(step);
                    return check;
                }
            }
            Thread.Sleep(250);
        }
        Assert.Fail($"'{step}' not reached: none of {string.Join(", ", checks.Select(c => c.Name))}; pictures in {_shots}");
        return checks[0];
    }

    /// <summary>Clicks (x, y) about once a second until <paramref name="check"/> holds.</summary>
    public void ClickUntil(GameWindow game, string step, int x, int y, ScreenCheck check, int tries = 8)
    {
        for (int i = 0; i < tries; i++)
        {
            game.Click(x, y);
            Thread.Sleep(900);
            using var shot = game.Capture(step);
            if (check.Holds(shot))
            {
                Reached.Add(step);
                return;
            }
        }
        Assert.Fail($"'{step}' not reached after {tries} clicks at ({x}, {y}): {check.Name}; pictures in {_shots}");
    }

    /// <summary>Pictures the window until <paramref name="check"/> holds; fails with the last picture's share.</summary>
    public void WaitFor(GameWindow game, string step, ScreenCheck check, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        float share = 0;
        while (true)
        {
            Assert.False(game.Exited, $"the game exited before '{step}'");
            using (var shot = game.Capture(step))
            {
                share = check.ShareIn(shot);
                if (check.Holds(shot)) break;
            }
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"'{step}' not reached: {check.Name} covers {share:P0} (needs {check.MinShare:P0}); pictures in {_shots}; steps so far: {string.Join(", ", Reached)}");
            Thread.Sleep(250);
        }
        Reached.Add(step);
    }
}

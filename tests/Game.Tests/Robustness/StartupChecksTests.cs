/*
 * Checks that unusable command line input is refused with one line and exit status 2. The path
 * theory asks StartupChecks directly in this process, which is quick enough for many cases; the
 * other tests start the real program through RunGame or RunGameOn and look at its exit code and
 * error output. The constructor fills a temporary folder with usable and unusable files, which P
 * finds by name. It relies on a Unix system with mkfifo, /dev and /proc.
 */
using System.Diagnostics;
using Game.App;
using Game.Shell;

namespace Game.Tests.Robustness;

/// <summary>Paths on the command line that cannot be used: one line and exit status 2 before anything starts.</summary>
public sealed class StartupChecksTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own folder and may overwrite files
    /// in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"startup-checks-{Guid.NewGuid():N}");

    public StartupChecksTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        File.WriteAllText(Path.Combine(_dir, "file"), "x");
        File.WriteAllText(Path.Combine(_dir, "level.json"), Level(3));
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{"rank": {"host": ""}}""");
        // The text stops in the middle of an object, so it fails as JSON, whereas list.json below
        // is valid JSON of the wrong shape.
        File.WriteAllText(Path.Combine(_dir, "broken.json"), """{"rank": {"host": """);
        File.WriteAllText(Path.Combine(_dir, "list.json"), "[1, 2]");
        // 14,000 straight pieces, 1.5 MB: it once kept the game busy for minutes.
        File.WriteAllText(Path.Combine(_dir, "huge-level.json"), Level(14_000, pad: 60));
        // 602 units of about 55 characters come to some 34 KB, well below the 256 KB file limit,
        // so this file gets as far as the limit on road pieces.
        File.WriteAllText(Path.Combine(_dir, "long-level.json"), Level(600));
        // Opening a pipe for reading waits for a writer, and this one has none, so the game has to
        // recognise it without opening it.
        using var mk = Process.Start("mkfifo", [Path.Combine(_dir, "fifo")])!;
        mk.WaitForExit();
    }

    /// <summary>A level of a start, <paramref name="straights"/> straight pieces and an end; each unit padded by spaces.</summary>
    private static string Level(int straights, int pad = 0) =>
        "[" + string.Join(",", new[] { "road_Start" }.Concat(Enumerable.Repeat("road_F", straights)).Append("road_End")
            .Select((road, i) => $$"""{"road_id":{{i + 1}},"road_type":"{{road}}","item_type":"null"}""" + new string(' ', pad))) + "]";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Absolute paths such as /dev/zero pass unchanged; other names are taken from the test folder.
    /// </summary>
    private string P(string name) => name.StartsWith('/') ? name : Path.Combine(_dir, name);

    /// <summary>
    /// /dev/null/data cannot be created because its parent is a device, and /proc takes no new
    /// folders even from root. /dev/zero never ends, so it has to be refused by its kind and not by
    /// reading up to the size limit.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "file", "is a file, not a folder")]
    [InlineData("--data-dir", "/dev/null", "is a file, not a folder")]
    [InlineData("--data-dir", "/dev/null/data", "cannot be written")]
    [InlineData("--data-dir", "/proc/no-such-data", "cannot be written")]
    [InlineData("--level-file", "missing.json", "does not exist")]
    [InlineData("--level-file", "folder", "is a folder, not a file")]
    [InlineData("--level-file", "/dev/zero", "is not a regular file (a character device)")]
    [InlineData("--level-file", "fifo", "is not a regular file (a named pipe)")]
    [InlineData("--level-file", "huge-level.json", "more than the limit of 262144 bytes (256 KB)")]
    [InlineData("--config", "missing.json", "does not exist")]
    [InlineData("--config", "folder", "is a folder, not a file")]
    [InlineData("--config", "/dev/zero", "is not a regular file (a character device)")]
    [InlineData("--config", "fifo", "is not a regular file (a named pipe)")]
    [InlineData("--config", "broken.json", "cannot be used: Expected depth to be zero")]
    [InlineData("--config", "list.json", "cannot be used: the settings are not a JSON object")]
    [InlineData("--report", "nowhere/report.json", "does not exist")]
    [InlineData("--report", "folder", "is a folder, not a file")]
    [InlineData("--screenshot", "nowhere/shot.png", "does not exist")]
    public void A_path_that_cannot_be_used_is_one_clear_line(string option, string path, string problem)
    {
        var args = new List<string> { "--headless", option, P(path) };
        // The other options get a usable data folder, so the reported problem can only come from
        // the option under test.
        if (option != "--data-dir") args.AddRange(["--data-dir", P("data")]);
        var line = StartupChecks.PathProblem(GameOptions.Parse(args));
        Assert.NotNull(line);
        Assert.StartsWith(option, line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void Usable_paths_pass()
    {
        // The report and the screenshot do not exist yet; it is enough that their folder does.
        var o = GameOptions.Parse(["--headless", "--data-dir", P("new/data"), "--level-file", P("level.json"), "--config", P("settings.json"), "--report", P("report.json"), "--screenshot", P("shot.png")]);
        Assert.Null(StartupChecks.PathProblem(o));
        // The check creates the data folder along with its missing parents.
        Assert.True(Directory.Exists(P("new/data")));
    }

    /// <summary>The game itself, as a player or a script starts it.</summary>
    private static (int Code, string[] ErrorLines) RunGame(params string[] args) => RunGameOn(null, args);

    /// <summary>As <see cref="RunGame"/> with DISPLAY set to <paramref name="display"/> (empty: unset).</summary>
    private static (int Code, string[] ErrorLines) RunGameOn(string? display, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // Null keeps the environment of the test run. Otherwise WAYLAND_DISPLAY is removed too, so
        // that DISPLAY alone decides whether a window can open.
        if (display != null)
        {
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display.Length == 0) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TwinLanes.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is drained in the background while the error stream is read to its end. Reading
        // one after the other could leave the game blocked on a full pipe and this method waiting
        // for it.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Empty lines are dropped, so callers that expect a single line count only lines with
        // text.
        return (p.ExitCode, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_game_exits_with_status_2_and_one_line_for_bad_paths_numbers_and_displays()
    {
        var data = P("data");
        // One row is not about a path: NaN in the tap list must end in the same way. The rows with
        // /dev/zero and the pipe return only because the game refuses them without reading to an
        // end.
        foreach (var args in new[]
                 {
                     new[] { "--headless", "--data-dir", "/dev/null", "--frames", "1" },
                     ["--headless", "--data-dir", data, "--level-file", P("missing.json"), "--taps", "0"],
                     ["--headless", "--data-dir", data, "--level", "1", "--taps", "0,NaN"],
                     ["--headless", "--data-dir", data, "--level-file", "/dev/zero", "--taps", "0"],
                     ["--headless", "--data-dir", data, "--level-file", P("fifo"), "--taps", "0"],
                     ["--headless", "--data-dir", data, "--level-file", P("huge-level.json"), "--taps", "0"],
                     ["--headless", "--data-dir", data, "--config", P("broken.json"), "--frames", "1"],
                     ["--headless", "--data-dir", data, "--config", P("fifo"), "--frames", "1"],
                 })
        {
            var (code, lines) = RunGame(args);
            Assert.Equal(2, code);
            Assert.StartsWith("TwinLanes: ", Assert.Single(lines), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_level_of_more_road_pieces_than_the_limit_is_refused_with_status_2_before_it_is_built()
    {
        var (code, lines) = RunGame("--headless", "--data-dir", P("data"), "--level-file", P("long-level.json"), "--taps", "0");
        Assert.Equal(2, code);
        // 600 straight pieces plus start and end make the 602 in the message.
        Assert.EndsWith("cannot be used: the level has 602 road pieces, more than 200", Assert.Single(lines), StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty string removes DISPLAY, and :4321 names a display without a server. The --headless
    /// option is left out so that the game tries to open a window.
    /// </summary>
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4321", "no X server for DISPLAY :4321")]
    public void Without_a_display_the_window_is_refused_with_one_line_not_a_crash(string display, string reason)
    {
        var (code, lines) = RunGameOn(display, "--frames", "1", "--data-dir", P("data"));
        Assert.Equal(2, code);
        Assert.Contains(reason, Assert.Single(lines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_file_that_cannot_be_built_writes_no_report_and_exits_with_status_2()
    {
        // Overwrites the cut-off file with valid JSON, so the refusal comes from the unknown road
        // type and not from parsing.
        var level = P("broken.json");
        File.WriteAllText(level, """[{"road_id": 1, "road_type": "road_Start", "item_type": "null"}, {"road_id": 2, "road_type": "road_Q", "item_type": "null"}]""");
        var report = P("report.json");
        var (code, lines) = RunGame("--headless", "--data-dir", P("data"), "--level-file", level, "--taps", "0", "--report", report);
        Assert.Equal(2, code);
        Assert.Contains(lines, l => l.Contains("cannot be used: unknown road type 'road_Q'", StringComparison.Ordinal));
        // With status 2 a script must not find a report that looks like a result.
        Assert.False(File.Exists(report));
    }
}

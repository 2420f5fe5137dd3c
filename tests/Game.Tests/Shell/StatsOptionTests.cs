/*
 * Starts the built game as a separate process, since exit codes and error output can only be seen
 * from outside. RunGame passes the arguments on and returns the code with the error text, and the
 * test reads the CSV the process left in a temporary folder.
 */
using System.Diagnostics;
using Engine;

namespace Game.Tests.Shell;

/// <summary>The game as a process with --stats: the per-frame CSV, and a path it cannot write.</summary>
public class StatsOptionTests
{
    private static (int Code, string Error) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TwinLanes.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. If one filled up unread, the game would
        // block on writing and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not stop");
        _ = stdout.GetAwaiter().GetResult();
        return (p.ExitCode, stderr.GetAwaiter().GetResult());
    }

    [Fact]
    public void Stats_write_one_row_a_frame_and_an_unwritable_path_exits_with_2()
    {
        var dir = Directory.CreateTempSubdirectory("stats-");
        try
        {
            var csv = Path.Combine(dir.FullName, "frames.csv");
            var (code, _) = RunGame("--headless", "--frames", "12", "--data-dir", dir.FullName, "--stats", csv);
            Assert.Equal(0, code);
            var lines = File.ReadAllLines(csv);
            Assert.Equal(FrameStatsWriter.Header, lines[0]);
            // Twelve frames give twelve rows plus the header. Frames count from 0, so the last row
            // starts with 11.
            Assert.Equal(13, lines.Length);
            var last = lines[^1].Split(',');
            Assert.Equal(9, last.Length);
            Assert.Equal("11", last[0]);

            var (bad, error) = RunGame("--headless", "--frames", "2", "--data-dir", dir.FullName, "--stats", Path.Combine(dir.FullName, "no", "such", "x.csv"));
            Assert.Equal(2, bad);
            Assert.Single(error.Trim().Split('\n'));
            Assert.Contains("--stats", error, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

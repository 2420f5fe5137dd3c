/*
 * Starts the game as a child process whose promotion address points at a local test server, and
 * follows its peak memory through Linux's /proc while it runs. When the process has ended by
 * itself, the exit code, the log in its data folder and the highest memory reading are checked.
 * The server must stay up until then, so it is only closed in Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using Game.Tests.Ads;

namespace Game.Tests.Robustness;

/// <summary>The real program against a promotion server that sends far more than a list can be: its memory stays bounded.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class DownloadMemoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"download-memory-{Guid.NewGuid():N}");
    private readonly PromotionServer _server = new();

    public DownloadMemoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_366_MB_promotion_list_is_refused_at_its_limit_and_the_game_stays_under_256_MB()
    {
        // The shift by 20 turns megabytes into bytes: 366 becomes 383,778,816.
        _server.PutHugeList("list", 366L << 20);
        var config = Path.Combine(_dir, "config.json");
        // With three dollar signs only triple braces insert a value, so the braces of the JSON
        // stay as written.
        File.WriteAllText(config, $$$"""{"promotion":{"url":"{{{_server.Url("list")}}}"}}""");
        var data = Path.Combine(_dir, "data");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TwinLanes.dll"), "--headless", "--frames", "3000", "--data-dir", data, "--config", config })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are redirected, so they must be drained, or the game would block on a full
        // pipe. Their text is dropped because the log file is read instead.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The high-water mark of the resident set, read until the process is gone (it only grows).
        long peakKb = 0;
        while (!p.HasExited)
        {
            try
            {
                var line = File.ReadLines($"/proc/{p.Id}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
                // The second field is the number in kB. A process that has just ended may have no
                // such line, and the last peak then stands.
                if (line != null) peakKb = Math.Max(peakKb, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
            }
            catch (IOException) { /* gone between the check and the read */ }
            Thread.Sleep(10);
        }
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        var log = File.ReadAllText(Path.Combine(data, "logs", "game.log"));
        Assert.Contains("Promotion list not loaded: the answer is larger than the limit of 1048576 bytes (1 MB)", log, StringComparison.Ordinal);
        // A peak of 0 would mean that no reading succeeded, so it fails too. The limit is 262,144
        // kB.
        Assert.True(peakKb is > 0 and < 256 * 1024, $"the game's peak resident memory was {peakKb / 1024} MB");
    }
}

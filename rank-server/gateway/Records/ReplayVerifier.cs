using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace RankGateway.Records;

/// <summary>What a verification came to.</summary>
public abstract record Verification
{
    /// <summary>Every hash and the result matched; <see cref="Result"/> is the re-simulated one.</summary>
    public sealed record Verified(RunResult Result) : Verification;
    /// <summary>The re-simulation differs (the line names the first differing step).</summary>
    public sealed record Mismatch(string Line) : Verification;
    /// <summary>The build could not use the file.</summary>
    public sealed record Unusable(string Line) : Verification;
    /// <summary>No build with the replay's fingerprint is installed.</summary>
    public sealed record UnknownBuild : Verification;
    /// <summary>Every slot stayed taken for the queue time, or the verifier ran past its time limit.</summary>
    public sealed record Busy(string Line) : Verification;
}

/// <summary>
/// Re-simulates a replay with the game build its fingerprint names: runs that build's
/// <c>TwinLanes --headless --replay FILE --verify --report OUT.json --data-dir DIR</c> as a child
/// process in a folder of its own, with a time limit (the whole process tree is killed past it) and
/// a limit on how many run at once. The child gets a bare environment: nothing of the gateway's
/// settings (the database password) reaches it.
/// </summary>
public sealed class ReplayVerifier(RecordOptions options, ILogger<ReplayVerifier> log) : IDisposable
{
    public const string Executable = "TwinLanes";
    private const int OutputLimit = 16 * 1024;

    private readonly SemaphoreSlim _slots = new(options.MaxConcurrentVerifications, options.MaxConcurrentVerifications);

    /// <summary>The game executable of a build, or null when the builds folder holds none for this fingerprint.</summary>
    public string? BuildOf(string fingerprint)
    {
        if (options.BuildsFolder.Length == 0 || !Replay.IsFingerprint(fingerprint)) return null;
        var exe = Path.Combine(options.BuildsFolder, fingerprint, Executable);
        return File.Exists(exe) ? exe : null;
    }

    public async Task<Verification> VerifyAsync(Replay replay, string replayText, CancellationToken ct)
    {
        var exe = BuildOf(replay.Fingerprint);
        if (exe == null) return new Verification.UnknownBuild();
        if (!await _slots.WaitAsync(TimeSpan.FromSeconds(options.QueueSeconds), ct))
            return new Verification.Busy("every verification slot is taken");
        var work = Directory.CreateTempSubdirectory("rank-verify-");
        try
        {
            return await RunAsync(exe, replayText, work.FullName, ct);
        }
        finally
        {
            _slots.Release();
            try { work.Delete(recursive: true); }
            catch (IOException e) { log.LogWarning("Verification folder {Folder} not removed: {Message}", work.FullName, e.Message); }
        }
    }

    private async Task<Verification> RunAsync(string exe, string replayText, string work, CancellationToken ct)
    {
        var file = Path.Combine(work, "replay.json");
        var report = Path.Combine(work, "report.json");
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        await File.WriteAllTextAsync(file, replayText, new UTF8Encoding(false), ct);
        var psi = new ProcessStartInfo(exe)
        {
            WorkingDirectory = work,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--replay", file, "--verify", "--report", report, "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        psi.Environment["PATH"] = "/usr/local/bin:/usr/bin:/bin";
        psi.Environment["HOME"] = work;
        psi.Environment["LANG"] = "C.UTF-8";
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";

        using var process = new Process { StartInfo = psi };
        var clock = Stopwatch.StartNew();
        try { process.Start(); }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.LogError("Verifier {Exe} did not start: {Message}", exe, e.Message);
            return new Verification.Busy("the verifier could not start");
        }
        process.StandardInput.Close();
        var stdout = ReadCapped(process.StandardOutput);
        var stderr = ReadCapped(process.StandardError);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(TimeSpan.FromSeconds(options.VerifyTimeoutSeconds));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* ended meanwhile */ }
            await process.WaitForExitAsync(CancellationToken.None);
            if (ct.IsCancellationRequested) throw;
            log.LogWarning("Verification killed after {Seconds} s", options.VerifyTimeoutSeconds);
            return new Verification.Busy($"verification took longer than {options.VerifyTimeoutSeconds} s");
        }
        // The game says why on standard error, as "TwinLanes: step 350: ..."; its log lines may come first on standard output.
        var output = (await stderr) + "\n" + (await stdout);
        log.LogInformation("Verifier exit {Code} in {Ms} ms", process.ExitCode, clock.ElapsedMilliseconds);
        switch (process.ExitCode)
        {
            case 0:
                return ReadReport(report) is { } result
                    ? new Verification.Verified(result)
                    : new Verification.Unusable("the verifier wrote no readable report");
            case 3:
                return new Verification.Mismatch(FirstLine(output, "the re-simulation differs"));
            case 2:
                return new Verification.Unusable(FirstLine(output, "the build cannot use the file"));
            default:
                log.LogError("Verifier {Exe} ended with exit {Code}: {Line}", exe, process.ExitCode, FirstLine(output, ""));
                return new Verification.Busy("the verifier failed");
        }
    }

    private static RunResult? ReadReport(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > OutputLimit) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return RunResult.Read(doc.RootElement, out _);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Reads a stream to its end, keeping only its first bytes (a chatty child cannot fill memory).</summary>
    private static async Task<string> ReadCapped(StreamReader reader)
    {
        var kept = new StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer)) > 0)
            if (kept.Length < OutputLimit) kept.Append(buffer, 0, Math.Min(n, OutputLimit - kept.Length));
        return kept.ToString();
    }

    private static string FirstLine(string output, string fallback)
    {
        const string Prefix = "TwinLanes: ";
        foreach (var line in output.Split('\n'))
        {
            var t = line.Trim();
            if (t.StartsWith(Prefix, StringComparison.Ordinal)) t = t[Prefix.Length..];
            if (t.Length > 0) return t.Length <= 200 ? t : t[..200];
        }
        return fallback;
    }

    public void Dispose() => _slots.Dispose();
}

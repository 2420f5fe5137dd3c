using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A throwaway rank gateway of this test's own, in front of a rank server of its own, both started
/// by the repository's script; it verifies replays with the program under test (its folder linked
/// into the builds folder under the fingerprint its replays name).
/// </summary>
public sealed class LocalRankGateway : IDisposable
{
    private readonly string _ownDir;
    private readonly Dictionary<string, string> _rank;

    public LocalRankGateway()
    {
        _ownDir = Directory.CreateTempSubdirectory("twinlanes-e2e-gateway-").FullName;
        Script("start", new Dictionary<string, string> { ["GATEWAY_GAME_BUILD"] = Path.GetDirectoryName(Path.GetFullPath(Paths.Game))! });
        var gateway = Read(Path.Combine(_ownDir, "gateway.env"));
        Url = gateway["GATEWAY_URL"];
        _rank = Read(gateway["RANK_ENV"]);
        GameSettings = new Dictionary<string, string>
        {
            ["TWINLANES_RANK_MODE"] = "gateway",
            ["TWINLANES_RANK_GATEWAYURLS"] = Url,
        };
    }

    public string Url { get; }

    /// <summary>The settings (as environment variables) that point the game at this gateway.</summary>
    public IReadOnlyDictionary<string, string> GameSettings { get; }

    /// <summary>The program's executable that verifies (the JIT build's apphost beside its assembly, or the native build).</summary>
    public static string Verifier => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(Paths.Game))!, "TwinLanes");

    private static Dictionary<string, string> Read(string file) =>
        File.ReadAllLines(file).Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim());

    /// <summary>The rows of a query as the administrator reads them over the server's socket, "a|b|c" each.</summary>
    public List<string> Query(string sql)
    {
        var psi = new ProcessStartInfo("mariadb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--no-defaults", "--socket=" + _rank["RANK_SOCKET"], "-u" + _rank["RANK_ADMIN_USER"], "-N", "-B", _rank["RANK_DATABASE"], "-e", sql })
            psi.ArgumentList.Add(a);
        psi.Environment["MYSQL_PWD"] = _rank["RANK_ADMIN_PASSWORD"];
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the rank database could not be read: {err}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => l.Replace('\t', '|')).ToList();
    }

    private void Script(string command, IReadOnlyDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(Path.Combine(Paths.Root, "scripts", "rank-gateway.sh"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(command);
        psi.ArgumentList.Add(_ownDir);
        // Both stop by themselves if this test host dies before it can stop them.
        psi.Environment["RANK_OWNER_PID"] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && command == "start") throw new InvalidOperationException($"the rank gateway did not start: {err}");
    }

    public void Dispose()
    {
        Script("stop");
        try { Directory.Delete(_ownDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

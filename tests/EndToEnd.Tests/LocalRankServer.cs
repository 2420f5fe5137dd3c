using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A throwaway rank server of this test's own, started by the repository's script: not the one
/// ./test.sh shares with the rank tests, which check the rows they find.
/// </summary>
public sealed class LocalRankServer : IDisposable
{
    private readonly string _ownDir;

    public LocalRankServer()
    {
        _ownDir = Directory.CreateTempSubdirectory("twinlanes-e2e-rank-").FullName;
        Script("start");
        string env = Path.Combine(_ownDir, "rank.env");
        var values = File.ReadAllLines(env)
            .Select(l => l.Split('=', 2))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim().Trim('"', '\''));
        _values = values;
        GameSettings = new Dictionary<string, string>
        {
            ["TWINLANES_RANK_HOST"] = values["RANK_HOST"],
            ["TWINLANES_RANK_PORT"] = values["RANK_PORT"],
            ["TWINLANES_RANK_DATABASE"] = values["RANK_DATABASE"],
            ["TWINLANES_RANK_USER"] = values["RANK_USER"],
            ["TWINLANES_RANK_PASSWORD"] = values["RANK_PASSWORD"],
        };
    }

    private readonly Dictionary<string, string> _values;

    /// <summary>
    /// The rows of the weekly table as the server stores them, "id|week|country|nickname|level|distance",
    /// read by the administrator with the command-line client over the server's socket.
    /// </summary>
    public List<string> Rows()
    {
        var psi = new ProcessStartInfo("mariadb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--no-defaults", "--socket=" + _values["RANK_SOCKET"], "-u" + _values["RANK_ADMIN_USER"], "-N", "-B", _values["RANK_DATABASE"],
                     "-e", "SELECT CONCAT_WS('|', player_id, week, country, nickname, level, max_distance) FROM rank_week ORDER BY player_id, week" })
            psi.ArgumentList.Add(a);
        psi.Environment["MYSQL_PWD"] = _values["RANK_ADMIN_PASSWORD"];
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the rank server's rows could not be read: {err}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }

    /// <summary>The settings (as environment variables) that point the game at this server.</summary>
    public IReadOnlyDictionary<string, string> GameSettings { get; }

    private void Script(string command)
    {
        var psi = new ProcessStartInfo(Path.Combine(Paths.Root, "scripts", "rank-server.sh"), $"{command} \"{_ownDir}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server stops by itself if this test host dies before it can stop it.
        psi.Environment["RANK_OWNER_PID"] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && command == "start") throw new InvalidOperationException($"the rank server did not start: {err}");
    }

    public void Dispose()
    {
        Script("stop");
        try { Directory.Delete(_ownDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

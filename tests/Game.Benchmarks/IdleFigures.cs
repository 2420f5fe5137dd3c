using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Game.Benchmarks;

/// <summary>
/// CPU of the game left on a menu, this build against a baseline build, side by side: the start
/// screen, the settings panel and the leaderboard (a player past level 1 with a nickname, so the
/// board opens at once), each opened by real clicks (xdotool) once the start screen is up, then
/// the whole process's CPU (every thread: the software rasteriser's too) over a while, as CPU
/// seconds per minute. Builds alternate, so both meet the same machine load. Needs a display and
/// xdotool; one game at a time on it.
///   idle GAME BASELINE [--seconds S]   (an assembly runs through dotnet, a native executable as it is)
/// </summary>
internal static class IdleFigures
{
    private const int Rounds = 2;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var list = args.ToList();
        double seconds = 20;
        int flag = list.IndexOf("--seconds");
        if (flag >= 0)
        {
            if (flag + 1 >= list.Count || !double.TryParse(list[flag + 1], NumberStyles.Float, Inv, out seconds) || seconds is < 1 or > 600)
            {
                Console.Error.WriteLine("idle: --seconds needs a number from 1 to 600");
                return 2;
            }
            list.RemoveRange(flag, 2);
        }
        if (list.Count != 2 || list.Any(p => !File.Exists(p)))
        {
            Console.Error.WriteLine("usage: idle GAME BASELINE [--seconds S] (each an existing TwinLanes.dll or native TwinLanes)");
            return 2;
        }
        var o = Console.Out;
        o.WriteLine("| idle screen | this build, CPU s per minute | baseline, CPU s per minute | ratio |");
        o.WriteLine("|---|---:|---:|---:|");
        foreach (var screen in new[] { "start screen", "settings", "leaderboard" })
        {
            var now = new List<double>();
            var before = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                now.Add(CpuPerMinute(list[0], screen, seconds));
                before.Add(CpuPerMinute(list[1], screen, seconds));
            }
            double a = now.Average(), b = before.Average();
            o.WriteLine(string.Create(Inv, $"| {screen} | {a:0.00} | {b:0.00} | {a / b:0.00} |"));
        }
        return 0;
    }

    private static double CpuPerMinute(string program, string screen, double seconds)
    {
        var data = Directory.CreateTempSubdirectory("bench-idle-").FullName;
        Process? game = null;
        try
        {
            if (screen == "leaderboard")
            {
                // Past level 1 (the board's button shows) and named (no nickname panel first).
                using var store = new SqliteKeyValueStore(Path.Combine(data, "prefs.db"), new Logger());
                store.SetInt("CurrentLevel", 2);
                store.SetInt("CurrentShowLevel", 2);
                store.SetString("PlayerNickname", "Bench");
                store.SetInt("SetedNickname", 1);
            }
            bool assembly = program.EndsWith(".dll", StringComparison.Ordinal);
            var psi = new ProcessStartInfo(assembly ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (assembly) psi.ArgumentList.Add(program);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            game = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            string window = Xdotool("search", "--sync", "--name", "Twin Lanes").Split('\n')[0].Trim();
            // The title card, then the start screen.
            Thread.Sleep(6000);
            if (screen == "settings") Click(window, 477, 72);
            if (screen == "leaderboard") Click(window, 60, 72);
            Thread.Sleep(3000);
            double c0 = Cpu(game.Id);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double c1 = Cpu(game.Id);
            return (c1 - c0) * 60 / seconds;
        }
        finally
        {
            if (game is { HasExited: false })
            {
                game.Kill();
                game.WaitForExit();
            }
            game?.Dispose();
            GameWorlds.Remove(data);
        }
    }

    /// <summary>A press held for a few frames at window pixel (x, y), as a person clicks.</summary>
    private static void Click(string window, int x, int y)
    {
        Xdotool("mousemove", "--window", window, x.ToString(Inv), y.ToString(Inv));
        Xdotool("mousedown", "1");
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start (apt-get install xdotool)");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} exited with {p.ExitCode}");
        return output;
    }

    /// <summary>CPU seconds a process has used (user and system, all its threads), from /proc.</summary>
    private static double Cpu(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the command name (which may hold spaces) start past its closing parenthesis.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], Inv) + long.Parse(fields[12], Inv);
        return ticks / 100.0;
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Game.Benchmarks;

/// <summary>
/// Figures measured on whole processes, side by side in one run, printed as Markdown: the first
/// frame against a bare Raylib-cs window's, a scripted level as a process against the same level
/// warm in this process, CPU per 600 frames of level 120 in the window against a baseline build,
/// and the --stats figures of levels 1, 60, 120 and 149 headless and in the window.
///   startup GAME_DIR BARE_DIR [BASELINE_DIR] [--native-bare DIR]   (the window parts need a display)
/// A folder holding the assembly (TwinLanes.dll, BareRaylib.dll) is run through dotnet, a native
/// build's executable as it is. --native-bare adds the bare window compiled natively as a second floor.
/// </summary>
internal static partial class StartupFigures
{
    private const int Runs = 9;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var dirs = args.ToList();
        string? nativeBareDir = null;
        int flag = dirs.IndexOf("--native-bare");
        if (flag >= 0)
        {
            nativeBareDir = flag + 1 < dirs.Count ? dirs[flag + 1] : null;
            dirs.RemoveRange(flag, Math.Min(2, dirs.Count - flag));
        }
        if (dirs.Count is < 2 or > 3 || (flag >= 0 && nativeBareDir == null))
        {
            Console.Error.WriteLine("usage: startup GAME_DIR BARE_DIR [BASELINE_DIR] [--native-bare DIR]");
            return 2;
        }
        var programs = new List<string> { ProgramIn(dirs[0], "TwinLanes"), ProgramIn(dirs[1], "BareRaylib") };
        if (dirs.Count > 2) programs.Add(ProgramIn(dirs[2], "TwinLanes"));
        string? nativeBare = nativeBareDir == null ? null : ProgramIn(nativeBareDir, "BareRaylib");
        foreach (var program in nativeBare == null ? programs : [.. programs, nativeBare])
        {
            if (File.Exists(program)) continue;
            Console.Error.WriteLine($"startup: no program at '{program}' (build it first: scripts/bench.sh does)");
            return 2;
        }
        try
        {
            return Measure(programs[0], programs[1], programs.Count > 2 ? programs[2] : null, nativeBare);
        }
        finally
        {
            RemoveTempDirs();
        }
    }

    private static int Measure(string game, string bare, string? baseline, string? nativeBare)
    {
        var o = Console.Out;

        var gameFirst = new List<double>();
        var bareFirst = new List<double>();
        var nativeBareFirst = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            // Alternated so all see the same machine load.
            bareFirst.Add(double.Parse(BareFigure().Match(RunProcess(bare, []).Output).Groups[1].Value, Inv));
            if (nativeBare != null)
                nativeBareFirst.Add(double.Parse(BareFigure().Match(RunProcess(nativeBare, []).Output).Groups[1].Value, Inv));
            var log = RunProcess(game, ["--frames", "3", "--data-dir", TempDir()]).Output;
            gameFirst.Add(double.Parse(FirstFrame().Match(log).Groups[1].Value, Inv));
        }
        o.WriteLine("| start-up | median | floor | ratio |");
        o.WriteLine("|---|---|---|---|");
        o.WriteLine($"| first frame shown, ms after process start (start screen) | {Median(gameFirst):0} | {Median(bareFirst):0} (bare Raylib-cs window, {Kind(bare)}) | {Median(gameFirst) / Median(bareFirst):0.00} |");
        if (nativeBare != null)
            o.WriteLine($"| first frame shown, against the bare window compiled natively | {Median(gameFirst):0} | {Median(nativeBareFirst):0} (bare Raylib-cs window, {Kind(nativeBare)}) | {Median(gameFirst) / Median(nativeBareFirst):0.00} |");

        string[] level = ["--headless", "--level", "1", "--taps", "plan", "--seed", "11"];
        var asProcess = new List<double>();
        for (int i = 0; i < Runs; i++) asProcess.Add(RunProcess(game, [.. level, "--data-dir", TempDir()]).WallMs);
        var warm = new List<double>();
        for (int i = 0; i < Runs + 1; i++)
        {
            var dir = TempDir();
            var sw = Stopwatch.StartNew();
            int code = Game.Program.Main([.. level, "--data-dir", dir]);
            if (code != 0) throw new InvalidOperationException($"in-process run exited with {code}");
            if (i > 0) warm.Add(sw.Elapsed.TotalMilliseconds);
        }
        o.WriteLine($"| level 1 by its plan, headless, as a process, ms | {Median(asProcess):0} | {Median(warm):0} (warm, in process) | {Median(asProcess) / Median(warm):0.00} |");
        o.WriteLine();

        if (baseline != null)
        {
            o.WriteLine("| level 120 by its plan in the window | CPU s per 600 frames | ratio |");
            o.WriteLine("|---|---|---|");
            double now = CpuPer600(game), before = CpuPer600(baseline);
            o.WriteLine($"| this build | {now:0.00} | {now / before:0.00} |");
            o.WriteLine($"| baseline build | {before:0.00} | 1.00 |");
            o.WriteLine();
        }

        o.WriteLine("| --stats run (by plan) | frames | median ms | p95 ms | frames > 16.7 ms after 1 s | median submitted | frames at 0 B (after 3 s) | mean B/frame | max B | GCs |");
        o.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (bool window in new[] { false, true })
            foreach (int lv in new[] { 1, 60, 120, 149 })
            {
                var csv = Path.Combine(TempDir(), "stats.csv");
                List<string> a = ["--level", lv.ToString(Inv), "--taps", "plan", "--seed", "11", "--data-dir", TempDir(), "--stats", csv];
                if (!window) a.Insert(0, "--headless");
                RunProcess(game, [.. a]);
                o.WriteLine($"| level {lv}, {(window ? "window" : "headless")} | {Stats.Read(csv)} |");
            }
        return 0;
    }

    /// <summary>CPU seconds of 600 frames: a 601-frame run less a 1-frame run (set-up and start-up cancel out).</summary>
    private static double CpuPer600(string dll)
    {
        double Cpu(int frames)
        {
            var all = new List<double>();
            for (int i = 0; i < 3; i++)
                all.Add(RunProcess(dll, ["--level", "120", "--taps", "plan", "--seed", "11", "--frames", frames.ToString(Inv), "--data-dir", TempDir()]).CpuSeconds);
            return Median(all);
        }
        return Cpu(601) - Cpu(1);
    }

    private static readonly List<string> Made = new();

    /// <summary>A throwaway folder, removed when the figures are done.</summary>
    private static string TempDir()
    {
        var dir = Directory.CreateTempSubdirectory("bench-").FullName;
        Made.Add(dir);
        return dir;
    }

    private static void RemoveTempDirs()
    {
        foreach (var dir in Made) GameWorlds.Remove(dir);
        Made.Clear();
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// The assembly <paramref name="name"/>.dll in <paramref name="dir"/> (run through dotnet) when
    /// there is one, else the native executable: a native build has no assembly beside it, while a
    /// JIT build's launcher of the same name only starts the runtime.
    /// </summary>
    private static string ProgramIn(string dir, string name)
    {
        var assembly = Path.Combine(dir, name + ".dll");
        return File.Exists(assembly) ? assembly : Path.Combine(dir, name);
    }

    private static string Kind(string program) => program.EndsWith(".dll", StringComparison.Ordinal) ? "on the JIT, ReadyToRun" : "native";

    private static (string Output, double WallMs, double CpuSeconds) RunProcess(string program, string[] args)
    {
        bool assembly = program.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(assembly ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (assembly) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        double cpu0 = ChildrenCpu();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double wall = sw.Elapsed.TotalMilliseconds;
        string errors = err.GetAwaiter().GetResult();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}");
        // The game logs to standard error as well as its file; the bare program prints its figure.
        return (output + errors, wall, ChildrenCpu() - cpu0);
    }

    [GeneratedRegex(@"^(\d+)\s*$", RegexOptions.Multiline)]
    private static partial Regex BareFigure();

    [GeneratedRegex(@"First frame shown (\d+) ms")]
    private static partial Regex FirstFrame();

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserMicro, SysSec, SysMicro;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, out RUsage usage);

    /// <summary>CPU seconds of every child process waited for so far (Linux getrusage).</summary>
    private static double ChildrenCpu()
    {
        if (GetRUsage(-1, out var u) != 0) return 0;
        return u.UserSec + u.UserMicro / 1e6 + u.SysSec + u.SysMicro / 1e6;
    }

    /// <summary>The summary of one --stats CSV.</summary>
    private static class Stats
    {
        public static string Read(string csv)
        {
            var rows = File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).ToList();
            var ms = rows.Select(r => double.Parse(r[1], Inv)).ToList();
            var sorted = ms.Order().ToList();
            double p95 = sorted[(int)(sorted.Count * 0.95)];
            int slow = ms.Skip(60).Count(x => x > 1000.0 / 60);
            var submitted = rows.Select(r => double.Parse(r[4], Inv)).ToList();
            // The first three seconds are start-up and the level's set-up (the track is built at about
            // two seconds); the run's frames follow.
            var bytes = rows.Skip(180).Select(r => long.Parse(r[7], Inv)).ToList();
            int gcs = rows.Sum(r => int.Parse(r[8], Inv));
            return $"{rows.Count} | {Median(ms):0.00} | {p95:0.00} | {slow} | {Median(submitted):0} | {bytes.Count(b => b == 0)} of {bytes.Count} | {bytes.Average():0} | {bytes.Max()} | {gcs}";
        }
    }
}

/*
 * Runs the game's program to its end with the given arguments and hands back its exit code and the
 * non-empty lines of both output streams.
 */
using System.Diagnostics;
using Game.Core.Checking;
using Game.Core.Autoplay;
using Game.Core.Tables;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Replays;

namespace Game.Tests.Replays;

/// <summary>The game as a fresh process, its exit status and its output lines.</summary>
internal static class ReplayProcess
{
    public static (int Code, string[] Out, string[] Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TwinLanes.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["TWINLANES_RANK_HOST"] = "";
        using var p = Process.Start(psi)!;
        // Standard output is read asynchronously while standard error is read to its end; reading
        // them in turn could deadlock once the unread pipe fills.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, Lines(stdout.GetAwaiter().GetResult()), Lines(stderr));
    }

    private static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

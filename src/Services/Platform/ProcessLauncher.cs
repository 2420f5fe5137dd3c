using System.Diagnostics;

namespace Services.Platform;

/// <summary>Starts desktop helper programs (notify-send, xclip, ...). Any thread.</summary>
public interface IProcessLauncher
{
    /// <summary>True when <paramref name="program"/> is an executable file on PATH.</summary>
    bool IsAvailable(string program);

    /// <summary>
    /// Starts <paramref name="program"/> with an argument list (never through a shell), writes
    /// <paramref name="standardInput"/> to it when given, and does not wait for it to end.
    /// </summary>
    bool Start(string program, IReadOnlyList<string> args, string? standardInput = null);
}

/// <summary>The real launcher: programs found on PATH, started with <see cref="ProcessStartInfo.ArgumentList"/>.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public bool IsAvailable(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return false;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full) && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(full) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                return true;
        }
        return false;
    }

    public bool Start(string program, IReadOnlyList<string> args, string? standardInput = null)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = standardInput != null };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return false;
            if (standardInput != null)
            {
                p.StandardInput.Write(standardInput);
                p.StandardInput.Close();
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}

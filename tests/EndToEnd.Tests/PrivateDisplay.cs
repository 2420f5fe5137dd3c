using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// A virtual display of our own (Xvfb picks a free number and tells it), so that no other test's
/// window can cover the game's while it is photographed.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _xvfb;

    public PrivateDisplay(int width = 1280, int height = 1024)
    {
        var psi = new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display number");
        Name = ":" + line.Trim();
    }

    /// <summary>The display's name, such as ":3".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (!_xvfb.HasExited) _xvfb.Kill();
        _xvfb.WaitForExit(5000);
        _xvfb.Dispose();
    }
}

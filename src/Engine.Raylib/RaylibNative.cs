using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Raylib's own habits the window host turns off or takes over: its log lines go to the host's log
/// instead of standard output, and its built-in F12 capture (a "screenshotNNN.png" in the working
/// directory, beside the host's own into the data folder) is made to write nowhere. Raylib keeps
/// one window per process, so these are process-wide. Main thread only.
/// </summary>
internal static unsafe class RaylibNative
{
    /// <summary>The folder Raylib's own capture is sent to: not a folder, so nothing is ever written.</summary>
    private const string NoCaptureFolder = "/dev/null";

    private static volatile Logger? _log;

    /// <summary>Raylib's warnings and errors, and the sound library's messages, go to <paramref name="log"/> until <see cref="Release"/>.</summary>
    public static void RouteLog(Logger log)
    {
        _log = log;
        RL.SetTraceLogCallback(&OnTrace);
        AlsaMessages.Route(log);
    }

    public static void Release()
    {
        _log = null;
        AlsaMessages.Release();
        RL.SetTraceLogCallback(null);
    }

    /// <summary>
    /// Raylib saves its F12 capture under the folder it read at start-up, kept in the very buffer
    /// GetWorkingDirectory returns; pointing that buffer at a path that cannot hold files leaves the
    /// host's capture the only one. Call after InitWindow.
    /// </summary>
    public static void DisableBuiltInCapture()
    {
        var buffer = RL.GetWorkingDirectory();
        if (buffer == null) return;
        var bytes = System.Text.Encoding.ASCII.GetBytes(NoCaptureFolder + "\0");
        for (int i = 0; i < bytes.Length; i++) buffer[i] = (sbyte)bytes[i];
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log == null) return;
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            // The built-in capture sent nowhere on purpose: its failure is expected.
            if (message.Contains(NoCaptureFolder + "/screenshot", StringComparison.Ordinal)) return;
            var kind = (TraceLogLevel)level;
            log.Write(kind >= TraceLogLevel.Error ? LogLevel.Error : kind == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info, "Raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may leave a callback into native code.
        }
    }
}

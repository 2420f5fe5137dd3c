using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Our own connection to the X server, opened before Raylib's and held until after its window is
/// closed. It serves two ends. Raylib carries on after its own connection fails and crashes inside
/// InitWindow, so a display that cannot be opened must be found out first. And an X server resets
/// when its last client leaves, dropping any client that connects during the reset: a window opened
/// right after another one closed (two windows in one process, or two processes in a row on one
/// virtual display) could lose its connection that way. While this connection is open the server
/// has a client and does not reset; opening it retries for a short while to ride out a reset that
/// is already under way. Main thread only.
/// </summary>
internal sealed partial class X11Connection : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private nint _display;

    private X11Connection(nint display) => _display = display;

    /// <summary>
    /// Opens the display named by DISPLAY, retrying until <paramref name="patience"/> runs out.
    /// Null with <paramref name="problem"/> set when it cannot be opened.
    /// </summary>
    public static X11Connection? Open(string display, TimeSpan patience, out string? problem)
    {
        if (!NativeLibrary.TryLoad(LibX11, out var lib))
        {
            problem = $"{LibX11} is not installed";
            return null;
        }
        NativeLibrary.Free(lib);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var handle = XOpenDisplay(display);
            if (handle != 0)
            {
                problem = null;
                return new X11Connection(handle);
            }
            if (clock.Elapsed >= patience)
            {
                problem = $"the X server at DISPLAY {display} refused the connection or did not answer";
                return null;
            }
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);
}

using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace BareRaylib;

/// <summary>
/// A bare Raylib-cs program: opens a window of the game's size, clears and shows one frame, and
/// prints the milliseconds from process start to that frame on standard output. The floor the
/// game's first frame is read against.
/// </summary>
public static class Program
{
    public static int Main()
    {
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(new Color(125, 191, 245, 255));
        RL.EndDrawing();
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Console.Out.WriteLine(ms.ToString("0", CultureInfo.InvariantCulture));
        RL.CloseWindow();
        return 0;
    }
}

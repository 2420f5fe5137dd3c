/*
 * Checks what is decided before a window opens: whether a saved size file is usable and whether a
 * display can be reached. The size cases go through a temporary data folder that is deleted
 * afterwards. The display case changes the environment of the whole process, so it restores the
 * variables before it ends.
 */
using Engine;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>Start-up decisions that need no window.</summary>
public sealed class HostSetupTests : IDisposable
{
    private readonly DataFolder _data = DataFolder.CreateTemporary("window-setup");

    public void Dispose() => Directory.Delete(_data.Root, recursive: true);

    /// <summary>
    /// A width of 0 in a row means that no placement is expected: 10 is too small, 99999 too large,
    /// and the last two are not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"Width\":400,\"Height\":700}", 400, 700)]
    [InlineData("{\"Width\":10,\"Height\":700}", 0, 0)]
    [InlineData("{\"Width\":400,\"Height\":99999}", 0, 0)]
    [InlineData("not json", 0, 0)]
    [InlineData("", 0, 0)]
    public void A_saved_window_size_is_used_only_when_sane(string content, int width, int height)
    {
        File.WriteAllText(_data.PathFor(WindowPlacement.FileName), content);
        var log = new CaptureLogSink();
        var placement = WindowPlacement.Load(_data, new Logger(log));
        Assert.Equal(width == 0 ? null : new WindowPlacement(width, height), placement);
        // An unusable file falls back quietly; it must not be logged as an error.
        Assert.Equal(0, log.ErrorCount);
    }

    [Fact]
    public void A_missing_display_is_reported_before_raylib_is_touched()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Both variables are cleared, since a Wayland display would also count as one.
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.Contains("DISPLAY is not set", WindowHost.DisplayProblem(), StringComparison.Ordinal);
            Environment.SetEnvironmentVariable("DISPLAY", ":4321");
            Assert.Contains(":4321", WindowHost.DisplayProblem(), StringComparison.Ordinal);
            using var world = new World();
            Assert.Throws<InvalidOperationException>(() => new WindowHost(world, "no display"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        // Runs after the restore, and only where the test run has a DISPLAY of its own.
        if (!string.IsNullOrEmpty(display)) Assert.Null(WindowHost.DisplayProblem());
    }
}

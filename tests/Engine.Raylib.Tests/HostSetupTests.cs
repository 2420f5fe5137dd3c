/*
 * Checks the choices that are settled without a window: which stored size is accepted, where the
 * placement file lives, how far a default window shrinks and whether a display can be reached. The
 * placement tests write window files by hand, load them through WindowPlacement and judge both the
 * result and the captured log. xUnit builds a new instance for each test row, so every row starts
 * with an empty temporary folder that Dispose deletes. The display test changes variables of the
 * whole process and must put them back.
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
    /// A width of 0 in a row stands for "no placement expected". A width of 10, a height of 99999,
    /// broken JSON and an empty file must each give null, so one bad number discards its good
    /// partner too.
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
        // An unusable file is an expected case: it may not be logged as an error.
        Assert.Equal(0, log.ErrorCount);
    }

    /// <summary>The user's folders under a throwaway home: the data home and the state home apart.</summary>
    private DataFolder UserFolders() => DataFolder.ForUser("twinlanes", new Dictionary<string, string?>
    {
        ["HOME"] = _data.Root,
        ["XDG_DATA_HOME"] = Path.Combine(_data.Root, "share"),
        ["XDG_STATE_HOME"] = Path.Combine(_data.Root, "state"),
        ["XDG_CONFIG_HOME"] = Path.Combine(_data.Root, "config"),
        ["XDG_CACHE_HOME"] = Path.Combine(_data.Root, "cache"),
    });

    [Theory]
    [InlineData(true, false, 400, true)]   // an earlier build's file moves to the state folder, once
    [InlineData(true, true, 500, false)]   // one already there wins; the old one stays, with a warning
    [InlineData(false, true, 500, false)]  // the state folder's own
    public void The_window_placement_lives_in_the_state_folder_and_an_old_one_moves_there(bool inData, bool inState, int width, bool moved)
    {
        // Asking for the placement path must also leave its folder usable, because the test writes
        // to both paths without creating a directory itself.
        var folders = UserFolders();
        var old = folders.PathFor(WindowPlacement.FileName);
        var now = WindowPlacement.PathIn(folders);
        Assert.StartsWith(folders.State, now, StringComparison.Ordinal);
        if (inData) File.WriteAllText(old, "{\"Width\":400,\"Height\":700}");
        if (inState) File.WriteAllText(now, "{\"Width\":500,\"Height\":700}");
        var log = new CaptureLogSink();
        Assert.Equal(width, WindowPlacement.Load(folders, new Logger(log))?.Width);
        // The old file survives in the second row alone, where both exist: true && !false. In the
        // first it was moved, and in the third it never existed.
        Assert.Equal(inData && !moved, File.Exists(old));
        Assert.Equal(inData && inState, log.Entries.Any(e => e.Level == LogLevel.Warning));
        Assert.Equal(moved, log.Entries.Any(e => e.Line.StartsWith("Moved from the old data folder", StringComparison.Ordinal)));
        // Saving and loading again must agree on one place. In the second row the old file still
        // says 400, so reading 640 proves that it is not picked up again.
        new WindowPlacement(640, 720).Save(folders, new Logger(log));
        Assert.Equal(640, WindowPlacement.Load(folders, new Logger(log))?.Width);
    }

    /// <summary>
    /// With a plain folder there is no separate state folder, so the file must sit directly in the
    /// root.
    /// </summary>
    [Fact]
    public void A_folder_given_by_hand_keeps_the_window_placement_in_it()
    {
        new WindowPlacement(420, 760).Save(_data, new Logger(new CaptureLogSink()));
        Assert.True(File.Exists(Path.Combine(_data.Root, WindowPlacement.FileName)));
        Assert.Equal(420, WindowPlacement.Load(_data, new Logger(new CaptureLogSink()))?.Width);
    }

    /// <summary>
    /// The limit is 90 % of the monitor and the tighter side decides. For 1280x720 the height
    /// becomes 648 and the width 648 * 540 / 960 = 364.5, cut to 364. For 480x1920 the width
    /// becomes 432 and the height 432 * 960 / 540 = 768.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, 540, 960)] // fits: unchanged
    [InlineData(1280, 720, 364, 648)]  // too tall: 90 % of the height, same shape
    [InlineData(480, 1920, 432, 768)]  // too narrow: 90 % of the width
    [InlineData(0, 0, 540, 960)]       // a monitor reporting no size: left alone
    public void A_default_window_too_big_for_its_screen_shrinks_to_fit_keeping_its_shape(int monitorW, int monitorH, int w, int h)
    {
        Assert.Equal((w, h), new MonitorArea("m", 0, 0, monitorW, monitorH).Fit(540, 960));
    }

    [Fact]
    public void A_missing_display_is_reported_before_raylib_is_touched()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Wayland is cleared first so that DISPLAY alone decides. This changes .NET's copy of
            // the environment, not the native one, which is enough for a check that runs before
            // native code.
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
        // With the variables restored, a run that has an X display must report no problem; without
        // one there is nothing to compare.
        if (!string.IsNullOrEmpty(display)) Assert.Null(WindowHost.DisplayProblem());
    }
}

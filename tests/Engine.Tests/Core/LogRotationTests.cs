/*
 * Checks that starting a log session moves older logs to numbered names and drops those beyond the
 * limit, and that debug lines stay out of the error stream. The rotation tests go through
 * Sessions, which starts sessions in a row and writes each one's number into its file, so that a
 * file's text tells which session it came from.
 */
namespace Engine.Tests.Core;

public sealed class LogRotationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one has its own empty directory,
    /// removed by Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("log-rotation").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Starts <paramref name="sessions"/> sessions that each write their number into their file.</summary>
    private void Sessions(int sessions, int keep = LogRotation.DefaultKeep)
    {
        for (int s = 1; s <= sessions; s++)
        {
            var file = LogRotation.StartSession(_dir, "game", out var problem, keep);
            Assert.Null(problem);
            // The returned path must be free; the write below creates the file that the next
            // session has to move aside.
            Assert.False(File.Exists(file));
            File.WriteAllText(file, $"session {s}");
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 9)]
    [InlineData(10, 10)]
    [InlineData(25, 10)]
    public void The_last_ten_sessions_are_kept_newest_in_game_log(int sessions, int kept)
    {
        Sessions(sessions);
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(kept, files.Length);
        Assert.Equal($"session {sessions}", File.ReadAllText(Path.Combine(_dir, "game.log")));
        // With 25 sessions and 10 kept, game.log holds session 25, game.1.log session 24 and
        // game.9.log session 16.
        for (int n = 1; n < kept; n++)
            Assert.Equal($"session {sessions - n}", File.ReadAllText(Path.Combine(_dir, $"game.{n}.log")));
    }

    [Fact]
    public void A_smaller_keep_drops_the_files_an_earlier_larger_one_left()
    {
        Sessions(10);
        Sessions(1, keep: 3);
        Assert.Equal(3, Directory.GetFiles(_dir).Length);
        Assert.Equal("session 10", File.ReadAllText(Path.Combine(_dir, "game.1.log")));
    }

    [Fact]
    public void Debug_lines_go_to_the_file_only()
    {
        var path = Path.Combine(_dir, "game.log");
        var stderr = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, hence the finally that puts the old writer
        // back even when logging throws.
        Console.SetError(stderr);
        try
        {
            // Disposed at the end of the try block, before the file is read below.
            using var sink = new ConsoleFileLogSink(path);
            var log = new Logger(sink);
            log.Debug("ALSA: cannot find card '0'");
            log.Info("shown");
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.DoesNotContain("ALSA", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("shown", stderr.ToString(), StringComparison.Ordinal);
        var lines = File.ReadAllLines(path);
        Assert.Contains(" D ALSA: cannot find card '0'", lines[0], StringComparison.Ordinal);
    }
}

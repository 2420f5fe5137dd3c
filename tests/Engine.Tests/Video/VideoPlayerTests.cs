/*
 * Tests the video player against a real one second clip that ffmpeg makes, so ffmpeg with libx264
 * must be installed. VideoClips creates the files once and the test class shares them; each test
 * then calls Setup for its own world, host and player. Decoding runs on workers in real time while
 * playback follows the host's manual clock, so tests wait with StepUntil for something to happen,
 * and use StepSeconds to show that nothing more happens. Errors are checked through the player's
 * event and the captured log.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Video;

/// <summary>Short clips made with ffmpeg for the tests, once per test class.</summary>
public sealed class VideoClips : IDisposable
{
    /// <summary>
    /// Folder already has its value here, since property initializers run before the constructor
    /// body, and it must exist before ffmpeg writes into it.
    /// </summary>
    public VideoClips()
    {
        Directory.CreateDirectory(Folder);
        // 10 frames at 10 per second, solid red, 32 x 24.
        Make(Red, "color=c=red:s=32x24:r=10:d=1");
        // The file exists but holds only 13 bytes and no playable video, so the failure has to
        // come from its content and not from a missing path.
        File.WriteAllBytes(Broken, [0x00, 0x00, 0x00, 0x18, 0x66, 0x74, 0x79, 0x70, 1, 2, 3, 4, 5]);
    }

    /// <summary>
    /// Evaluated once, so the random name stays the same for Red, Broken and Dispose. As an
    /// expression body it would give a new folder on every read.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), $"video-test-{Guid.NewGuid():N}");
    public string Red => Path.Combine(Folder, "red.mp4");
    public string Broken => Path.Combine(Folder, "broken.mp4");

    private static void Make(string path, string source)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Each argument is added on its own, so a temp path with spaces needs no quoting.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", source, "-pix_fmt", "yuv420p", "-c:v", "libx264", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // Throwing in the fixture's constructor fails the tests of the class with ffmpeg's own
        // message, instead of leaving them to time out on a missing clip.
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test clip: " + p.StandardError.ReadToEnd());
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>All video tests in one class: one of them changes PATH, which the others must not see.</summary>
public class VideoPlayerTests(VideoClips clips) : IClassFixture<VideoClips>
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the log holds only the entries
    /// of the current one.
    /// </summary>
    private readonly CaptureLogSink _log = new();

    private (HeadlessHost Host, VideoPlayer Player) Setup(string url)
    {
        var world = new World(new WorldOptions { Log = new Logger(_log) });
        var host = new HeadlessHost(world);
        var player = world.CreateObject("Video").AddComponent<VideoPlayer>();
        player.Url = url;
        // Late frames are kept by default, which lets a test expect every frame even when the
        // machine is slow.
        player.SkipOnDrop = false;
        return (host, player);
    }

    /// <summary>Steps frames on the manual clock, giving workers real time, until the condition holds.</summary>
    private static bool StepUntil(HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        // The limit is real time, not the host's clock, since it guards against workers that never
        // finish.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            // Hands the processor to the decoding workers; without it the manual clock would race
            // ahead of them.
            Thread.Sleep(1);
        }
        // One last look, in case the condition became true during the final step.
        return condition();
    }

    [Fact]
    public void Preparing_reads_size_rate_and_frame_count()
    {
        var (host, player) = Setup(clips.Red);
        int prepared = 0;
        player.Prepared += _ => prepared++;
        player.Prepare();
        Assert.True(StepUntil(host, () => player.IsPrepared));
        Assert.Equal(1, prepared);
        Assert.Equal(10, player.FrameCount);
        Assert.Equal(10, player.FrameRate, 3);
        Assert.Equal((32, 24), (player.Width, player.Height));
        Assert.NotNull(player.Picture);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Frame is sampled before each step and only while playing. The set absorbs a frame that lasts
    /// several steps, and must end up holding 0 to 9 without a gap.
    /// </summary>
    [Fact]
    public void One_pass_shows_every_frame_then_reports_the_end_once_and_stops()
    {
        var (host, player) = Setup(clips.Red);
        int ends = 0;
        var seen = new HashSet<long>();
        player.LoopPointReached += _ => ends++;
        player.Play(); // prepares first
        Assert.True(StepUntil(host, () =>
        {
            if (player.IsPlaying) seen.Add(player.Frame);
            return ends > 0;
        }));
        Assert.False(player.IsPlaying);
        Assert.Equal(1, ends);
        // The end of a pass leaves the last frame showing, whereas Stop goes back to frame 0.
        Assert.Equal(9, player.Frame);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), seen.Order());
        // The middle of the 32 x 24 picture. The limits are loose because the conversion to
        // yuv420p and the compression shift the red slightly.
        var px = player.Picture!.GetPixel(16, 12);
        Assert.True(px.R > 0.8f && px.G < 0.2f && px.B < 0.2f, $"frame colour {px}");
        // A whole further second is as long as the clip, so an unwanted second pass would report
        // its end here.
        host.StepSeconds(1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Looping_reports_every_pass_until_stopped()
    {
        var (host, player) = Setup(clips.Red);
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.IsLooping = true;
        player.Play();
        Assert.True(StepUntil(host, () => ends >= 3));
        Assert.True(player.IsPlaying);
        Assert.Equal(3, player.PassesCompleted);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Frame);
        // One and a half passes of time, enough for a player that kept running to report another
        // end.
        host.StepSeconds(1.5);
        Assert.Equal(3, ends);
    }

    [Fact]
    public void Turning_looping_off_and_stopping_at_the_end_of_a_pass_ends_playback()
    {
        // The promotion view plays LoopTimes + 1 passes this way.
        var (host, player) = Setup(clips.Red);
        int ends = 0;
        player.IsLooping = true;
        // The handler stops the player from inside its own event: the first end only counts, the
        // second turns looping off and stops. Playback must not start a third pass after the
        // handler returns.
        player.LoopPointReached += p =>
        {
            if (++ends > 1)
            {
                p.IsLooping = false;
                p.Stop();
            }
        };
        player.Play();
        Assert.True(StepUntil(host, () => ends == 2));
        host.StepSeconds(1.5);
        Assert.Equal(2, ends);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_frame_and_play_continues_from_it()
    {
        var (host, player) = Setup(clips.Red);
        player.Play();
        Assert.True(StepUntil(host, () => player.Frame >= 3));
        player.Pause();
        long frame = player.Frame;
        // At 10 frames per second this would move the video on by 5 frames if the pause did not
        // hold.
        host.StepSeconds(0.5);
        Assert.Equal(frame, player.Frame);
        Assert.True(player.IsPaused);
        player.Play();
        Assert.True(StepUntil(host, () => player.Frame > frame));
    }

    /// <summary>
    /// Time spent preparing must not count as lateness, or the player would skip the opening
    /// frames. A Version above 0 marks the moment the picture first has content.
    /// </summary>
    [Fact]
    public void Skipping_late_frames_still_opens_on_the_first_one()
    {
        var (host, player) = Setup(clips.Red);
        player.SkipOnDrop = true;
        long? firstShown = null;
        player.Play();
        Assert.True(StepUntil(host, () =>
        {
            if (firstShown == null && player.Picture is { Version: > 0 }) firstShown = player.Frame;
            return firstShown != null;
        }));
        Assert.Equal(0, firstShown);
    }

    [Fact]
    public void Seeking_to_zero_rewinds_a_playing_video()
    {
        var (host, player) = Setup(clips.Red);
        player.Play();
        Assert.True(StepUntil(host, () => player.Frame >= 6));
        player.Seek(0);
        // Frame and Time must read 0 straight after the call, before any step. The step that
        // follows may advance to frame 1 at most.
        Assert.Equal(0, player.Frame);
        Assert.Equal(0, player.Time);
        host.Step();
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Frame, 0, 1);
    }

    [Theory]
    [InlineData("broken")]
    [InlineData("missing")]
    [InlineData("ftp://example.invalid/a.mp4")]
    [InlineData("")]
    public void Bad_sources_log_a_clear_line_and_never_prepare(string which)
    {
        // The two names stand for paths known only at run time, which attributes cannot hold. The
        // other values are used as the address itself.
        string url = which switch
        {
            "broken" => clips.Broken,
            "missing" => Path.Combine(clips.Folder, "none.mp4"),
            _ => which,
        };
        var (host, player) = Setup(url);
        string? reason = null;
        player.ErrorReceived += (_, r) => reason = r;
        player.Play();
        Assert.True(StepUntil(host, () => reason != null, 10));
        // A few more frames show that the player does not become prepared after it has reported
        // the error.
        host.StepFrames(5);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith("Video '", StringComparison.Ordinal) && e.Line.Contains("cannot play", StringComparison.Ordinal));
    }

    /// <summary>
    /// PATH belongs to the whole process. It points at the clip folder, which exists but holds no
    /// programs, and the clip was made earlier by the fixture, so only the player's own lookup
    /// fails.
    /// </summary>
    [Fact]
    public void Without_ffmpeg_on_the_path_the_player_says_so_and_never_prepares()
    {
        var saved = Environment.GetEnvironmentVariable("PATH");
        try
        {
            Environment.SetEnvironmentVariable("PATH", clips.Folder);
            var (host, player) = Setup(clips.Red);
            player.Play();
            host.StepFrames(3);
            Assert.False(player.IsPrepared);
            Assert.True(_log.Contains("ffmpeg/ffprobe not found"));
        }
        finally
        {
            // Restored even when an assertion throws; otherwise the remaining video tests would
            // not find ffmpeg either.
            Environment.SetEnvironmentVariable("PATH", saved);
        }
    }

    /// <summary>
    /// CheckSource returns null and fills in error when it refuses a source. ffmpeg would read a
    /// leading dash as an option and "concat:" as a protocol of its own, so neither may pass as a
    /// file name. The file address is refused because nothing exists there.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.com/v/a.mp4", true)]
    [InlineData("http://cdn.example.com/a.mp4", true)]
    [InlineData("file:///definitely/not/here.mp4", false)]
    [InlineData("-i /etc/passwd", false)]
    [InlineData("concat:a.mp4|b.mp4", false)]
    public void Only_existing_files_and_web_addresses_reach_ffmpeg(string source, bool accepted)
    {
        var checkedSource = FfmpegTools.CheckSource(source, out var error);
        Assert.Equal(accepted, checkedSource != null);
        if (!accepted) Assert.NotEmpty(error);
        else Assert.StartsWith("http", checkedSource);
    }

    [Fact]
    public void A_local_file_is_passed_as_a_full_path()
    {
        Assert.Equal(clips.Red, FfmpegTools.CheckSource(clips.Red, out _));
        Assert.Equal(clips.Red, FfmpegTools.CheckSource(new Uri(clips.Red).AbsoluteUri, out _));
    }
}

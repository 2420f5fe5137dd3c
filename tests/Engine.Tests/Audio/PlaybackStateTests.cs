/*
 * Checks the playback state machine on its own, without a world or audio files, as a table of
 * start state, move and resulting state. In brings a fresh PlaybackState to the start state, the
 * test applies the move, and Name turns the flags back into a word to compare.
 */
namespace Engine.Tests.Audio;

public class PlaybackStateTests
{
    /// <summary>
    /// Paused is reached through Play and then Pause, because Pause on a stopped state has no
    /// effect.
    /// </summary>
    private static PlaybackState In(string state)
    {
        var s = new PlaybackState();
        if (state != "stopped") s.Play();
        if (state == "paused") s.Pause();
        return s;
    }

    private static string Name(PlaybackState s) => s.IsPlaying ? "playing" : s.IsPaused ? "paused" : "stopped";

    [Theory]
    [InlineData("stopped", "play", "playing")]
    [InlineData("playing", "play", "playing")]
    [InlineData("paused", "play", "playing")]
    [InlineData("playing", "pause", "paused")]
    [InlineData("stopped", "pause", "stopped")]
    [InlineData("paused", "pause", "paused")]
    [InlineData("paused", "resume", "playing")]
    [InlineData("playing", "resume", "playing")]
    [InlineData("stopped", "resume", "stopped")]
    [InlineData("playing", "stop", "stopped")]
    [InlineData("paused", "stop", "stopped")]
    public void Each_move_from_each_state(string from, string move, string to)
    {
        var s = In(from);
        // Stays null for play and stop, which report nothing, so the last check is skipped for
        // them.
        bool? changed = null;
        switch (move)
        {
            case "play": s.Play(); break;
            case "pause": changed = s.Pause(); break;
            case "resume": changed = s.Resume(); break;
            default: s.Stop(); break;
        }
        Assert.Equal(to, Name(s));
        // A paused state still counts as started; only stopped does not.
        Assert.Equal(to != "stopped", s.IsStarted);
        // Pause and resume say whether they did anything (the voices then tell the device).
        if (changed is { } c) Assert.Equal(from != to, c);
    }
}

namespace Engine;

/// <summary>
/// Whether a sound or a video is playing, paused or stopped, and the moves between them: play
/// (from the start, from any state), pause (only while playing), resume (only while paused), and
/// stop (also the end of a pass that does not loop). The audio voices and the video player share
/// it, so they agree on what a pause or a resume at the wrong moment does: nothing. A value, so a
/// copied component gets its own; keep it in a field that is not readonly (calls change it in place).
/// </summary>
public struct PlaybackState
{
    private enum Phase
    {
        Stopped,
        Playing,
        Paused,
    }

    private Phase _phase;

    public readonly bool IsPlaying => _phase == Phase.Playing;

    public readonly bool IsPaused => _phase == Phase.Paused;

    /// <summary>Playing or paused: a pass is under way.</summary>
    public readonly bool IsStarted => _phase != Phase.Stopped;

    /// <summary>Playing from the start, whatever the state was.</summary>
    public void Play() => _phase = Phase.Playing;

    /// <summary>Paused, if it was playing; false (and no change) otherwise.</summary>
    public bool Pause()
    {
        if (_phase != Phase.Playing) return false;
        _phase = Phase.Paused;
        return true;
    }

    /// <summary>Playing again, if it was paused; false (and no change) otherwise.</summary>
    public bool Resume()
    {
        if (_phase != Phase.Paused) return false;
        _phase = Phase.Playing;
        return true;
    }

    /// <summary>Neither playing nor paused.</summary>
    public void Stop() => _phase = Phase.Stopped;
}

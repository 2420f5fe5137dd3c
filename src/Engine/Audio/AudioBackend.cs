namespace Engine;

/// <summary>
/// Sound output a host provides. The window host plays through the sound device; without one (and in
/// the headless host) <see cref="SilentAudioBackend"/> keeps the same state and clocks so game logic
/// behaves alike. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device, headless).</summary>
    bool IsSilent { get; }

    /// <summary>A new voice for <paramref name="clip"/>; one voice plays one sound at a time.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once a frame: feeds streams and advances clocks by <paramref name="dt"/> real seconds.</summary>
    void Update(float dt);
}

/// <summary>One playing sound of a clip. Volumes are gains from 0 (1 plays the clip as it is; one-shots go up to 2); times in seconds. Main thread only.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    float Volume { get; set; }
    bool Loop { get; set; }

    /// <summary>True from <see cref="Play"/> until it ends, is stopped or paused.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }

    /// <summary>Playing position in seconds.</summary>
    double Time { get; }

    /// <summary>Plays from the start.</summary>
    void Play();
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>A backend that is never heard but keeps every voice's state and clock.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public bool IsSilent => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new SilentVoice(clip, this);
        _voices.Add(v);
        return v;
    }

    public void Update(float dt)
    {
        foreach (var v in _voices) v.Advance(dt);
    }

    internal void Forget(SilentVoice v) => _voices.Remove(v);

    public void Dispose() => _voices.Clear();

    /// <summary>State and clock of a voice nobody hears.</summary>
    public sealed class SilentVoice(AudioClip clip, SilentAudioBackend owner) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        private PlaybackState _state;

        public bool IsPlaying => _state.IsPlaying;
        public bool IsPaused => _state.IsPaused;
        public double Time { get; private set; }

        public void Play()
        {
            Time = 0;
            _state.Play();
        }

        public void Pause() => _state.Pause();

        public void Resume() => _state.Resume();

        public void Stop()
        {
            _state.Stop();
            Time = 0;
        }

        internal void Advance(float dt)
        {
            if (!IsPlaying) return;
            Time += dt;
            if (Time < Clip.Length) return;
            if (Loop && Clip.Length > 0) Time %= Clip.Length;
            else Stop();
        }

        public void Dispose() => owner.Forget(this);
    }
}

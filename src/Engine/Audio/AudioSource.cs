namespace Engine;

/// <summary>
/// Plays sounds at an object: one clip with loop, volume, play, pause and stop, and any number of
/// overlapping one-shot plays of other clips. Several sources may sit on one object. A disabled or
/// inactive source is silent and <see cref="Play"/> is ignored. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for every effect a scene readies, two voices each for those that overlap, so a ready voice is not given up.
    private const int MaxOneShots = 16;
    private IAudioVoice? _voice;
    private List<IAudioVoice> _oneShots = new();
    private float _volume = 1f;
    private bool _loop;
    private bool _pausedByApp;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1, times the world's master volume.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != null) _voice.Loop = value;
        }
    }

    /// <summary>Muted sources keep playing (and keep time) without being heard.</summary>
    public bool Mute { get; set; }

    /// <summary>The mixer bus whose volume this source is heard at (none: full volume).</summary>
    public AudioBus? Bus { get; set; }

    /// <summary>Plays <see cref="Clip"/> when enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip plays (not paused, not ended).</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public bool IsPaused => _voice?.IsPaused ?? false;

    /// <summary>Seconds into the main clip.</summary>
    public double Time => _voice?.Time ?? 0;

    /// <summary>One-shot plays still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            int n = 0;
            foreach (var v in _oneShots) if (v.IsPlaying) n++;
            return n;
        }
    }

    private AudioSystem Audio => AudioSystem.Of(World);

    /// <summary>Plays <see cref="Clip"/> from the start.</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled) return;
        if (_voice == null || _voice.Clip != Clip)
        {
            _voice?.Dispose();
            _voice = Audio.Backend.CreateVoice(Clip);
        }
        _voice.Loop = _loop;
        ApplyVolume();
        _voice.Play();
    }

    public void Pause() => _voice?.Pause();

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    public void UnPause() => _voice?.Resume();

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _voice?.Stop();
        foreach (var v in _oneShots) v.Stop();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <see cref="Volume"/> times <paramref name="volumeScale"/> (0 to 2, see <see cref="OneShotGain"/>).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        IAudioVoice? voice = null;
        foreach (var v in _oneShots)
            if (!v.IsPlaying && v.Clip == clip) { voice = v; break; }
        if (voice == null)
        {
            if (_oneShots.Count >= MaxOneShots)
            {
                // Reuse the oldest slot: a ninth overlapping copy is not worth a new voice.
                _oneShots[0].Dispose();
                _oneShots.RemoveAt(0);
            }
            voice = Audio.Backend.CreateVoice(clip);
            _oneShots.Add(voice);
        }
        voice.Loop = false;
        voice.Volume = OneShotGain(Heard, volumeScale, clip);
        voice.Play();
    }

    /// <summary>
    /// Opens voices for <paramref name="clip"/> now (up to <paramref name="voices"/> in all, within the
    /// one-shot limit), so that its first <see cref="PlayOneShot"/> in the middle of play neither
    /// reads nor decodes anything. Voices of other clips stay.
    /// </summary>
    public void PrepareOneShot(AudioClip? clip, int voices = 1)
    {
        if (clip == null) return;
        // A play above full volume reads the clip's peak: read it now too.
        _ = clip.Headroom;
        int have = 0;
        foreach (var v in _oneShots)
            if (v.Clip == clip) have++;
        for (; have < voices && _oneShots.Count < MaxOneShots; have++) _oneShots.Add(Audio.Backend.CreateVoice(clip));
    }

    /// <summary>Largest one-shot volume scale: a sound can be played up to twice as loud as its source.</summary>
    public const float MaxVolumeScale = 2f;

    /// <summary>
    /// The gain a one-shot is played at: the source's volume times the scale (0 to
    /// <see cref="MaxVolumeScale"/>); above 1 only as far as the clip's headroom goes, so the
    /// amplified peaks stay within full scale instead of clipping.
    /// </summary>
    public static float OneShotGain(float heard, float volumeScale, AudioClip clip)
    {
        float gain = heard * Math.Clamp(float.IsNaN(volumeScale) ? 1f : volumeScale, 0f, MaxVolumeScale);
        return gain <= 1f ? gain : Math.Min(gain, clip.Headroom);
    }

    private float Heard => Mute ? 0f : _volume * Audio.MasterVolume * (Bus?.Volume ?? 1f);

    /// <summary>The loudest gain among this source's sounding voices (0 when none sounds).</summary>
    internal float SoundingGain()
    {
        float peak = _voice is { IsPlaying: true } ? _voice.Volume : 0f;
        foreach (var v in _oneShots)
            if (v.IsPlaying && v.Volume > peak) peak = v.Volume;
        return peak;
    }

    private void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = Heard;
    }

    internal void Tick() => ApplyVolume();

    internal void DropVoices()
    {
        _voice?.Dispose();
        _voice = null;
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    protected override void OnEnable()
    {
        Audio.Register(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Audio.Unregister(this);
    }

    protected override void OnDestroy() => DropVoices();

    // A minimised game goes quiet and picks up where it was.
    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            _pausedByApp = _voice?.IsPlaying ?? false;
            if (_pausedByApp) _voice!.Pause();
            foreach (var v in _oneShots) v.Stop();
        }
        else if (_pausedByApp)
        {
            _pausedByApp = false;
            _voice?.Resume();
        }
    }

    protected override void OnCopied(Component original)
    {
        _voice = null;
        _oneShots = new List<IAudioVoice>(); // the field copy shared the original's list
    }
}

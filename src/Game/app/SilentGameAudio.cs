using Engine;

namespace Game.App;

/// <summary>Sources that keep their state and make no sound: headless runs and tests.</summary>
public sealed class SilentGameAudio : IGameAudio
{
    public List<SilentAudioChannel> Channels { get; } = new();

    /// <summary>Bus → the volume last set for it.</summary>
    public Dictionary<string, float> BusVolumes { get; } = new(StringComparer.Ordinal);

    public IAudioChannel CreateChannel(GameObject owner, string name, string bus)
    {
        var c = new SilentAudioChannel(name) { Bus = bus };
        Channels.Add(c);
        return c;
    }

    public void SetBusVolume(string bus, float volume) => BusVolumes[bus] = volume;
}

/// <summary>A source that records what it was asked to play.</summary>
public sealed class SilentAudioChannel(string name) : IAudioChannel
{
    private bool _enabled = true;

    public string Name { get; } = name;
    public string Bus { get; init; } = "";
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) IsPlaying = false;
        }
    }
    public AudioClipAsset? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>How often the clip was started from the beginning.</summary>
    public int Starts { get; private set; }

    /// <summary>One-shots played, with their volume scale.</summary>
    public List<(string Clip, float VolumeScale)> Shots { get; } = new();

    /// <summary>Nothing to read or open: this source is never heard.</summary>
    public void PrepareOneShot(AudioClipAsset clip, int voices) { }

    public void Play()
    {
        if (!_enabled || Clip == null) return;
        if (!IsPaused) Starts++;
        IsPaused = false;
        IsPlaying = true;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
    }

    public void PlayOneShot(AudioClipAsset clip, float volumeScale)
    {
        if (_enabled) Shots.Add((clip.Name, volumeScale));
    }
}

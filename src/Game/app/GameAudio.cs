using Engine;

namespace Game.App;

/// <summary>
/// One sound source of the game. A disabled source plays nothing: the settings switch sources on
/// and off rather than changing volumes. Main thread only.
/// </summary>
public interface IAudioChannel
{
    bool Enabled { get; set; }
    /// <summary>The clip <see cref="Play"/> plays; kept while the source is disabled.</summary>
    AudioClipAsset? Clip { get; set; }
    bool Loop { get; set; }
    /// <summary>Volume of the source, 0 to 1; one-shots are scaled by it too.</summary>
    float Volume { get; set; }
    /// <summary>True while the source's own clip plays (not counting one-shots).</summary>
    bool IsPlaying { get; }
    /// <summary>Plays the clip from the start, or resumes it after <see cref="Pause"/>; nothing while disabled.</summary>
    void Play();
    void Pause();
    /// <summary>Stops the clip and any one-shots.</summary>
    void Stop();
    /// <summary>Plays <paramref name="clip"/> once over whatever plays (one-shots overlap); nothing while disabled.</summary>
    void PlayOneShot(AudioClipAsset clip, float volumeScale);
    /// <summary>Loads <paramref name="clip"/> and opens up to <paramref name="voices"/> one-shot voices for it now, so playing it later reads and decodes nothing.</summary>
    void PrepareOneShot(AudioClipAsset clip, int voices);
}

/// <summary>Makes sound sources on objects; the window host binds the real one.</summary>
public interface IGameAudio
{
    /// <summary>A source named <paramref name="name"/> heard through the mixer bus <paramref name="bus"/>.</summary>
    IAudioChannel CreateChannel(GameObject owner, string name, string bus);

    /// <summary>The player's volume for every source of a bus, 0 to 1.</summary>
    void SetBusVolume(string bus, float volume);
}

/// <summary>The sound backend of a world: silent (state only) until a host binds a real one.</summary>
public static class GameAudio
{
    private sealed class Slot
    {
        public IGameAudio Backend { get; set; } = new SilentGameAudio();
    }

    /// <summary>The world's backend.</summary>
    public static IGameAudio Of(World world) => world.Module(_ => new Slot()).Backend;

    /// <summary>Binds the backend; do it before the first sound is asked for.</summary>
    public static void Bind(World world, IGameAudio backend) => world.Module(_ => new Slot()).Backend = backend;
}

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

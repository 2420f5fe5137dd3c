namespace Engine;

/// <summary>
/// The world's sound: the host's backend (silent until a host sets one), loaded clips by resource
/// path, a master volume and the per-frame tick of every voice. Main thread only.
/// </summary>
public sealed class AudioSystem : ILoopSystem, IDisposable
{
    private readonly World _world;
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _sources = new();
    private IAudioBackend _backend = new SilentAudioBackend();
    private float _masterVolume = 1f;
    private readonly List<AudioBus> _buses = new();

    private AudioSystem(World world)
    {
        _world = world;
        world.AddSystem(this);
    }

    public static AudioSystem Of(World world) => world.Module(static w => new AudioSystem(w));

    public LoopPhase Phase => LoopPhase.LateUpdate;
    public int Order => 100;

    /// <summary>The sound output. Setting it moves every source to the new backend (sounds restart silent).</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            foreach (var s in _sources) s.DropVoices();
            _backend.Dispose();
            _backend = value;
        }
    }

    /// <summary>Multiplies every source's volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The mixer bus of that name, made on first use at full volume.</summary>
    public AudioBus Bus(string name)
    {
        foreach (var b in _buses)
            if (b.Name == name) return b;
        var made = new AudioBus(name);
        _buses.Add(made);
        return made;
    }

    /// <summary>The mixer's buses with their figures from the last frame.</summary>
    public IReadOnlyList<AudioBus> Buses => _buses;

    /// <summary>
    /// The clip at a resource path ("Music/Bgm"), read once and kept; null with a log line when the
    /// resource is missing or not a sound file.
    /// </summary>
    public AudioClip? Load(string path)
    {
        path = ResourceLibrary.Normalize(path);
        if (_clips.TryGetValue(path, out var clip)) return clip;
        var asset = _world.Resources.Load<AudioClipAsset>(path);
        clip = asset == null ? null : AudioClip.FromFile(asset.FilePath, _world.Log, path);
        _clips[path] = clip;
        return clip;
    }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    public void Run(World world)
    {
        _backend.Update(world.Time.UnscaledDeltaTime);
        foreach (var s in _sources) s.Tick();
        foreach (var b in _buses) b.Level = 0f;
        foreach (var s in _sources)
        {
            if (s.Bus is not { } bus) continue;
            float gain = s.SoundingGain();
            if (gain > bus.Level) bus.Level = gain;
        }
    }

    public void Dispose()
    {
        foreach (var s in _sources) s.DropVoices();
        _backend.Dispose();
    }
}

/// <summary>
/// A group of sources heard at one volume (music, effects): the player's volume settings act here.
/// <see cref="Level"/> is the mixer's figure for it. Main thread only.
/// </summary>
public sealed class AudioBus
{
    private float _volume = 1f;

    internal AudioBus(string name) => Name = name;

    public string Name { get; }

    /// <summary>0 to 1; multiplies the volume of every source on the bus from the next frame.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The loudest gain a voice on this bus sounded at in the last frame (0 when silent).</summary>
    public float Level { get; internal set; }
}

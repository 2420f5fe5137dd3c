/*
 * Turns audio clips into playing voices on Raylib's device. CreateVoice picks a stream or an alias
 * by the clip's length and records the voice in a list; Update, called with the frame's time,
 * walks that list to feed streams and notice sounds that have ended. Each voice keeps its own
 * playback state beside Raylib's and takes itself off the list when disposed. Aliases borrow the
 * samples of a base sound cached per clip, so disposal goes voices first, then base sounds, then
 * the device.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Whether a device exists is decided once, when made: without
/// one every voice comes from a <see cref="SilentAudioBackend"/>, so nothing touches the audio API
/// again (loaded streams claim to be valid even then). Short clips are decoded once and played
/// through aliases so one-shots overlap; long clips stream. Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Clips at least this long stream instead of being decoded whole.</summary>
    public const double StreamFromSeconds = 10;

    private readonly bool _device;
    private readonly SilentAudioBackend _silent = new();
    /// <summary>
    /// Base sounds own the decoded samples their aliases play from, so they stay loaded until
    /// Dispose. Clips are matched by reference.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Live device voices; those made by the silent backend are not listed here.
    /// </summary>
    private readonly List<IDeviceVoice> _voices = new();
    private readonly Logger _log;

    /// <summary>Opens the sound device, unless <paramref name="deviceOpened"/> says the window host already did (on a worker, at start-up).</summary>
    public RaylibAudioBackend(Logger log, bool deviceOpened = false)
    {
        _log = log;
        if (!deviceOpened) RL.InitAudioDevice();
        // InitAudioDevice returns no result, so readiness is asked for afterwards, which also
        // covers a device the caller tried to open.
        _device = RL.IsAudioDeviceReady();
        if (_device) log.Info("Audio device ready");
        else log.Warning("No audio device: sound is off for this session");
    }

    public bool IsSilent => !_device;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_device) return _silent.CreateVoice(clip);
        // A clip of exactly 10 seconds streams; one of 9.9 is decoded whole. Either Open gives
        // null when Raylib cannot load the file.
        IDeviceVoice? voice = clip.Length >= StreamFromSeconds ? StreamVoice.Open(clip, this) : AliasVoice.Open(clip, this);
        if (voice == null)
        {
            _log.Error($"Audio clip '{clip.Name}' could not be decoded; it stays silent");
            return _silent.CreateVoice(clip);
        }
        _voices.Add(voice);
        return voice;
    }

    public void Update(float dt)
    {
        _silent.Update(dt);
        // A voice that ends here just stops its state and stays listed. Disposing one inside this
        // loop would change the list while it is being walked.
        foreach (var v in _voices) v.Update(dt);
    }

    private bool TryBaseSound(AudioClip clip, out Sound sound)
    {
        // A failed load is not cached, so the next voice asked of that clip tries the file again.
        if (_sounds.TryGetValue(clip, out sound)) return true;
        sound = RL.LoadSound(clip.FilePath);
        if (!RL.IsSoundValid(sound)) return false;
        _sounds[clip] = sound;
        return true;
    }

    public void Dispose()
    {
        // Walks a copy, because each voice removes itself from _voices as it is disposed.
        foreach (var v in _voices.ToArray()) v.Dispose();
        _voices.Clear();
        // The voices are gone by now, so no alias still points into the samples freed here. The
        // device closes last, even when the caller opened it.
        if (_device)
        {
            foreach (var s in _sounds.Values) RL.UnloadSound(s);
            _sounds.Clear();
            RL.CloseAudioDevice();
        }
        _silent.Dispose();
    }

    private interface IDeviceVoice : IAudioVoice
    {
        void Update(float dt);
    }

    /// <summary>A decoded clip played through its own alias, so copies overlap.</summary>
    private sealed class AliasVoice : IDeviceVoice
    {
        private readonly RaylibAudioBackend _owner;
        private readonly Sound _alias;
        private float _volume = 1f;
        private bool _disposed;

        private AliasVoice(AudioClip clip, Sound alias, RaylibAudioBackend owner)
        {
            Clip = clip;
            _alias = alias;
            _owner = owner;
        }

        public static AliasVoice? Open(AudioClip clip, RaylibAudioBackend owner) =>
            owner.TryBaseSound(clip, out var s) ? new AliasVoice(clip, RL.LoadSoundAlias(s), owner) : null;

        public AudioClip Clip { get; }
        public bool Loop { get; set; }
        /// <summary>
        /// Must not become readonly: Play, Pause and Stop change this struct in place, and on a
        /// readonly field they would change a copy.
        /// </summary>
        private PlaybackState _state;

        public bool IsPlaying => _state.IsPlaying;
        public bool IsPaused => _state.IsPaused;
        /// <summary>
        /// Counted up from dt in Update rather than read from Raylib.
        /// </summary>
        public double Time { get; private set; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                RL.SetSoundVolume(_alias, value);
            }
        }

        public void Play()
        {
            RL.StopSound(_alias);
            RL.PlaySound(_alias);
            Time = 0;
            _state.Play();
        }

        public void Pause()
        {
            // Raylib is told only when the state accepts the change; Resume works the same way.
            if (_state.Pause()) RL.PauseSound(_alias);
        }

        public void Resume()
        {
            if (_state.Resume()) RL.ResumeSound(_alias);
        }

        public void Stop()
        {
            RL.StopSound(_alias);
            _state.Stop();
            Time = 0;
        }

        /// <summary>
        /// Raylib plays an alias once through, so looping means noticing that it ended and starting
        /// it again. The restart falls on an update, and Time goes back to 0 without carrying over
        /// the excess.
        /// </summary>
        public void Update(float dt)
        {
            if (!IsPlaying) return;
            Time += dt;
            if (RL.IsSoundPlaying(_alias)) return;
            if (Loop)
            {
                RL.PlaySound(_alias);
                Time = 0;
            }
            else
            {
                _state.Stop();
                Time = 0;
            }
        }

        public void Dispose()
        {
            // A second call must not unload the same alias twice.
            if (_disposed) return;
            _disposed = true;
            RL.StopSound(_alias);
            RL.UnloadSoundAlias(_alias);
            _owner._voices.Remove(this);
        }
    }

    /// <summary>A long clip streamed from its file (music).</summary>
    private sealed class StreamVoice : IDeviceVoice
    {
        private readonly RaylibAudioBackend _owner;
        /// <summary>
        /// A struct passed to Raylib by value. Loop writes into this copy, and the next
        /// UpdateMusicStream reads the flag from it.
        /// </summary>
        private Music _music;
        private float _volume = 1f;
        private bool _disposed;

        private StreamVoice(AudioClip clip, Music music, RaylibAudioBackend owner)
        {
            Clip = clip;
            _music = music;
            _owner = owner;
        }

        public static StreamVoice? Open(AudioClip clip, RaylibAudioBackend owner)
        {
            var m = RL.LoadMusicStream(clip.FilePath);
            return RL.IsMusicValid(m) ? new StreamVoice(clip, m, owner) : null;
        }

        public AudioClip Clip { get; }
        private PlaybackState _state;

        public bool IsPlaying => _state.IsPlaying;
        public bool IsPaused => _state.IsPaused;
        public double Time => _state.IsStarted ? RL.GetMusicTimePlayed(_music) : 0;

        public bool Loop
        {
            get => _music.Looping;
            set => _music.Looping = value;
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                RL.SetMusicVolume(_music, value);
            }
        }

        public void Play()
        {
            // Stopping rewinds the stream, so Play starts from the beginning even in mid-clip.
            RL.StopMusicStream(_music);
            RL.PlayMusicStream(_music);
            _state.Play();
        }

        public void Pause()
        {
            if (_state.Pause()) RL.PauseMusicStream(_music);
        }

        public void Resume()
        {
            if (_state.Resume()) RL.ResumeMusicStream(_music);
        }

        public void Stop()
        {
            RL.StopMusicStream(_music);
            _state.Stop();
        }

        public void Update(float dt)
        {
            if (!IsPlaying) return;
            // Refills the stream's buffers from the file. It has to run regularly while playing,
            // or the sound runs dry. A stream that does not loop is stopped by Raylib at its end,
            // which the next line picks up.
            RL.UpdateMusicStream(_music);
            if (!RL.IsMusicStreamPlaying(_music)) _state.Stop();
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            RL.UnloadMusicStream(_music);
            _owner._voices.Remove(this);
        }
    }
}

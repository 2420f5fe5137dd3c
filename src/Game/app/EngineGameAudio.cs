/*
 * Backs each game sound channel with an engine audio source added to the owner object and routed
 * to a named bus. CreateChannel wraps that source in a Channel, which forwards state and playback
 * to it and turns clip assets into loaded clips by their path. Bus volume is set on the world's
 * AudioSystem, apart from each channel's own volume.
 */
using Engine;

namespace Game.App;

/// <summary>The game's sound sources as engine <see cref="AudioSource"/> components on their owner object.</summary>
public sealed class EngineGameAudio(World world) : IGameAudio
{
    public IAudioChannel CreateChannel(GameObject owner, string name, string bus)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Bus = AudioSystem.Of(world).Bus(bus);
        return new Channel(source);
    }

    public void SetBusVolume(string bus, float volume) => AudioSystem.Of(world).Bus(bus).Volume = volume;

    private sealed class Channel(AudioSource source) : IAudioChannel
    {
        /// <summary>
        /// Holds the asset as assigned, since the source gets only the clip loaded from its path.
        /// </summary>
        private AudioClipAsset? _clip;

        public bool Enabled
        {
            get => source.Enabled;
            set => source.Enabled = value;
        }

        public AudioClipAsset? Clip
        {
            get => _clip;
            set
            {
                _clip = value;
                // Null clears the source's clip without a load.
                source.Clip = value == null ? null : AudioSystem.Of(source.World).Load(value.Path);
            }
        }

        public bool Loop
        {
            get => source.Loop;
            set => source.Loop = value;
        }

        public float Volume
        {
            get => source.Volume;
            set => source.Volume = value;
        }

        public bool IsPlaying => source.IsPlaying;

        public void Play()
        {
            // After Pause, this takes the UnPause branch rather than calling Play on the source.
            if (source.IsPaused) source.UnPause();
            else source.Play();
        }

        public void Pause() => source.Pause();

        public void Stop() => source.Stop();

        public void PrepareOneShot(AudioClipAsset clip, int voices) =>
            source.PrepareOneShot(AudioSystem.Of(source.World).Load(clip.Path), voices);

        public void PlayOneShot(AudioClipAsset clip, float volumeScale) =>
            source.PlayOneShot(AudioSystem.Of(source.World).Load(clip.Path), volumeScale);
    }
}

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

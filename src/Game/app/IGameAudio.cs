using Engine;

namespace Game.App;

/// <summary>Makes sound sources on objects; the window host binds the real one.</summary>
public interface IGameAudio
{
    /// <summary>A source named <paramref name="name"/> heard through the mixer bus <paramref name="bus"/>.</summary>
    IAudioChannel CreateChannel(GameObject owner, string name, string bus);

    /// <summary>The player's volume for every source of a bus, 0 to 1.</summary>
    void SetBusVolume(string bus, float volume);
}

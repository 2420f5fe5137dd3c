using Engine;

namespace Game.App;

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

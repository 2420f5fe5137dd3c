using Game.App;

namespace Game.Core.Common;

/// <summary>
/// The one random source of a run's track build and effects, so a seed replays a level exactly.
/// Made on first use of <see cref="Instance"/>; every level set-up reseeds it with the run's seed.
/// </summary>
public sealed class RunRandom
{
    private Random _random = new();

    public static RunRandom Instance => GameRoot.Singleton<RunRandom>();

    public void Reseed(int seed) => _random = new Random(seed);

    // Where the game's runs take their seeds from when no one gives one (a person playing): the
    // clock's, so each run differs; a run's own draws then come from its seed alone.
    private static readonly Random Seeds = new();

    /// <summary>A seed for a run nobody chose one for.</summary>
    public static int NewSeed()
    {
        lock (Seeds) return Seeds.Next();
    }

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Uniform whole number in [min, max).</summary>
    public int Range(int min, int max) => _random.Next(min, max);
}

using Game.App;

namespace Game.Core;

/// <summary>
/// The one random source of a run's track build and effects, so a seed replays a level exactly.
/// Made on first use of <see cref="Instance"/>; seeded from the clock unless <see cref="Reseed"/> is called.
/// </summary>
public sealed class RunRandom
{
    private Random _random = new();

    public static RunRandom Instance => GameRoot.Singleton<RunRandom>();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>Uniform whole number in [min, max).</summary>
    public int Range(int min, int max) => _random.Next(min, max);
}

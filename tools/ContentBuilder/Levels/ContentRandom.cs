namespace ContentBuilder.Levels;

/// <summary>A small seeded generator (SplitMix64) so the same seed gives the same files on every runtime.</summary>
internal sealed class ContentRandom
{
    private ulong _state;

    public ContentRandom(ulong seed) => _state = seed;

    public static ContentRandom For(int seed, int level, int attempt) =>
        new(((ulong)(uint)seed << 32) ^ ((ulong)(uint)level * 0x9E3779B1UL) ^ ((ulong)(uint)attempt << 20) ^ 0xD1B54A32D192ED03UL);

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform whole number in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(Next() * (max - min));

    public bool Chance(double p) => Next() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Range(0, items.Count)];

    public void Shuffle<T>(IList<T> items)
    {
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}

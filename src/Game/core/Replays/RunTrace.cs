using System.Globalization;

namespace Game.Core.Replays;

/// <summary>
/// The checkpoints of one run: after every <see cref="Replay.HashEvery"/> steps from set-up up to
/// the run's end, a hash of the poses of every body in play and one of the car levels, coins and
/// fuel. Kept in arrays made once, so taking one allocates nothing; a replay writes them as
/// <see cref="HashLength"/> hex digits each (the poses', then the counters').
/// </summary>
public sealed class RunTrace
{
    /// <summary>Hex digits of one checkpoint: 16 for the poses, 8 for the counters.</summary>
    public const int HashLength = 24;

    private ulong[] _poses = new ulong[ReplayFile.MaxSteps / Replay.HashEvery + 1];
    private uint[] _counters = new uint[ReplayFile.MaxSteps / Replay.HashEvery + 1];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(ulong poses, uint counters)
    {
        if (Count == _poses.Length) return;
        _poses[Count] = poses;
        _counters[Count] = counters;
        Count++;
    }

    public ulong PosesAt(int i) => _poses[i];
    public uint CountersAt(int i) => _counters[i];

    /// <summary>Checkpoint <paramref name="i"/> as the replay writes it.</summary>
    public string Text(int i) => Text(_poses[i], _counters[i]);

    public static string Text(ulong poses, uint counters) =>
        poses.ToString("x16", CultureInfo.InvariantCulture) + counters.ToString("x8", CultureInfo.InvariantCulture);

    /// <summary>The counters folded into 32 bits (FNV-1a).</summary>
    public static uint Counters(ReadOnlySpan<int> values)
    {
        uint h = 2166136261;
        foreach (var v in values)
            for (int b = 0; b < 4; b++)
            {
                h ^= (byte)(v >> (8 * b));
                h *= 16777619;
            }
        return h;
    }

    /// <summary>A copy of the checkpoints as texts.</summary>
    public List<string> Texts()
    {
        var list = new List<string>(Count);
        for (int i = 0; i < Count; i++) list.Add(Text(i));
        return list;
    }

    /// <summary>Copies the checkpoints into <paramref name="into"/> (made to the same size), for a writer off the main thread.</summary>
    public void CopyTo(RunTrace into)
    {
        Array.Copy(_poses, into._poses, Count);
        Array.Copy(_counters, into._counters, Count);
        into.Count = Count;
    }
}

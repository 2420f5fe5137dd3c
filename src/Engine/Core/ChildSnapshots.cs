namespace Engine;

/// <summary>
/// The copies of child lists an activation walks, one array per depth of the walk, kept by the
/// world and grown only when a deeper or larger walk than any before comes (at set-up, as a
/// level is built). The shared array pool keeps its arrays per processor and lets them go at a
/// full collection, so a walk in the middle of play made a new one now and then. Main thread only.
/// </summary>
internal sealed class ChildSnapshots
{
    private readonly List<Transform[]> _byDepth = new(16);
    private int _depth;

    // Deep and wide enough for a scene's objects from the start (a few kilobytes).
    public ChildSnapshots()
    {
        for (int i = 0; i < 8; i++) _byDepth.Add(new Transform[64]);
    }

    public Transform[] Rent(int count)
    {
        if (_depth == _byDepth.Count) _byDepth.Add(new Transform[Math.Max(16, count)]);
        else if (_byDepth[_depth].Length < count) _byDepth[_depth] = new Transform[Math.Max(count, _byDepth[_depth].Length * 2)];
        return _byDepth[_depth++];
    }

    public void Return(Transform[] snapshot, int count)
    {
        Array.Clear(snapshot, 0, count);
        _depth--;
    }
}

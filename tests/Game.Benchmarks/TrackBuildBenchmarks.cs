using BenchmarkDotNet.Attributes;
using Engine;
using Game.Core.GameStruct;
using Game.Core.Track;

namespace Game.Benchmarks;

/// <summary>
/// Building a level's whole track (roads, items, coins, arrows) in the main scene, against its floor:
/// the engine making and destroying as many bare objects as that track holds.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(15)]
public class TrackBuildBenchmarks
{
    private World _world = null!;
    private string _data = "";
    private int _objects;

    [Params(1, 60, 120, 149)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = GameWorlds.MainScene(out _data);
        new HeadlessHost(_world).RunFrame(EngineHost.TargetFrameTime);
        SceneMgr.Instance!.LoadLv(Level);
        _objects = Count(SceneMgr.Instance.Content!.Transform);
        Console.Out.WriteLine($"// level {Level}: {_objects} objects in the track");
    }

    private static int Count(Transform t)
    {
        int n = 1;
        foreach (var c in t.Children) n += Count(c);
        return n;
    }

    [Benchmark(Description = "build the level's track")]
    public void Build() => SceneMgr.Instance!.LoadLv(Level);

    [Benchmark(Baseline = true, Description = "floor: as many bare objects")]
    public void BareObjects()
    {
        var root = _world.CreateObject("Floor");
        for (int i = 1; i < _objects; i++) _world.CreateObject("o", root.Transform);
        _world.DestroyImmediate(root);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        GameWorlds.Remove(_data);
    }
}

using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Benchmarks;

/// <summary>
/// One frame of a run in progress, headless on the manual clock (physics steps, per-frame work,
/// tweens; nothing drawn), against its floor: a frame of the same host over an empty world. One
/// frame an iteration, so the run stays in progress for the whole measurement.
/// </summary>
[Config(typeof(FrameColumns))]
[MemoryDiagnoser]
[WarmupCount(60)]
[IterationCount(600)]
[InvocationCount(1, 1)]
public class RunFrameBenchmarks
{
    private World _world = null!;
    private HeadlessHost _host = null!;
    private string _data = "";

    [Params(1, 120)]
    public int Level { get; set; }

    [GlobalSetup(Target = nameof(RunFrame))]
    public void SetupRun()
    {
        _world = GameWorlds.MainScene(out _data);
        _host = new HeadlessHost(_world, 540, 960);
        GameWorlds.StartRun(_world, _host, Level, 120);
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _world = new World();
        _host = new HeadlessHost(_world, 540, 960);
        _host.StepFrames(10);
    }

    [Benchmark(Description = "headless frame of a run")]
    public void RunFrame() => _host.RunFrame(EngineHost.TargetFrameTime);

    [Benchmark(Baseline = true, Description = "floor: empty host frame")]
    public void EmptyFrame() => _host.RunFrame(EngineHost.TargetFrameTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _world.Dispose();
        if (_data.Length > 0) GameWorlds.Remove(_data);
    }
}

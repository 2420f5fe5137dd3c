using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Engine.Benchmarks;

/// <summary>One frame's tween update with 300 interface motions running (moves, scales, fades), far more than a screen uses.</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private sealed class Picture : IHasAlpha
    {
        public float Alpha { get; set; } = 1f;
    }

    private World _world = null!;
    private Tweens _tweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _tweens = Tweens.Of(_world);
        for (int i = 0; i < 100; i++)
        {
            var t = _world.CreateObject($"Item{i}").Transform;
            // Long durations keep them running through the whole measurement.
            _tweens.LocalMove(t, new Vector3(i, 45, 0), 1e6f);
            _tweens.Scale(t, 1.1f, 1e6f).SetEase(Ease.OutBack);
            _tweens.Fade(new Picture(), 0f, 1e6f).SetUnscaled();
        }
        _world.Frame(1 / 60.0);
    }

    [Benchmark]
    public void UpdateFrame() => _tweens.Run(_world);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

/*
 * Times single steps of a headless host over a three-level object tree. Setup builds the tree and
 * runs ten steps before measurement; each measured call then advances the same world, so component
 * state carries over from call to call.
 */
using BenchmarkDotNet.Attributes;

namespace Engine.Benchmarks;

/// <summary>One frame of the loop over a scene of 10,000 objects, a third of them with per-frame work.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private World _world = null!;
    private HeadlessHost _host = null!;

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += World.Time.DeltaTime;
    }

    private sealed class Stepper : Component
    {
        public int Steps;
        protected override void OnFixedStep() => Steps++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _host = new HeadlessHost(_world);
        var root = _world.CreateObject("Root");
        for (int i = 0; i < 100; i++)
        {
            var group = _world.CreateObject($"Group{i}", root.Transform);
            for (int j = 0; j < 99; j++)
            {
                var go = _world.CreateObject($"Item{j}", group.Transform);
                // With j from 0 to 98, each group gets 33 Spinners, 33 Steppers and 33 items with
                // neither: 3,300 of each kind over 100 groups.
                if (j % 3 == 0) go.AddComponent<Spinner>();
                else if (j % 3 == 1) go.AddComponent<Stepper>();
            }
        }
        // Start everything and reach the steady state.
        _host.StepFrames(10);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

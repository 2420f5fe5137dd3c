using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;

namespace Game.Benchmarks;

/// <summary>
/// A window frame of a screen of 48 distance labels whose numbers all change every frame (each one
/// drawn again and uploaded), against its floor: the same screen with the numbers left alone. Needs
/// a display (xvfb-run). One frame an iteration.
/// </summary>
[Config(typeof(FrameColumns))]
[MemoryDiagnoser]
[WarmupCount(60)]
[IterationCount(300)]
[InvocationCount(1, 1)]
public class LabelScreenBenchmarks
{
    private World _world = null!;
    private WindowHost _host = null!;
    private readonly List<Label3D> _labels = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _host = new WindowHost(_world, new WindowHostOptions { Title = "labels", RememberSize = false, VSync = false, FrameCap = 0, Audio = false });
        var cam = _world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.AddComponent<Camera>();
        for (int i = 0; i < 48; i++)
        {
            var go = _world.CreateObject($"L{i}");
            go.Transform.Position = new Vector3(i % 6 * 3f - 7.5f, i / 6 * 2.5f - 9f, 0);
            var label = go.AddComponent<Label3D>();
            label.Height = 1.2f;
            label.Text = string.Create(CultureInfo.InvariantCulture, $"{i * 30}M");
            _labels.Add(label);
        }
        for (int i = 0; i < 10; i++) _host.RunFrame(EngineHost.TargetFrameTime);
    }

    [Benchmark(Description = "48 labels changing every frame")]
    public void Changing()
    {
        _frame++;
        Span<char> text = stackalloc char[16];
        for (int i = 0; i < _labels.Count; i++)
        {
            ((_frame + i) * 30 % 1000).TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
            text[n++] = 'M';
            _labels[i].SetText(text[..n]);
        }
        _host.RunFrame(EngineHost.TargetFrameTime);
    }

    [Benchmark(Baseline = true, Description = "floor: the same labels unchanged")]
    public void Unchanged() => _host.RunFrame(EngineHost.TargetFrameTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _world.Dispose();
    }
}

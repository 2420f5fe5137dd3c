using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.UI;

namespace Engine.Benchmarks;

/// <summary>
/// The cost of a label whose text changes every frame (the in-run coin and distance counters):
/// each paint shapes the new text and rasterises it into the label's picture.
/// </summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    private World _world = null!;
    private Canvas _canvas = null!;
    private Text _counter = null!;
    private Text _arabic = null!;
    private readonly NullDrawList _drawList = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _ = new HeadlessHost(_world);
        _canvas = Canvas.Create(_world);
        _counter = Text.Create(_canvas.Rect, "Coins", "0", 64, new Vector2(400, 100), new Vector2(0, 300), Color.White);
        _counter.OutlineWidth = 3;
        _arabic = Text.Create(_canvas.Rect, "Distance", "0", 64, new Vector2(400, 100), new Vector2(0, -300), Color.White);
        _arabic.Language = "ar";
        _canvas.Paint(_drawList);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public int CounterChangingEveryFrame()
    {
        _counter.Value = (++_frame).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _canvas.Paint(_drawList);
        return _counter.RenderCount;
    }

    [Benchmark]
    public int ArabicLabelChangingEveryFrame()
    {
        _arabic.Value = "المسافة " + (++_frame).ToString(System.Globalization.CultureInfo.InvariantCulture) + " م";
        _canvas.Paint(_drawList);
        return _arabic.RenderCount;
    }
}

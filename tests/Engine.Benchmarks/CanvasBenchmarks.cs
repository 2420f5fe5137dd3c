/*
 * Measures two costs of a canvas holding 40 labelled panels: painting it and hit-testing one
 * point. Setup builds the world, canvas and panels and paints them once, and both benchmarks then
 * reuse that state. The paint goes to a draw list whose methods only count calls or do nothing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Benchmarks;

/// <summary>A draw list that drops everything: measures the canvas's own work, not the host's GPU.</summary>
internal sealed class NullDrawList : IDrawList2D
{
    public int ScreenWidth => 1080;
    public int ScreenHeight => 1920;
    public int Calls;
    public void DrawPicture(Picture picture, Rect source, Rect dest, Color tint) => Calls++;
    public void DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees) => Calls++;
    public void DrawRect(Rect dest, Color color) => Calls++;
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
}

/// <summary>Drawing a warm screen (every label already rasterised) of 40 labels on panels, and hit-testing it.</summary>
[MemoryDiagnoser]
public class CanvasBenchmarks
{
    private World _world = null!;
    private Canvas _canvas = null!;
    private readonly NullDrawList _drawList = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _ = new HeadlessHost(_world);
        _canvas = Canvas.Create(_world);
        var langs = UIShowcase.Levels;
        for (int i = 0; i < 40; i++)
        {
            // The languages repeat once i passes their count; the index in the label text keeps
            // all 40 strings distinct.
            var (tag, _, word) = langs[i % langs.Count];
            // Two columns of 20 rows: even i at x -260, odd at 260, with y falling 90 per pair, so
            // i = 39 gets 900 - 19 * 90 = -810.
            var panel = Image.Create(_canvas.Rect, "Panel" + i, Color.White, new Vector2(480, 80),
                new Vector2(i % 2 == 0 ? -260 : 260, 900 - (i / 2) * 90));
            var t = Text.Create(panel.RectTransform, "Label", $"{word} {i}", 36, new Vector2(460, 70), color: Color.Black);
            t.Language = tag;
        }
        _canvas.Paint(_drawList); // warm: every label rasterised once
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>
    /// Returning the count lets BenchmarkDotNet consume a result.
    /// </summary>
    [Benchmark]
    public int DrawWarmScreenOf40Labels()
    {
        _canvas.Paint(_drawList);
        return _canvas.LastDrawCalls;
    }

    [Benchmark]
    public Graphic? RaycastOver40Panels()
    {
        _canvas.UpdateLayout();
        return _canvas.Raycast(new Vector2(300, 1700));
    }
}

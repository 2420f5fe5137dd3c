using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>A world on the manual clock with its tween module and a few helpers.</summary>
internal sealed class TweenFixture : IDisposable
{
    public TweenFixture()
    {
        Log = new CaptureLogSink();
        World = new World(new WorldOptions { Log = new Logger(Log) });
        Host = new HeadlessHost(World);
        Tweens = Tweens.Of(World);
    }

    public CaptureLogSink Log { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public Tweens Tweens { get; }

    public Transform Make(string name, Vector3 localPosition = default, Transform? parent = null)
    {
        var t = World.CreateObject(name, parent).Transform;
        t.LocalPosition = localPosition;
        return t;
    }

    public Swatch MakeSwatch(string name = "Swatch") => World.CreateObject(name).AddComponent<Swatch>();

    /// <summary>Frames of a quarter second each (under the loop's cap of a third of a second).</summary>
    public void StepQuarters(int quarters)
    {
        for (int i = 0; i < quarters; i++) Host.Step(0.25);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Something with alpha and colour, as pictures and texts will be.</summary>
internal sealed class Swatch : Component, IHasAlpha, IHasColor
{
    public float Alpha { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
}

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

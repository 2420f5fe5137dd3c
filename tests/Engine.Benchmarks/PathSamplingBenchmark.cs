using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Engine.Benchmarks;

/// <summary>
/// The car's use of a track path: a 2 km Catmull-Rom curve through 400 points, set to a new time
/// 50 times per game second (one physics step each) with a look-ahead of 0.004. A frame is 16.7 ms,
/// so 1 % of it is about 167 µs; one second of sampling should sit far below that and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PathSamplingBenchmark
{
    private const int StepsPerSecond = 50;
    private const float StepDistance = 0.4f;

    private World _world = null!;
    private Vector3[] _points = null!;
    private PathCurve _curve = null!;
    private PathTween _tween = null!;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        // Winding, climbing and falling road, about 5 units between markers.
        _points = new Vector3[400];
        var p = Vector3.Zero;
        float heading = 0;
        for (int i = 0; i < _points.Length; i++)
        {
            _points[i] = p;
            heading += 0.08f * MathF.Sin(i * 0.05f);
            p += new Vector3(MathF.Sin(heading), 0.1f * MathF.Sin(i * 0.11f), MathF.Cos(heading)) * 5.0126f;
        }
        _curve = new PathCurve(_points);
        _world = new World();
        var car = _world.CreateObject("Car").Transform;
        _tween = Tweens.Of(_world).Path(car, _curve, _curve.Length, PathOrientation.LookAhead(0.004f));
        _tween.Pause();
        Console.Error.WriteLine($"path length {_curve.Length:F1} units through {_curve.Points.Count} points");
    }

    /// <summary>One game second of the car driving: 50 path samples placed on the car's transform.</summary>
    [Benchmark]
    public void OneSecondOfDriving()
    {
        for (int i = 0; i < StepsPerSecond; i++)
        {
            _time += StepDistance;
            if (_time > _tween.Duration) _time = 0;
            _tween.Goto(_time);
        }
    }

    /// <summary>The same 50 samples on the curve alone (position and look-ahead rotation).</summary>
    [Benchmark]
    public Quaternion OneSecondOfCurveSamples()
    {
        Quaternion r = default;
        for (int i = 0; i < StepsPerSecond; i++)
        {
            _time += StepDistance;
            if (_time > _curve.Length) _time = 0;
            _curve.Sample(_time, PathOrientation.LookAhead(0.004f), out _, out r);
        }
        return r;
    }

    /// <summary>Building the curve once per level (allocation expected).</summary>
    [Benchmark]
    public PathCurve BuildCurve() => new(_points);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

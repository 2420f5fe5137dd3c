using Game.App;

namespace Game.Shell;

/// <summary>
/// The frame times a scripted run is driven with: the 60-a-second cap, a fixed time (<c>--frame-time S</c>),
/// or each drawn evenly from a range (<c>--frame-time A-B</c>) by a random stream of its own, so the
/// run's own draws do not change. A run counts in physics steps, so none of these changes its outcome.
/// </summary>
public sealed class ScriptedFrames
{
    private readonly double _min, _max;
    private readonly Random? _jitter;

    /// <param name="seed">Seeds the stream of a range (the run's <c>--seed</c>); the clock's when none.</param>
    public ScriptedFrames((double Min, double Max)? times, int? seed)
    {
        (_min, _max) = times ?? (Engine.EngineHost.TargetFrameTime, Engine.EngineHost.TargetFrameTime);
        if (_max > _min) _jitter = seed is { } s ? new Random(s) : new Random();
    }

    public static ScriptedFrames From(GameOptions options) => new(options.FrameTime, options.Seed);

    /// <summary>The next frame's time in seconds.</summary>
    public double Next() => _jitter == null ? _min : _min + _jitter.NextDouble() * (_max - _min);
}

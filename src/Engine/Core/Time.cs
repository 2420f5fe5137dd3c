namespace Engine;

/// <summary>
/// The clocks of one world. Game time follows <see cref="TimeScale"/>; unscaled and real time do not.
/// Inside a physics step <see cref="DeltaTime"/> is the fixed step. Main thread only.
/// </summary>
public sealed class Time
{
    /// <summary>Seconds per physics step: 50 steps per second.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Longest frame the loop will simulate; a longer stall is cut so catch-up never snowballs.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Game time of this frame in seconds (scaled); the fixed step inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Real seconds of this frame, capped by <see cref="MaximumDeltaTime"/>, not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of game time; 0 pauses game time, routines and tweens on real time go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    /// <summary>Game seconds since the world started (scaled).</summary>
    public double Now { get; private set; }

    /// <summary>Unscaled seconds since the world started (sum of capped frame times).</summary>
    public double UnscaledNow { get; private set; }

    /// <summary>Real seconds since the world started, as the host's clock reports it (uncapped).</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Game time of the physics simulation, a whole number of steps.</summary>
    public double FixedNow { get; private set; }

    /// <summary>Frames completed before this one; 0 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Physics steps run since the world started.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>True while a frame runs; false between frames (when hosts and tests act).</summary>
    public bool InFrame { get; private set; }

    private double _accumulator;
    private readonly List<object> _stepHolds = new(4);

    /// <summary>
    /// True while something holds the physics steps (a paused run, a paused replay): frames go on
    /// (panels, their tweens, drawing) but no step is taken, and the frames' game time is not owed to
    /// the steps, so the simulation stands still on a step boundary and goes on from it when released.
    /// </summary>
    public bool StepsHeld => _stepHolds.Count > 0;

    /// <summary>Holds the physics steps for <paramref name="holder"/> until it releases them; holding twice is one hold.</summary>
    public void HoldSteps(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (!_stepHolds.Contains(holder)) _stepHolds.Add(holder);
    }

    /// <summary>Lets go of <paramref name="holder"/>'s hold; the steps go on once no one holds them.</summary>
    public void ReleaseSteps(object holder) => _stepHolds.Remove(holder);

    /// <summary>
    /// How far game time has gone past the last physics step, as a share of a step (0 to just under
    /// 1): where a frame drawn now lies between the last step and the next.
    /// </summary>
    public float StepFraction => (float)Math.Clamp(_accumulator / FixedDeltaTime, 0.0, 1.0);

    /// <summary>Starts a frame: its game time joins what the physics steps have still to catch up.</summary>
    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        InFrame = true;
        RealtimeSinceStartup += realDelta;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        _frameDelta = UnscaledDeltaTime * _timeScale;
        UnscaledNow += UnscaledDeltaTime;
        Now += _frameDelta;
        if (!StepsHeld) _accumulator += _frameDelta;
    }

    /// <summary>Takes one physics step's worth of game time when there is that much to catch up; false when not.</summary>
    internal bool TakeStep()
    {
        if (StepsHeld) return false;
        // A small tolerance keeps 1/60 s frames at exactly 50 steps per 60 frames despite rounding.
        if (_accumulator + 1e-7 < FixedDeltaTime) return false;
        _accumulator -= FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;
        return true;
    }

    /// <summary>
    /// Forgets the game time not yet stepped, so the next physics step comes one whole step of game
    /// time from now, whatever the frames before were: what a run's set-up does, so that a run meets
    /// its steps the same way after any history. Steps still due in the current frame are dropped.
    /// </summary>
    public void ResetStepPhase() => _accumulator = 0;

    internal void CountStep()
    {
        FixedStepCount++;
        FixedNow += FixedDeltaTime;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}

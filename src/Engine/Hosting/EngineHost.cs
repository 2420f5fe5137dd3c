using System.Diagnostics;

namespace Engine;

/// <summary>What the last drawn frame sent to the GPU.</summary>
public readonly record struct DrawCounts(int Submitted, int Groups, int Uploads);

/// <summary>
/// Drives a <see cref="World"/>: gathers input, runs the frame, draws. The window host does this on
/// real time with a window; <see cref="HeadlessHost"/> on a manual clock with nothing to draw.
/// </summary>
public abstract class EngineHost : IDisposable
{
    /// <summary>The frame cap: 60 frames per second.</summary>
    public const double TargetFrameTime = 1.0 / 60.0;

    protected EngineHost(World world) => World = world;

    public World World { get; }

    /// <summary>True once the host should stop (window closed, quit asked by the host or by the world).</summary>
    public bool QuitRequested
    {
        get => _quitRequested || World.QuitRequested;
        protected set => _quitRequested = value;
    }

    private bool _quitRequested;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>When set, every frame's figures are written here (the caller owns and disposes it).</summary>
    public FrameStatsWriter? Stats { get; set; }

    /// <summary>The figures of the last frame run (measured whether or not <see cref="Stats"/> is set).</summary>
    public FrameFigures LastFrame { get; private set; }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds: input, the world's frame, drawing, then the wait for the frame cap.</summary>
    public void RunFrame(double delta)
    {
        int frame = World.Time.FrameCount;
        long steps = World.Time.FixedStepCount;
        int collections = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();

        World.Input.BeginFrame();
        PollInput(World.Input);
        World.Input.ApplyQueuedTap();
        World.Frame(delta);
        // A scene activated during this frame has not had its start step yet: drawing it now would
        // show its objects before their components set them up, so the last picture stays.
        bool drawn = !World.Scenes.AwaitingFirstStart;
        if (drawn) Draw();

        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var counts = drawn ? LastDrawCounts : default;
        LastFrame = new FrameFigures(frame, ms, (int)(World.Time.FixedStepCount - steps), RenderRegistry.Of(World).ActiveMeshCount,
            counts.Submitted, counts.Groups, counts.Uploads, GC.GetAllocatedBytesForCurrentThread() - bytes, GC.CollectionCount(0) - collections);
        Stats?.Write(LastFrame);
        Pace();
    }

    /// <summary>Runs until quit or until <paramref name="maxFrames"/> frames (0: no limit).</summary>
    public abstract void Run(int maxFrames = 0);

    protected abstract void PollInput(Input input);

    protected abstract void Draw();

    /// <summary>What the last <see cref="Draw"/> submitted; nothing for a host that draws nothing.</summary>
    protected virtual DrawCounts LastDrawCounts => default;

    /// <summary>Waits out the rest of the frame when the host keeps a frame cap (after the frame's figures are taken).</summary>
    protected virtual void Pace() { }

    /// <summary>Saves the last drawn frame as PNG; false when this host draws nothing or saving failed.</summary>
    public abstract bool SaveScreenshot(string path);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

namespace Engine;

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

    /// <summary>True once the host should stop (window closed, quit asked).</summary>
    public bool QuitRequested { get; protected set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="delta"/> seconds: input, the world's frame, drawing.</summary>
    public void RunFrame(double delta)
    {
        World.Input.BeginFrame();
        PollInput(World.Input);
        World.Input.ApplyQueuedTap();
        World.Frame(delta);
        Draw();
    }

    /// <summary>Runs until quit or until <paramref name="maxFrames"/> frames (0: no limit).</summary>
    public abstract void Run(int maxFrames = 0);

    protected abstract void PollInput(Input input);

    protected abstract void Draw();

    /// <summary>Saves the last drawn frame as PNG; false when this host draws nothing or saving failed.</summary>
    public abstract bool SaveScreenshot(string path);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

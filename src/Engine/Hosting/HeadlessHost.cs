using System.Numerics;

namespace Engine;

/// <summary>
/// The whole loop on a manual clock, with no window, sound or GPU. Tests advance it with
/// <see cref="Step"/> and press the primary pointer with scripted calls that apply to the
/// next frame.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    private Vector2 _pointer;
    private bool _pointerDown;
    private bool _releaseAfterNextFrame;
    private readonly Queue<(Key Key, bool Down)> _keys = new();
    private readonly System.Text.StringBuilder _text = new();

    public HeadlessHost(World world, int width = 1080, int height = 1920) : base(world)
    {
        world.Screen.Resize(width, height);
    }

    /// <summary>Seconds per frame when none is given: the 60 fps cap.</summary>
    public double FrameTime { get; set; } = TargetFrameTime;

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (default <see cref="FrameTime"/>).</summary>
    public void Step(double? delta = null) => RunFrame(delta ?? FrameTime);

    public void StepFrames(int frames, double? delta = null)
    {
        for (int i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        StepFrames(frames);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>The primary pointer goes down at a screen point on the next frame.</summary>
    public void Press(Vector2 screenPoint)
    {
        _pointer = screenPoint;
        _pointerDown = true;
    }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    /// <summary>Moves the pointer (a drag while held) for the next frame.</summary>
    public void MovePointer(Vector2 screenPoint) => _pointer = screenPoint;

    public void Release() => _pointerDown = false;

    /// <summary>Press on the next frame, release on the frame after.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Press(screenPoint);
        _releaseAfterNextFrame = true;
    }

    /// <summary>A tap at the centre of the screen.</summary>
    public void Tap() => Tap(new Vector2(World.Screen.Width / 2f, World.Screen.Height / 2f));

    public void KeyDown(Key key) => _keys.Enqueue((key, true));
    public void KeyUp(Key key) => _keys.Enqueue((key, false));
    public void Type(string text) => _text.Append(text);

    protected override void PollInput(Input input)
    {
        input.SetPointer(_pointer, _pointerDown);
        if (_releaseAfterNextFrame && _pointerDown)
        {
            // The press is seen this frame; the release arrives with the next one.
            _pointerDown = false;
            _releaseAfterNextFrame = false;
        }
        while (_keys.Count > 0)
        {
            var (k, down) = _keys.Dequeue();
            input.SetKey(k, down);
        }
        if (_text.Length > 0)
        {
            input.AddText(_text.ToString());
            _text.Clear();
        }
    }

    protected override void Draw() { }

    public override void Run(int maxFrames = 0)
    {
        int frames = 0;
        while (!QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            Step();
            frames++;
        }
    }

    public override bool SaveScreenshot(string path)
    {
        World.Log.Warning($"No screenshot in headless mode: {path}");
        return false;
    }
}

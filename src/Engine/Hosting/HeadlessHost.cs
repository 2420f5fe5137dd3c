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
    private readonly Queue<(GamepadButton Button, bool Down)> _buttons = new();
    private readonly List<Key> _keysToRelease = new();
    private readonly List<GamepadButton> _buttonsToRelease = new();
    private bool _gamepad;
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

    /// <summary>The key goes down on the next frame and up on the frame after, as a quick press does.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        _keysToRelease.Add(key);
    }

    /// <summary>A gamepad is plugged in (true) or unplugged (false) from the next frame on.</summary>
    public void ConnectGamepad(bool connected = true) => _gamepad = connected;

    public void ButtonDown(GamepadButton button) => _buttons.Enqueue((button, true));
    public void ButtonUp(GamepadButton button) => _buttons.Enqueue((button, false));

    /// <summary>The gamepad button goes down on the next frame and up on the frame after (plugging a gamepad in first when none is).</summary>
    public void PressButton(GamepadButton button)
    {
        _gamepad = true;
        ButtonDown(button);
        _buttonsToRelease.Add(button);
    }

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
        foreach (var k in _keysToRelease) _keys.Enqueue((k, false));
        _keysToRelease.Clear();
        input.SetGamepadConnected(_gamepad);
        while (_gamepad && _buttons.Count > 0)
        {
            var (b, down) = _buttons.Dequeue();
            input.SetButton(b, down);
        }
        foreach (var b in _buttonsToRelease) _buttons.Enqueue((b, false));
        _buttonsToRelease.Clear();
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

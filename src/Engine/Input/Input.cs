using System.Numerics;

namespace Engine;

/// <summary>Keys the engine and game read. Hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Space,
    Enter,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    F11,
    F12,
    LeftControl,
    RightControl,
    V,
    C,
    A,
    LeftShift,
    RightShift,
}

/// <summary>
/// Buttons of a gamepad by their place, not their printed letter: <see cref="South"/> is the bottom
/// face button (A on most pads), <see cref="East"/> the right one (B). Hosts map their own codes onto these.
/// </summary>
public enum GamepadButton
{
    None,
    South,
    East,
    West,
    North,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
}

/// <summary>
/// The input of the current frame, filled by the host before the frame runs. The primary pointer
/// is the left mouse button or a touch. Positions are in screen pixels, origin top left (the game's
/// frame: a host that letterboxes maps window positions into it). Keys and one gamepad are reported
/// as held, pressed this frame and released this frame.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly HashSet<GamepadButton> _buttonsHeld = new();
    private readonly HashSet<GamepadButton> _buttonsPressed = new();
    private readonly System.Text.StringBuilder _typed = new();

    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame (any Unicode the keyboard gives).</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Escape or the gamepad's east button, or the platform's back action.</summary>
    public bool BackPressed => _pressed.Contains(Key.Escape) || _buttonsPressed.Contains(GamepadButton.East);

    /// <summary>
    /// The primary action this frame: Space, Enter or the gamepad's south button. Menus press their
    /// focused button with it (and then <see cref="ConsumeAction"/>); what is left over is the play
    /// field's to take.
    /// </summary>
    public bool ActionPressed => _pressed.Contains(Key.Space) || _pressed.Contains(Key.Enter) || _buttonsPressed.Contains(GamepadButton.South);

    /// <summary>True once something this frame took <see cref="ActionPressed"/> (a menu pressed a button with it).</summary>
    public bool ActionConsumed { get; private set; }

    /// <summary>True once something this frame took <see cref="BackPressed"/> (a panel closed).</summary>
    public bool BackConsumed { get; private set; }

    public void ConsumeAction() => ActionConsumed = true;

    public void ConsumeBack() => BackConsumed = true;

    public bool ShiftHeld => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);

    /// <summary>True while a gamepad is plugged in.</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>True in the frame the gamepad was unplugged.</summary>
    public bool GamepadLost { get; private set; }

    public bool IsButtonHeld(GamepadButton button) => _buttonsHeld.Contains(button);
    public bool IsButtonPressed(GamepadButton button) => _buttonsPressed.Contains(button);

    public bool IsKeyHeld(Key key) => _held.Contains(key);
    public bool IsKeyPressed(Key key) => _pressed.Contains(key);
    public bool IsKeyReleased(Key key) => _released.Contains(key);

    public bool ControlHeld => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);

    /// <summary>Clipboard text for paste; hosts that have a clipboard set this.</summary>
    public Func<string>? ClipboardReader { get; set; }

    // ---- host side -------------------------------------------------------

    /// <summary>Clears the per-frame edges; the host then reports what happened since the last frame.</summary>
    public void BeginFrame()
    {
        PointerPressed = PointerReleased = false;
        PointerDelta = Vector2.Zero;
        ScrollDelta = 0;
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
        _buttonsPressed.Clear();
        ActionConsumed = BackConsumed = false;
        GamepadLost = false;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
        if (down && !PointerHeld) PointerPressed = true;
        if (!down && PointerHeld) PointerReleased = true;
        PointerHeld = down;
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (_held.Add(key)) _pressed.Add(key);
        }
        else if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void AddText(string text) => _typed.Append(text);

    public void SetButton(GamepadButton button, bool down)
    {
        if (down)
        {
            if (_buttonsHeld.Add(button)) _buttonsPressed.Add(button);
        }
        else
        {
            _buttonsHeld.Remove(button);
        }
    }

    /// <summary>Whether a gamepad is plugged in; unplugging lets go of its buttons and marks <see cref="GamepadLost"/>.</summary>
    public void SetGamepadConnected(bool connected)
    {
        if (GamepadConnected && !connected)
        {
            GamepadLost = true;
            _buttonsHeld.Clear();
        }
        GamepadConnected = connected;
    }

    public void AddScroll(float delta) => ScrollDelta += delta;

    private Vector2? _queuedTap;
    private bool _releaseQueuedTap;

    /// <summary>
    /// A tap made by the program itself (an autoplay player, a demo): pressed at <paramref name="position"/>
    /// in the next frame, after the host's own input, and released in the frame after, so it reaches the
    /// game exactly as a person's tap does.
    /// </summary>
    public void QueueTap(Vector2 position) => _queuedTap = position;

    /// <summary>Host side: applies a queued tap after the device's input of this frame.</summary>
    public void ApplyQueuedTap()
    {
        if (_releaseQueuedTap)
        {
            _releaseQueuedTap = false;
            if (PointerHeld) SetPointer(PointerPosition, false);
        }
        if (_queuedTap is not { } at) return;
        _queuedTap = null;
        if (PointerHeld) return; // the person is holding the pointer: their input wins
        SetPointer(at, true);
        _releaseQueuedTap = true;
    }
}

/// <summary>
/// The size of the drawing surface in pixels (the game's frame), set by the host, and what the game
/// asks of the display: full screen, the frame cap, vertical sync and the size of the frame in a
/// larger window. A host without a display keeps the requests and applies none.
/// </summary>
public sealed class Screen
{
    private float _frameScale = 1f;

    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;

    /// <summary>True while the host shows the game full screen.</summary>
    public bool FullScreen { get; internal set; }

    /// <summary>The window around the frame, in pixels (the frame's own size without a window).</summary>
    public int WindowWidth { get; private set; } = 1080;
    public int WindowHeight { get; private set; } = 1920;

    /// <summary>Where the frame's top-left corner sits in the window, in pixels.</summary>
    public int FrameX { get; private set; }
    public int FrameY { get; private set; }

    /// <summary>Set to ask the host to enter (true) or leave (false) full screen; the host clears it once done.</summary>
    public bool? FullScreenRequest { get; set; }

    /// <summary>Frames per second the host keeps to; 0 for no cap.</summary>
    public int FrameCap { get; set; } = 60;

    /// <summary>Whether the host waits for the display's refresh.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The frame's size against the largest that fits the window, <see cref="MinFrameScale"/> to 1.</summary>
    public float FrameScale
    {
        get => _frameScale;
        set => _frameScale = float.IsNaN(value) ? 1f : Math.Clamp(value, MinFrameScale, 1f);
    }

    public const float MinFrameScale = 0.5f;

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        WindowWidth = Width;
        WindowHeight = Height;
        FrameX = FrameY = 0;
    }

    /// <summary>The host letterboxes: a frame of <paramref name="frame"/> inside a window of the given size.</summary>
    public void Place(int windowWidth, int windowHeight, FrameRect frame)
    {
        Width = Math.Max(1, frame.Width);
        Height = Math.Max(1, frame.Height);
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        FrameX = frame.X;
        FrameY = frame.Y;
    }

    /// <summary>A window position in frame pixels.</summary>
    public Vector2 WindowToFrame(Vector2 window) => new(window.X - FrameX, window.Y - FrameY);
}

/// <summary>A rectangle of whole pixels.</summary>
public readonly record struct FrameRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where a portrait game sits in a window of any shape: the largest rectangle of the design's
/// aspect that fits, times a scale, centred. Margins are the host's to fill.
/// </summary>
public static class Letterbox
{
    /// <summary>The design's aspect, width over height (9:16, the portrait canvas).</summary>
    public const float Aspect = 9f / 16f;

    public static FrameRect Fit(int windowWidth, int windowHeight, float scale = 1f)
    {
        int ww = Math.Max(1, windowWidth), wh = Math.Max(1, windowHeight);
        scale = float.IsNaN(scale) ? 1f : Math.Clamp(scale, Screen.MinFrameScale, 1f);
        float h = Math.Min(wh, ww / Aspect) * scale;
        int height = Math.Max(1, (int)MathF.Round(h));
        int width = Math.Max(1, Math.Min(ww, (int)MathF.Round(height * Aspect)));
        return new FrameRect((ww - width) / 2, (wh - height) / 2, width, height);
    }
}

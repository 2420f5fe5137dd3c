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
}

/// <summary>
/// The input of the current frame, filled by the host before the frame runs. The primary pointer
/// is the left mouse button, a touch or the Space key. Positions are in screen pixels, origin top left.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly System.Text.StringBuilder _typed = new();

    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Text typed this frame (any Unicode the keyboard gives).</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Escape, or the platform's back action.</summary>
    public bool BackPressed => _pressed.Contains(Key.Escape);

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

/// <summary>The size of the drawing surface in pixels; set by the host.</summary>
public sealed class Screen
{
    public int Width { get; internal set; } = 1080;
    public int Height { get; internal set; } = 1920;
    public bool FullScreen { get; internal set; }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>What a pointer handler is told: positions in screen pixels (top-left origin).</summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The graphic hit when the event was raised (null when the pointer is over nothing).</summary>
    public Graphic? Target { get; internal set; }

    /// <summary>Seconds of unscaled time since the press.</summary>
    public float HeldSeconds { get; internal set; }
}

/// <summary>Told when the pointer goes down on the element (or on a child without its own press handler).</summary>
public interface IPointerPressHandler { void OnPointerPress(PointerEvent e); }

/// <summary>Told when a pointer pressed on the element goes up, wherever it is.</summary>
public interface IPointerReleaseHandler { void OnPointerRelease(PointerEvent e); }

/// <summary>Told when a press and its release both land on the element and no drag began in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Told when the pointer comes over the element.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }

/// <summary>Told when the pointer leaves the element.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }

/// <summary>Drags: begin once the pointer moved past the drag threshold while held, then each move, then the release.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>Told about mouse-wheel movement over the element.</summary>
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>
/// Pointer events of an element as C# events, for code that wires behaviour to objects (screens
/// binding their buttons). Each event receives the element's GameObject.
/// </summary>
public sealed class PointerEvents : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    public event Action<GameObject>? Pressed;
    public event Action<GameObject>? Released;
    public event Action<GameObject>? Clicked;
    public event Action<GameObject>? Entered;
    public event Action<GameObject>? Exited;

    /// <summary>The forwarder on <paramref name="go"/>, added when it has none.</summary>
    public static PointerEvents Get(GameObject go) => go.GetComponent<PointerEvents>() ?? go.AddComponent<PointerEvents>();

    protected override void OnCopied(Component original)
    {
        Pressed = Released = Clicked = Entered = Exited = null;
    }

    public void OnPointerPress(PointerEvent e) => Pressed?.Invoke(GameObject);
    public void OnPointerRelease(PointerEvent e) => Released?.Invoke(GameObject);
    public void OnPointerClick(PointerEvent e) => Clicked?.Invoke(GameObject);
    public void OnPointerEnter(PointerEvent e) => Entered?.Invoke(GameObject);
    public void OnPointerExit(PointerEvent e) => Exited?.Invoke(GameObject);
}

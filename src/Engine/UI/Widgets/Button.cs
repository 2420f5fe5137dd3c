namespace Engine.UI;

/// <summary>
/// A clickable element: raises <see cref="Clicked"/> when a press and its release land on it
/// while it is interactable (its own flag and every canvas group above it). Needs a raycast
/// target (an <see cref="Image"/>, even a transparent one) on its object or a child. Main thread only.
/// </summary>
public sealed class Button : Component, IPointerPressHandler, IPointerReleaseHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public event Action<Button>? Clicked;

    /// <summary>Told true when pressed, false when released (press feedback animations).</summary>
    public event Action<Button, bool>? PressedChanged;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value) SetPressed(false);
        }
    }

    /// <summary>Whether it reacts now: its own flag and every canvas group above it.</summary>
    public bool IsInteractable => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>True between a press on it and the release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True while the pointer is over it.</summary>
    public bool IsHovered { get; private set; }

    protected override void OnCopied(Component original)
    {
        Clicked = null;
        PressedChanged = null;
        IsPressed = IsHovered = false;
    }

    protected override void OnDisable() => SetPressed(false);

    /// <summary>Raises <see cref="Clicked"/> as a click would (keyboard shortcuts, tests).</summary>
    public void Click()
    {
        if (IsInteractable) Clicked?.Invoke(this);
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        if (IsInteractable) SetPressed(true);
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e) => SetPressed(false);

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();

    void IPointerEnterHandler.OnPointerEnter(PointerEvent e) => IsHovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEvent e) => IsHovered = false;

    private void SetPressed(bool pressed)
    {
        if (IsPressed == pressed) return;
        IsPressed = pressed;
        PressedChanged?.Invoke(this, pressed);
    }
}

/// <summary>
/// A full-screen element that swallows pointer events (a modal shade or an input lock while an
/// animation plays). Show and hide it by activating its object; a request count lets several
/// callers hold it at once.
/// </summary>
public sealed class ScreenBlocker : Component, IPointerClickHandler
{
    /// <summary>Number of holders; the blocker is shown while it is above zero.</summary>
    public int Requests { get; private set; }

    /// <summary>Makes a hidden blocker covering the whole canvas, drawn in front of earlier siblings.</summary>
    public static ScreenBlocker Create(Canvas canvas, string name = "Blocker", Color? shade = null)
    {
        var rt = canvas.Rect.CreateChild(name);
        rt.Stretch();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = shade ?? Color.Clear;
        var b = rt.GameObject.AddComponent<ScreenBlocker>();
        rt.GameObject.SetActive(false);
        return b;
    }

    public void Request()
    {
        Requests++;
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
    }

    public void Cancel()
    {
        if (Requests > 0) Requests--;
        if (Requests == 0) GameObject.SetActive(false);
    }

    public void ForceCancel()
    {
        Requests = 0;
        GameObject.SetActive(false);
    }

    // Taking the click keeps it from reaching anything behind.
    void IPointerClickHandler.OnPointerClick(PointerEvent e) { }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The world's UI input: each frame, before the per-frame hooks, it finds the top-most raycast
/// target under the pointer across the canvases (highest <see cref="Canvas.SortOrder"/> first) and
/// delivers press, release, click, enter, exit, drag and scroll events to the nearest handler on
/// the target or its parents. Game code asks <see cref="PointerConsumed"/> so a tap on a screen
/// does not also act on the play field. Main thread only.
/// </summary>
public sealed class UIEventSystem : ILoopSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEvent _event = new();
    private GameObject? _hover;
    private IPointerEnterHandler? _entered;
    private Component? _pressHandler;
    private Component? _clickHandler;
    private IDragHandler? _dragHandler;
    private bool _pressActive;
    private bool _dragging;
    private double _pressTime;
    private TextInput? _focused;

    private UIEventSystem(World world)
    {
        _world = world;
        world.AddSystem(this);
    }

    public static UIEventSystem Of(World world) => world.Module(w => new UIEventSystem(w));

    public LoopPhase Phase => LoopPhase.BeforeFrame;
    public int Order => 0;

    /// <summary>Screen pixels the pointer must travel while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True this frame when the pointer is over a raycast target.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>
    /// True this frame when the UI took the pointer: a press, hold or release over a raycast target,
    /// or any frame of a press that began on one. Game code skips its own tap handling then.
    /// </summary>
    public bool PointerConsumed { get; private set; }

    /// <summary>The graphic under the pointer this frame, if any.</summary>
    public Graphic? Hovered { get; private set; }

    /// <summary>The text input that receives typing, if any.</summary>
    public TextInput? Focused => _focused is { Exists: true } ? _focused : null;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Gives typing to <paramref name="input"/> (null to take focus away).</summary>
    public void Focus(TextInput? input)
    {
        if (ReferenceEquals(_focused, input)) return;
        var old = _focused;
        _focused = input;
        old?.SetFocused(false);
        input?.SetFocused(true);
    }

    /// <summary>The top-most raycast target under a screen point over all canvases, using the last layout.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        Canvas? best = null;
        Graphic? hit = null;
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best != null && c.SortOrder < best.SortOrder) continue;
            var h = c.Raycast(screen);
            if (h != null) { best = c; hit = h; }
        }
        return hit;
    }

    public void Run(World world)
    {
        var input = world.Input;
        foreach (var c in _canvases) if (c.IsActiveAndEnabled) c.UpdateLayout();
        var pos = input.PointerPosition;
        var hit = Raycast(pos);
        Hovered = hit;
        PointerOverUI = hit != null;
        _event.Position = pos;
        _event.Delta = input.PointerDelta;
        _event.Target = hit;
        _event.HeldSeconds = _pressActive ? (float)(world.Time.UnscaledNow - _pressTime) : 0f;

        UpdateHover(hit?.GameObject);

        if (input.PointerPressed) BeginPress(hit, pos, world);

        if (_pressActive && input.PointerHeld)
        {
            if (!_dragging && _dragHandler != null && Vector2.Distance(pos, _event.PressPosition) > DragThreshold)
            {
                _dragging = true;
                _clickHandler = null;
                Safe(() => _dragHandler.OnBeginDrag(_event));
            }
            if (_dragging && input.PointerDelta != Vector2.Zero) Safe(() => _dragHandler!.OnDrag(_event));
        }

        bool consumed = PointerOverUI && (input.PointerPressed || input.PointerHeld || input.PointerReleased) || _pressActive;

        if (_pressActive && (input.PointerReleased || !input.PointerHeld)) EndPress(hit);

        if (input.ScrollDelta != 0 && hit != null) Scroll(hit, input.ScrollDelta);

        PointerConsumed = consumed;
        var focused = Focused;
        if (focused != null && focused.IsActiveAndEnabled) focused.HandleKeys(input);
        else if (_focused != null) Focus(null);
    }

    // Its own method: a lambda in Run capturing Run's locals would cost an allocation every frame.
    private void Scroll(Graphic hit, float delta)
    {
        var sh = FindHandler<IScrollHandler>(hit.GameObject);
        if (sh != null) Safe(() => sh.OnScroll(delta));
    }

    private void BeginPress(Graphic? hit, Vector2 pos, World world)
    {
        _pressActive = hit != null;
        _dragging = false;
        _event.PressPosition = pos;
        _pressTime = world.Time.UnscaledNow;
        _pressHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        var go = hit?.GameObject;
        var input = go == null ? null : FindHandler<TextInput>(go);
        if (input != null && !input.IsInteractable) input = null;
        Focus(input);
        if (go == null) return;
        _pressHandler = FindHandler<IPointerPressHandler>(go) as Component;
        _clickHandler = FindHandler<IPointerClickHandler>(go) as Component;
        _dragHandler = FindHandler<IDragHandler>(go);
        if (_pressHandler is IPointerPressHandler ph) Safe(() => ph.OnPointerPress(_event));
    }

    private void EndPress(Graphic? hit)
    {
        _pressActive = false;
        var release = _pressHandler is IPointerReleaseHandler rh ? rh : null;
        if (release == null && _pressHandler != null) release = FindHandler<IPointerReleaseHandler>(_pressHandler.GameObject);
        if (release != null) Safe(() => release.OnPointerRelease(_event));
        if (_dragging && _dragHandler != null) Safe(() => _dragHandler.OnEndDrag(_event));
        else if (_clickHandler is IPointerClickHandler ch && _clickHandler.Exists && hit != null
                 && ReferenceEquals(FindHandler<IPointerClickHandler>(hit.GameObject), ch))
            Safe(() => ch.OnPointerClick(_event));
        _dragging = false;
        _pressHandler = null;
        _clickHandler = null;
        _dragHandler = null;
    }

    private void UpdateHover(GameObject? go)
    {
        if (ReferenceEquals(go, _hover)) return;
        _hover = go;
        var enter = go == null ? null : FindHandler<IPointerEnterHandler>(go);
        if (ReferenceEquals(enter, _entered)) return;
        if (_entered is IPointerExitHandler ex && _entered is Component { Exists: true }) Exit(ex);
        _entered = enter;
        if (enter != null) Enter(enter);
    }

    // The calls with lambdas sit in methods of their own: captured locals would otherwise cost an
    // allocation on every call of UpdateHover, which runs every frame.
    private void Exit(IPointerExitHandler ex) => Safe(() => ex.OnPointerExit(_event));

    private void Enter(IPointerEnterHandler enter) => Safe(() => enter.OnPointerEnter(_event));

    /// <summary>The first enabled component of type T on <paramref name="go"/> or its parents.</summary>
    private static T? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T h && c.Enabled) return h;
        }
        return null;
    }

    private void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { _world.Log.Exception(e, "UI event"); }
    }
}

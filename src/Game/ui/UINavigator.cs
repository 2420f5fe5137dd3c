using System.Numerics;
using Engine;
using Engine.UI;
using Game.I18n;

namespace Game.UI;

/// <summary>
/// Something drawn above every panel that takes the back key first while it shows (a full-screen
/// advertisement): the panels below get no keys meanwhile.
/// </summary>
public interface INavigationOverlay
{
    bool IsShowing { get; }

    /// <summary>Closes it when it may be closed now; false when it must stay (its close button is not shown yet).</summary>
    bool TryClose();
}

/// <summary>
/// Keys and gamepad in the screens: Tab, the arrows and the d-pad move a focus ring through the top
/// panel's buttons in reading order (rows top to bottom, each row in the language's reading direction);
/// Space, Enter and the south button press the focused button; Escape, Backspace and the east button
/// go back (the top overlay, else the top panel's <see cref="UIPanelBase.OnBack"/>). The ring shows
/// from the first key and hides when the pointer is used. It runs before the frame's per-frame hooks,
/// and marks the action and back keys consumed when it used them, so what it leaves is the play
/// field's. Walks a panel's buttons only when a key asks for it, so a frame without keys costs
/// nothing. Main thread only.
/// </summary>
public sealed class UINavigator : ILoopSystem
{
    private readonly World _world;
    private readonly List<INavigationOverlay> _overlays = new();
    private readonly List<GameObject> _items = new();
    private readonly List<(GameObject Go, Rect Rect)> _sorting = new();
    private readonly List<UIEventManager> _forwarders = new();
    private readonly List<Button> _buttons = new();
    private readonly List<TextInput> _inputs = new();
    private RectTransform? _ring;
    private Canvas? _ringCanvas;
    private UIBase? _panel;
    private GameObject? _focus;
    private bool _ringShown;

    private UINavigator(World world)
    {
        _world = world;
        world.AddSystem(this);
    }

    public static UINavigator Of(World world) => world.Module(static w => new UINavigator(w));

    public LoopPhase Phase => LoopPhase.BeforeFrame;

    /// <summary>After the pointer's UI events (they decide whether the pointer was used).</summary>
    public int Order => 10;

    /// <summary>The focused button or field, or null.</summary>
    public GameObject? Focus => _focus is { Exists: true } ? _focus : null;

    /// <summary>True while the ring is drawn round <see cref="Focus"/>.</summary>
    public bool RingShown => _ringShown && Focus != null;

    /// <summary>Registers an overlay that takes the back key before the panels.</summary>
    public void AddOverlay(INavigationOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    /// <summary>Makes the ring on its own canvas of <paramref name="sortOrder"/> (above the panels).</summary>
    public void MakeRing(Transform parent, int sortOrder)
    {
        if (_ring is { Exists: true }) _world.Destroy(_ring.GameObject.Transform.Parent!.GameObject);
        var go = _world.CreateObject("FocusRingCanvas", parent);
        go.AddComponent<RectTransform>();
        _ringCanvas = go.AddComponent<Canvas>();
        _ringCanvas.SortOrder = sortOrder;
        var img = UIKit.Img(_ringCanvas.Rect, "FocusRing", UIArt.Of(_world).FocusRing, UIPalette.Gold, new Vector2(100, 100), Vector2.Zero, sliced: true);
        img.RaycastTarget = false;
        _ring = img.RectTransform;
        _ring.GameObject.SetActive(false);
    }

    /// <summary>The buttons of the top panel in the order the focus goes through them (made now).</summary>
    public IReadOnlyList<GameObject> Items()
    {
        Collect(TopPanel());
        return _items;
    }

    public void Run(World world)
    {
        var input = world.Input;
        if (input.PointerPressed) _ringShown = false;
        bool back = input.BackPressed || (input.IsKeyPressed(Key.Backspace) && UIEventSystem.Of(world).Focused == null);
        if (back && TryBackOnOverlay())
        {
            input.ConsumeBack();
            HideRing();
            return;
        }
        if (OverlayShowing())
        {
            HideRing();
            return;
        }
        var panel = TopPanel();
        if (!ReferenceEquals(panel, _panel))
        {
            _panel = panel;
            _focus = null;
            // Over the play field the keys are the run's: the ring waits for the player to move it.
            if (panel is UIPanelBase { KeysPressDefault: false }) _ringShown = false;
            // A keyboard player keeps the ring: it moves to the new panel's own choice.
            else if (_ringShown && panel != null)
            {
                Collect(panel);
                _focus = DefaultFor(panel);
            }
        }
        if (panel == null || Masked())
        {
            PlaceRing();
            return;
        }

        int move = MoveAsked(input);
        if (move != 0)
        {
            Collect(panel);
            bool onItem = Focus != null && _items.Contains(_focus!);
            // The first key shows the ring where the panel starts (or where it was); later ones move it.
            if (!onItem) _focus = DefaultFor(panel);
            else if (_ringShown) _focus = _items[(_items.IndexOf(_focus!) + move + _items.Count) % _items.Count];
            _ringShown = _focus != null;
            TakeTypingAwayUnlessFocused();
        }
        else if (PressAsked(input) && (_ringShown || panel is not UIPanelBase { KeysPressDefault: false }))
        {
            Collect(panel);
            if (Focus == null || !_items.Contains(_focus!)) _focus = DefaultFor(panel);
            if (_focus != null)
            {
                input.ConsumeAction();
                _ringShown = true;
                Press(_focus);
            }
        }
        if (back && panel is UIPanelBase p && p.OnBack()) input.ConsumeBack();
        PlaceRing();
    }

    /// <summary>True when an overlay shows: it takes the back key, closing when it may.</summary>
    private bool TryBackOnOverlay()
    {
        for (int i = _overlays.Count - 1; i >= 0; i--)
        {
            if (!_overlays[i].IsShowing) continue;
            _overlays[i].TryClose();
            return true;
        }
        return false;
    }

    private bool OverlayShowing()
    {
        foreach (var o in _overlays)
            if (o.IsShowing) return true;
        return false;
    }

    private static UIBase? TopPanel()
    {
        var stack = UIManager.UIStack;
        return stack.Count == 0 ? null : UIManager.UIs[stack[0]];
    }

    private static bool Masked() => UIMaskManager.MaskRequestTime > 0;

    /// <summary>+1 for the next item, −1 for the previous, 0 for none.</summary>
    private static int MoveAsked(Input input)
    {
        if (input.IsKeyPressed(Key.Tab)) return input.ShiftHeld ? -1 : 1;
        if (input.IsKeyPressed(Key.Down) || input.IsButtonPressed(GamepadButton.DpadDown)) return 1;
        if (input.IsKeyPressed(Key.Up) || input.IsButtonPressed(GamepadButton.DpadUp)) return -1;
        // In a right-to-left language the next item of a row lies to the left (the language is read
        // only when a side key is pressed: reading it is not free).
        if (input.IsKeyPressed(Key.Right) || input.IsButtonPressed(GamepadButton.DpadRight)) return RightToLeft() ? -1 : 1;
        if (input.IsKeyPressed(Key.Left) || input.IsButtonPressed(GamepadButton.DpadLeft)) return RightToLeft() ? 1 : -1;
        return 0;
    }

    private static bool RightToLeft() => LanguageColumns.IsRightToLeft(LanguageColumns.Of(LanguageMgr.CurrentLanguage));

    private bool PressAsked(Input input)
    {
        if (!input.ActionPressed) return false;
        // A text field being typed in keeps its Space and Enter; the gamepad's south button still presses.
        if (UIEventSystem.Of(_world).Focused != null) return input.IsButtonPressed(GamepadButton.South);
        return true;
    }

    private GameObject? DefaultFor(UIBase panel)
    {
        if (panel is UIPanelBase { DefaultFocus: { } d } && _items.Contains(d)) return d;
        return _items.Count > 0 ? _items[0] : null;
    }

    /// <summary>Moving the ring off a text field ends its typing; onto one, the field takes the typing.</summary>
    private void TakeTypingAwayUnlessFocused()
    {
        var events = UIEventSystem.Of(_world);
        var input = _focus?.GetComponent<TextInput>();
        if (input != null) events.Focus(input);
        else if (events.Focused != null) events.Focus(null);
    }

    private void Press(GameObject go)
    {
        if (go.GetComponent<TextInput>() is { } field)
        {
            UIEventSystem.Of(_world).Focus(field);
            return;
        }
        if (go.GetComponent<UIEventManager>() is { OnClick: { } click })
        {
            click(go);
            return;
        }
        go.GetComponent<Button>()?.Click();
    }

    /// <summary>The panel's shown, usable buttons and text fields, in reading order.</summary>
    private void Collect(UIBase? panel)
    {
        _items.Clear();
        _sorting.Clear();
        if (panel?.ThisPanel is not { } root || !root.ActiveInHierarchy) return;
        // The lists are kept between walks (no allocation): each is emptied first, as the walk appends.
        _forwarders.Clear();
        _buttons.Clear();
        _inputs.Clear();
        root.GetComponentsInChildren(_forwarders);
        foreach (var f in _forwarders)
            if (f.OnClick != null) Consider(f.GameObject);
        root.GetComponentsInChildren(_buttons);
        foreach (var b in _buttons)
            if (b.IsInteractable) Consider(b.GameObject);
        root.GetComponentsInChildren(_inputs);
        foreach (var t in _inputs)
            if (t.IsInteractable) Consider(t.GameObject);
        SortReadingOrder(_sorting, RightToLeft());
        foreach (var (go, _) in _sorting) _items.Add(go);
    }

    private void Consider(GameObject go)
    {
        if (!go.ActiveInHierarchy || !CanvasGroup.AllowsInteraction(go)) return;
        if (go.GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.ScreenRect;
        var screen = _world.Screen;
        // Only what the player can see and reach: inside the frame, not shrunk away.
        if (r.Width < 4 || r.Height < 4 || r.XMax <= 0 || r.YMax <= 0 || r.X >= screen.Width || r.Y >= screen.Height) return;
        foreach (var (seen, _) in _sorting)
            if (ReferenceEquals(seen, go)) return;
        _sorting.Add((go, r));
    }

    /// <summary>
    /// Rows top to bottom (two items share a row when their centres are closer in height than half
    /// the smaller one), each row left to right, or right to left when <paramref name="rightToLeft"/>.
    /// </summary>
    public static void SortReadingOrder(List<(GameObject Go, Rect Rect)> items, bool rightToLeft)
    {
        items.Sort((a, b) => CentreY(a.Rect).CompareTo(CentreY(b.Rect)));
        int start = 0;
        while (start < items.Count)
        {
            int end = start + 1;
            float rowY = CentreY(items[start].Rect), rowH = items[start].Rect.Height;
            while (end < items.Count && CentreY(items[end].Rect) - rowY < 0.5f * Math.Min(rowH, items[end].Rect.Height)) end++;
            items.Sort(start, end - start, rightToLeft ? RightToLeftInRow : LeftToRightInRow);
            start = end;
        }
    }

    private static readonly Comparer<(GameObject Go, Rect Rect)> LeftToRightInRow =
        Comparer<(GameObject Go, Rect Rect)>.Create((a, b) => CentreX(a.Rect).CompareTo(CentreX(b.Rect)));

    private static readonly Comparer<(GameObject Go, Rect Rect)> RightToLeftInRow =
        Comparer<(GameObject Go, Rect Rect)>.Create((a, b) => CentreX(b.Rect).CompareTo(CentreX(a.Rect)));

    private static float CentreY(Rect r) => r.Y + r.Height / 2f;
    private static float CentreX(Rect r) => r.X + r.Width / 2f;

    private void HideRing()
    {
        if (_ring != null && _ring.GameObject.ActiveSelf) _ring.GameObject.SetActive(false);
    }

    /// <summary>Keeps the ring round the focused item (it may move with its panel's animation).</summary>
    private void PlaceRing()
    {
        if (_ring == null || _ringCanvas == null) return;
        var focus = Focus;
        bool show = _ringShown && focus != null && focus.ActiveInHierarchy;
        if (_ring.GameObject.ActiveSelf != show) _ring.GameObject.SetActive(show);
        if (!show || focus!.GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.ScreenRect;
        float scale = _ringCanvas.ScaleFactor <= 0 ? 1f : _ringCanvas.ScaleFactor;
        const float pad = 14f;
        var centre = _ringCanvas.ScreenToCanvas(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        _ring.AnchoredPosition = centre;
        _ring.SizeDelta = new Vector2(r.Width / scale + 2 * pad, r.Height / scale + 2 * pad);
    }
}

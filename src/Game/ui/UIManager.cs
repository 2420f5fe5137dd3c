using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI;

/// <summary>
/// The panel manager of the main scene: creates each panel from its tag the first time it is
/// shown, keeps it for the rest of the process, orders the visible ones by layer and drives their
/// hooks. The maps are static (held per game world, so a new world starts empty). Main thread only.
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>Object kept alive across scene changes (the UI root).</summary>
    public GameObject? TopRoot;

    public bool MultiTouchEnabled;

    /// <summary>Opens the start screen on the first frame.</summary>
    public bool ShowPreUI = true;

    /// <summary>The canvas object that parents every panel.</summary>
    public GameObject? Target2DCanvas;

    /// <summary>The camera the canvas is seen by (world-to-canvas conversions).</summary>
    public ICanvasCamera? ShowCamera;

    private static PanelState S => GameRoot.Singleton<PanelState>();

    /// <summary>The canvas object that parents all panels.</summary>
    public static GameObject? Canvas => S.Canvas;

    /// <summary>The canvas's rectangle.</summary>
    public static RectTransform? CanvasRect => S.CanvasRect;

    public static ICanvasCamera? UICamera => S.Camera;

    /// <summary>Tags in creation order.</summary>
    public static IReadOnlyList<string> UITags => S.UITags;

    /// <summary>Tag → the panel made for it.</summary>
    public static IReadOnlyDictionary<string, UIBase> UIs => S.UIs;

    /// <summary>Tag → visible.</summary>
    public static IReadOnlyDictionary<string, bool> UIState => S.UIState;

    /// <summary>Tags of the visible panels, top-most first.</summary>
    public static IReadOnlyList<string> UIStack => S.UIStack;

    /// <summary>
    /// Makes the panel under <paramref name="tag"/> with <paramref name="make"/> from now on. The
    /// UI's installer gives the game's panels (keeping any a test gave first); tests may put their
    /// own panel classes under a tag.
    /// </summary>
    public static void SetFactory(string tag, Func<UIBase> make, bool keepExisting = false)
    {
        if (!keepExisting || !S.Factories.ContainsKey(tag)) S.Factories[tag] = make;
    }

    /// <summary>Forgets how the panel under <paramref name="tag"/> is made.</summary>
    public static void RemoveFactory(string tag) => S.Factories.Remove(tag);

    /// <summary>Whether the multi-touch input was asked for (the desktop has one pointer).</summary>
    public static bool MultiTouch => S.MultiTouch;

    /// <summary>The app shell's view of this manager.</summary>
    public static IPanelAccess Access { get; } = new PanelAccess();

    /// <summary>Tag at the top of the stack, or "None" when no panel is visible.</summary>
    public static string TopUI => UIStack.Count > 0 ? UIStack[0] : "None";

    protected override void OnCreate()
    {
        // The host already caps the frame rate at 60 frames per second.
        var s = S;
        s.MultiTouch = MultiTouchEnabled;
        s.Canvas = Target2DCanvas;
        s.CanvasRect = Target2DCanvas?.GetComponent<RectTransform>();
        s.Camera = ShowCamera;
        if (TopRoot != null && TopRoot.Transform.Parent == null) TopRoot.MarkPersistent();
    }

    protected override void OnStart()
    {
        if (ShowPreUI) ShowUI(UITagType.UIStart);
    }

    protected override void OnFrame()
    {
        ShowWaitingNotice();
        var tags = UITags;
        for (int i = 0; i < tags.Count; i++)
            if (UIState[tags[i]]) UIs[tags[i]].Update();
    }

    /// <summary>A notice posted for the player opens the notice screen, one at a time.</summary>
    private void ShowWaitingNotice()
    {
        var notices = PlayerNotices.Of(World);
        if (!notices.HasWaiting || IsUIActiveByTag(UITagType.UINotice) || !notices.TryTake(out var notice)) return;
        ShowUI(UITagType.UINotice);
        ((INoticeScreen)UIs[UITagType.UINotice]).Show(notice);
        World.Log.Info($"Notice shown: {notice.Id}");
    }

    protected override void OnFixedStep()
    {
        var tags = UITags;
        for (int i = 0; i < tags.Count; i++)
            if (UIState[tags[i]]) UIs[tags[i]].FixedUpdate();
    }

    /// <summary>Creates the panel if needed, brings it to the top of its layer, shows and focuses it.</summary>
    public static void ShowUI(string UITag)
    {
        var s = S;
        if (!s.UIs.TryGetValue(UITag, out var ui))
        {
            ui = Make(UITag);
            ui.OnCreate(UITag);
            s.UIs[UITag] = ui;
            s.UITags.Add(UITag);
            s.UIState[UITag] = true;
        }
        PlaceInStack(UITag, ui);
        if (!s.UIState[UITag]) ui.OnShow();
        s.UIState[UITag] = true;
        ui.OnFocused();
    }

    /// <summary>Hides a visible panel and refocuses the others; nothing for a tag never shown or already hidden.</summary>
    public static void HideUI(string UITag)
    {
        var s = S;
        if (!s.UIs.TryGetValue(UITag, out var ui) || !s.UIState[UITag]) return;
        s.UIStack.Remove(UITag);
        s.UIState[UITag] = false;
        ui.OnLostFocus();
        ui.OnHide();
        Refocus();
    }

    /// <summary>Hides every visible panel, in creation order, without refocusing.</summary>
    public static void HideAll()
    {
        var s = S;
        s.UIStack.Clear();
        for (int i = 0; i < s.UITags.Count; i++)
        {
            var tag = s.UITags[i];
            if (!s.UIState[tag]) continue;
            var ui = s.UIs[tag];
            ui.OnHide();
            if (s.UIState[tag]) ui.OnLostFocus();
            s.UIState[tag] = false;
        }
    }

    /// <summary>Hides and forgets a panel; the next show creates it anew.</summary>
    public static void DestroyUI(string UITag)
    {
        var s = S;
        if (!s.UIs.TryGetValue(UITag, out var ui)) return;
        s.UIStack.Remove(UITag);
        if (s.UIState[UITag]) ui.OnLostFocus();
        ui.OnDestroy();
        s.UIs.Remove(UITag);
        s.UIState.Remove(UITag);
        s.UITags.Remove(UITag);
        Refocus();
    }

    /// <summary>True if the panel exists and is visible.</summary>
    public static bool IsUIActiveByTag(string uiTag) => S.UIState.TryGetValue(uiTag, out var v) && v;

    /// <summary>The panel of a tag, if it was created.</summary>
    public static T? Get<T>(string uiTag) where T : UIBase => S.UIs.TryGetValue(uiTag, out var ui) ? ui as T : null;

    private static UIBase Make(string tag)
    {
        if (!S.Factories.TryGetValue(tag, out var make))
            throw new InvalidOperationException($"No panel class is named '{tag}'.");
        return make();
    }

    private static void Refocus()
    {
        var stack = S.UIStack;
        if (stack.Count == 0) return;
        foreach (var tag in stack.ToArray()) S.UIs[tag].OnRefocused();
    }

    private static void PlaceInStack(string tag, UIBase ui)
    {
        var s = S;
        var stack = s.UIStack;
        stack.Remove(tag);
        int at = stack.FindIndex(t => s.UIs[t].PanelLayer <= ui.PanelLayer);
        if (at < 0) stack.Add(tag);
        else stack.Insert(at, tag);
        if (s.Canvas == null) return;
        int children = s.Canvas.Transform.Children.Count;
        for (int i = 0; i < stack.Count; i++) s.UIs[stack[i]].SetUILayer(children - 1 - i);
    }

    private sealed class PanelState
    {
        public GameObject? Canvas;
        public RectTransform? CanvasRect;
        public ICanvasCamera? Camera;
        public bool MultiTouch;
        public readonly List<string> UITags = new();
        public readonly Dictionary<string, UIBase> UIs = new(StringComparer.Ordinal);
        public readonly Dictionary<string, bool> UIState = new(StringComparer.Ordinal);
        public readonly List<string> UIStack = new();
        public readonly Dictionary<string, Func<UIBase>> Factories = new(StringComparer.Ordinal);
    }

    private sealed class PanelAccess : IPanelAccess
    {
        public bool IsUIActiveByTag(string tag) => UIManager.IsUIActiveByTag(tag);
        public void ShowUI(string tag) => UIManager.ShowUI(tag);
        public void HideUI(string tag) => UIManager.HideUI(tag);
    }
}

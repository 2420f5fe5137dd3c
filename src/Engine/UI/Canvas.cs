using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Converts between world space and screen pixels for one camera. The window host's camera
/// provides these; tests pass a small fake.
/// </summary>
public interface ICanvasCamera
{
    /// <summary>A world point to screen pixels (top-left origin).</summary>
    Vector2 WorldToScreenPoint(Vector3 world);

    /// <summary>The world point at a screen pixel, <paramref name="depth"/> world units in front of the camera.</summary>
    Vector3 ScreenToWorldPoint(Vector2 screen, float depth);
}

/// <summary>
/// The full-screen canvas: the root of a tree of UI elements (objects with a
/// <see cref="RectTransform"/>), laid out in canvas units and drawn after the 3D scene as an
/// overlay painter. Children are drawn in sibling order, so later siblings are in front.
/// <para>
/// Scaling: the reference resolution (1080 x 1920 units, portrait) is scaled to the screen by
/// a factor blended, in log space, between the width ratio and the height ratio by
/// <see cref="MatchWidthOrHeight"/> (0 = keep the reference width, 1 = keep the reference height).
/// The default 0.5 keeps a portrait design usable both in a phone-shaped window and in a landscape
/// desktop window; elements anchored to the edges follow the actual canvas size.
/// </para>
/// A canvas placed inside another canvas's tree draws itself, full screen, in its own
/// <see cref="SortOrder"/> (so 3D effects or other overlays can sit between two canvases).
/// Main thread only.
/// </summary>
public sealed class Canvas : Component, IOverlayPainter
{
    private readonly List<Graphic> _graphics = new();
    private RectTransform? _rect;

    /// <summary>The design size in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 keeps the reference width, 1 the reference height; blended in between.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Drawing order among overlay painters (higher in front) and among canvases for pointer events.</summary>
    public int SortOrder { get; set; }

    int IOverlayPainter.Order => SortOrder;

    /// <summary>Screen pixels per canvas unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's own rectangle (the whole screen).</summary>
    public RectTransform Rect => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The camera used by <see cref="WorldToCanvas"/> and <see cref="CanvasToWorld"/>.</summary>
    public ICanvasCamera? WorldCamera { get; set; }

    /// <summary>Number of pictures and rectangles submitted by the last <see cref="Paint"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Makes a canvas object at the root of the world with a full-screen rectangle.</summary>
    public static Canvas Create(World world, string name = "Canvas")
    {
        var go = world.CreateObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>();
    }

    protected override void OnCreate()
    {
        UpdateLayout();
        World.Overlays.Add(this);
        UIEventSystem.Of(World).AddCanvas(this);
    }

    protected override void OnDestroy()
    {
        World.Overlays.Remove(this);
        UIEventSystem.Of(World).RemoveCanvas(this);
    }

    /// <summary>The screen-to-canvas scale for a screen size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        float lw = MathF.Log(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log(screenHeight / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Exp(lw + (lh - lw) * m);
    }

    /// <summary>Lays out every active element for the current screen size.</summary>
    public void UpdateLayout()
    {
        float w = World.Screen.Width, h = World.Screen.Height;
        ScaleFactor = ComputeScaleFactor(w, h);
        var root = Rect;
        float cw = w / ScaleFactor, ch = h / ScaleFactor;
        root.LocalRect = new Rect(-cw / 2f, -ch / 2f, cw, ch);
        // Canvas units have Y up; screen pixels have Y down, origin top left.
        root.ToScreen = new UIMap(new Vector2(ScaleFactor, -ScaleFactor), new Vector2(w / 2f, h / 2f));
        LayoutChildren(root);
    }

    private static void LayoutChildren(RectTransform parent)
    {
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || go.GetComponent<Canvas>() != null) continue; // a nested canvas lays out and draws itself
            rt.Layout(parent);
            LayoutChildren(rt);
        }
    }

    /// <summary>Draws the canvas; called by the host through <see cref="OverlayRegistry"/>.</summary>
    private UIPainter? _painter;

    public void Paint(IDrawList2D drawList)
    {
        if (!IsActiveAndEnabled) return;
        UpdateLayout();
        var painter = _painter ??= new UIPainter(drawList, ScaleFactor);
        painter.Begin(drawList, ScaleFactor);
        PaintNode(Rect, painter, 1f);
        LastDrawCalls = painter.DrawCalls;
    }

    private void PaintNode(RectTransform node, UIPainter painter, float parentAlpha)
    {
        var go = node.GameObject;
        float alpha = parentAlpha;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true }) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        var mask = go.GetComponent<RectMask>();
        bool clip = mask is { Enabled: true };
        if (clip) painter.PushClip(node.ScreenRect);

        _graphics.Clear();
        go.GetComponents(_graphics);
        painter.Alpha = alpha;
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (g.Enabled) g.Paint(painter, node);
        }

        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject;
            if (!c.ActiveSelf) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt != null && c.GetComponent<Canvas>() == null) PaintNode(rt, painter, alpha);
        }
        if (clip) painter.PopClip();
    }

    /// <summary>
    /// The top-most raycast target under a screen point, in drawing order: later siblings and
    /// children win; elements clipped away by a mask, under a canvas group that does not block
    /// raycasts, or inactive are skipped. Uses the last layout.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return null;
        Graphic? hit = null;
        RaycastNode(Rect, screenPoint, ref hit);
        return hit;
    }

    private void RaycastNode(RectTransform node, Vector2 p, ref Graphic? hit)
    {
        var go = node.GameObject;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true, BlocksRaycasts: false }) return;
        var mask = go.GetComponent<RectMask>();
        if (mask is { Enabled: true } && !node.ScreenRect.Contains(p)) return;
        _graphics.Clear();
        go.GetComponents(_graphics);
        for (int i = 0; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (g.Enabled && g.RaycastTarget && g.HitTest(node, p)) hit = g;
        }
        var children = node.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].GameObject;
            if (!c.ActiveSelf) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt != null && c.GetComponent<Canvas>() == null) RaycastNode(rt, p, ref hit);
        }
    }

    // ---- conversions -----------------------------------------------------

    /// <summary>A screen point (pixels) in the local units of <paramref name="rect"/> (the canvas when null).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, RectTransform? rect = null) => (rect ?? Rect).ScreenToLocal(screen);

    /// <summary>A point in the local units of <paramref name="rect"/> (the canvas when null) to screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 local, RectTransform? rect = null) => (rect ?? Rect).LocalToScreen(local);

    /// <summary>A world point as seen by <paramref name="camera"/> (or <see cref="WorldCamera"/>), in the local units of <paramref name="rect"/>.</summary>
    public Vector2 WorldToCanvas(Vector3 world, RectTransform? rect = null, ICanvasCamera? camera = null)
    {
        var cam = camera ?? WorldCamera ?? throw new InvalidOperationException("The canvas has no world camera.");
        return ScreenToCanvas(cam.WorldToScreenPoint(world), rect);
    }

    /// <summary>The world point at a canvas point, <paramref name="depth"/> world units in front of the camera.</summary>
    public Vector3 CanvasToWorld(Vector2 local, float depth, RectTransform? rect = null, ICanvasCamera? camera = null)
    {
        var cam = camera ?? WorldCamera ?? throw new InvalidOperationException("The canvas has no world camera.");
        return cam.ScreenToWorldPoint(CanvasToScreen(local, rect), depth);
    }
}

/// <summary>An <see cref="ICanvasCamera"/> made of two functions (until a camera type is at hand).</summary>
public sealed class DelegateCanvasCamera(Func<Vector3, Vector2> worldToScreen, Func<Vector2, float, Vector3> screenToWorld) : ICanvasCamera
{
    public Vector2 WorldToScreenPoint(Vector3 world) => worldToScreen(world);
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth) => screenToWorld(screen, depth);
}

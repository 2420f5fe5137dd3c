using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scale-and-offset map from one 2D space to another (no rotation): p' = p * Scale + Offset.
/// The canvas uses it from an element's local units to screen pixels.
/// </summary>
public readonly record struct UIMap(Vector2 Scale, Vector2 Offset)
{
    public static readonly UIMap Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => p * Scale + Offset;

    public Vector2 Invert(Vector2 p) => new(
        Scale.X == 0 ? 0 : (p.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (p.Y - Offset.Y) / Scale.Y);

    /// <summary>This map after <paramref name="inner"/>: inner's output is fed to this map.</summary>
    public UIMap Then(UIMap inner) => new(Scale * inner.Scale, inner.Offset * Scale + Offset);

    /// <summary>The axis-aligned rectangle covering a mapped rectangle (a negative scale flips it).</summary>
    public Rect Apply(Rect r)
    {
        var a = Apply(new Vector2(r.X, r.Y));
        var b = Apply(new Vector2(r.XMax, r.YMax));
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }
}

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle. Units are canvas units (the
/// reference resolution), Y grows upwards. Anchors and the pivot are fractions of the parent's and
/// the element's size (0,0 bottom left, 1,1 top right). The anchored position is the GameObject's
/// <see cref="Transform.LocalPosition"/> (X, Y) and the scale its <see cref="Transform.LocalScale"/>
/// (X, Y), so moving or scaling the transform (tweens included) moves or scales the element.
/// Rotation is not applied to the layout; a simple image turns its picture by its own z rotation. Main thread only.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the span between the anchors, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Position of the pivot relative to the anchors' reference point (the Transform's local X, Y).</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The rectangle in the element's own units, relative to its pivot, from the last layout.</summary>
    public Rect LocalRect { get; internal set; }

    /// <summary>Local units to screen pixels, from the last layout.</summary>
    public UIMap ToScreen { get; internal set; } = UIMap.Identity;

    /// <summary>The element's rectangle in screen pixels (top-left origin), from the last layout.</summary>
    public Rect ScreenRect => ToScreen.Apply(LocalRect);

    /// <summary>Width and height in the element's local units, worked out now from the parents (no layout pass needed).</summary>
    public Vector2 Size
    {
        get { var r = CurrentRect(); return new Vector2(r.Width, r.Height); }
    }

    /// <summary>The rectangle relative to the pivot as the current anchors, sizes and parents give it.</summary>
    public Rect CurrentRect()
    {
        var parent = ParentRect;
        if (parent == null || GameObject.GetComponent<Canvas>() != null) return LocalRect;
        var (_, size) = Solve(parent.CurrentRect(), AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition);
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>Sets the width and height keeping the anchors (size delta adjusted for stretched anchors).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentRect;
        var span = parent == null ? Vector2.Zero : (AnchorMax - AnchorMin) * parent.Size;
        SizeDelta = size - span;
        LocalRect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A screen point (pixels, top-left origin) in this element's local units (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => ToScreen.Invert(screen);

    public Vector2 LocalToScreen(Vector2 local) => ToScreen.Apply(local);

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>
    /// Where the pivot sits in the parent's local space and how large the element is, for a parent
    /// rectangle given relative to the parent's pivot. Pure layout arithmetic.
    /// </summary>
    public static (Vector2 PivotInParent, Vector2 Size) Solve(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var pMin = new Vector2(parentRect.X, parentRect.Y);
        var pSize = new Vector2(parentRect.Width, parentRect.Height);
        var aMin = pMin + anchorMin * pSize;
        var aMax = pMin + anchorMax * pSize;
        var size = aMax - aMin + sizeDelta;
        var reference = aMin + (aMax - aMin) * pivot;
        return (reference + anchoredPosition, size);
    }

    internal void Layout(RectTransform parent)
    {
        var (pivotPos, size) = Solve(parent.LocalRect, AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition);
        LocalRect = new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var s = Transform.LocalScale;
        ToScreen = parent.ToScreen.Then(new UIMap(new Vector2(s.X, s.Y), pivotPos));
    }

    /// <summary>Creates a UI element under <paramref name="parent"/> with the given anchors, pivot, size and position.</summary>
    public static RectTransform Create(World world, string name, Transform? parent, Vector2? anchorMin = null,
        Vector2? anchorMax = null, Vector2? pivot = null, Vector2? sizeDelta = null, Vector2? position = null)
    {
        var go = world.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        if (anchorMin is { } amin) rt.AnchorMin = amin;
        if (anchorMax is { } amax) rt.AnchorMax = amax;
        if (pivot is { } pv) rt.Pivot = pv;
        if (sizeDelta is { } sd) rt.SizeDelta = sd;
        if (position is { } pos) rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>Creates a child element of this one (see <see cref="Create"/>).</summary>
    public RectTransform CreateChild(string name, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? sizeDelta = null, Vector2? position = null) =>
        Create(World, name, Transform, anchorMin, anchorMax, pivot, sizeDelta, position);
}

using System.Numerics;

namespace Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
    /// <summary>No limits.</summary>
    Unrestricted,
}

/// <summary>
/// A scrolled view of content larger than its viewport: dragging, inertia after a fling, elastic
/// ends and clipping (a <see cref="RectMask"/> on the viewport). The content must be a direct child
/// of the viewport; its position is its anchored position (canvas units, Y up), so a vertical list
/// anchored at the top scrolls down as the content's Y grows. Motion runs on unscaled time after the
/// frame's animations. Main thread only.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IPointerPressHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _lastPosition;
    private Vector2 _notifiedPosition;
    private bool _hasNotified;

    private RectTransform? _content;

    public RectTransform? Content
    {
        get => _content;
        set
        {
            _content = value;
            _hasNotified = value != null;
            _notifiedPosition = value?.AnchoredPosition ?? Vector2.Zero;
            _lastPosition = _notifiedPosition;
        }
    }

    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back after an over-pull (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the fling speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per mouse-wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    /// <summary>The content's anchored position.</summary>
    public Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (Content == null) return;
            Content.AnchoredPosition = Mask(value, Content.AnchoredPosition);
            NotifyIfMoved();
        }
    }

    /// <summary>0 to 1 on each scrolling axis: X from the left end, Y from the bottom end (1 = top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (view, content) = Bounds(Content.AnchoredPosition);
            float nx = content.Width > view.Width ? (view.X - content.X) / (content.Width - view.Width) : 0f;
            float ny = content.Height > view.Height ? (view.Y - content.Y) / (content.Height - view.Height) : 1f;
            return new Vector2(nx, ny);
        }
    }

    private RectTransform ViewRect => Viewport ?? GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"{Name} has no RectTransform.");

    protected override void OnCopied(Component original) => ValueChanged = null;

    protected override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Stops inertia (not an elastic return in progress past an end).</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // From the press point, so the content stays under the finger once the drag threshold is passed.
        _dragStartPointer = ViewRect.ScreenToLocal(e.PressPosition);
        _dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null) return;
        var delta = ViewRect.ScreenToLocal(e.Position) - _dragStartPointer;
        var pos = Mask(_dragStartContent + delta, _dragStartContent);
        var offset = Offset(pos);
        if (Movement == ScrollMovement.Elastic)
        {
            var (view, _) = Bounds(pos);
            if (offset.X != 0) pos.X += offset.X - RubberBand(offset.X, view.Width);
            if (offset.Y != 0) pos.Y += offset.Y - RubberBand(offset.Y, view.Height);
        }
        else if (Movement == ScrollMovement.Clamped)
        {
            pos += offset;
        }
        Content.AnchoredPosition = pos;
        NotifyIfMoved();
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(float delta)
    {
        if (Content == null) return;
        var step = new Vector2(Horizontal && !Vertical ? delta : 0, Vertical ? -delta : 0) * ScrollSensitivity;
        var pos = Content.AnchoredPosition + step;
        if (Movement != ScrollMovement.Unrestricted) pos += Offset(pos);
        Content.AnchoredPosition = pos;
        NotifyIfMoved();
    }

    protected override void OnAfterFrame() => Step(World.Time.UnscaledDeltaTime);

    /// <summary>Advances inertia and the elastic return by <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (Content == null || dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (!_dragging)
        {
            var offset = Offset(pos);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    if (!AxisOn(axis)) { SetAxis(ref _velocity, axis, 0); continue; }
                    float p = Get(pos, axis), v = Get(_velocity, axis), o = Get(offset, axis);
                    if (Movement == ScrollMovement.Elastic && o != 0)
                    {
                        p = SpringTo(p, p + o, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1f && MathF.Abs(Get(Offset(WithAxis(pos, axis, p)), axis)) < 0.5f)
                        {
                            p = Get(pos, axis) + o;
                            v = 0;
                        }
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0;
                        p += v * dt;
                    }
                    else
                    {
                        v = 0;
                    }
                    SetAxis(ref pos, axis, p);
                    SetAxis(ref _velocity, axis, v);
                }
                if (Movement == ScrollMovement.Clamped)
                {
                    var back = Offset(pos);
                    if (back.X != 0) _velocity.X = 0;
                    if (back.Y != 0) _velocity.Y = 0;
                    pos += back;
                }
                Content.AnchoredPosition = pos;
            }
        }
        else if (Inertia)
        {
            var measured = (pos - _lastPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        _lastPosition = Content.AnchoredPosition;
        NotifyIfMoved();
    }

    /// <summary>How far the content must move to sit within its limits, for a content position.</summary>
    public Vector2 Offset(Vector2 contentPosition)
    {
        if (Movement == ScrollMovement.Unrestricted || Content == null) return Vector2.Zero;
        var (view, content) = Bounds(contentPosition);
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (content.Width <= view.Width) off.X = view.X - content.X;
            else if (content.X > view.X) off.X = view.X - content.X;
            else if (content.XMax < view.XMax) off.X = view.XMax - content.XMax;
        }
        if (Vertical)
        {
            // Content shorter than the view stays at the top.
            if (content.Height <= view.Height) off.Y = view.YMax - content.YMax;
            else if (content.YMax < view.YMax) off.Y = view.YMax - content.YMax;
            else if (content.Y > view.Y) off.Y = view.Y - content.Y;
        }
        return off;
    }

    /// <summary>The viewport's rectangle and the content's rectangle at a position, both in the viewport's local units.</summary>
    private (Rect View, Rect Content) Bounds(Vector2 contentPosition)
    {
        var vp = ViewRect;
        var view = vp.CurrentRect();
        var c = Content!;
        var (pivot, size) = RectTransform.Solve(view, c.AnchorMin, c.AnchorMax, c.Pivot, c.SizeDelta, contentPosition);
        var s = c.Transform.LocalScale;
        size = new Vector2(size.X * s.X, size.Y * s.Y);
        var content = new Rect(pivot.X - c.Pivot.X * size.X, pivot.Y - c.Pivot.Y * size.Y, size.X, size.Y);
        return (view, content);
    }

    /// <summary>The shown over-pull for a pull of <paramref name="overshoot"/> units on a view of <paramref name="viewSize"/>.</summary>
    public static float RubberBand(float overshoot, float viewSize)
    {
        if (viewSize <= 0) return 0;
        float a = MathF.Abs(overshoot);
        return MathF.Sign(overshoot) * viewSize * (1f - 1f / (1f + 0.55f * a / viewSize));
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> taking about <paramref name="smoothTime"/> seconds.</summary>
    private static float SpringTo(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // Do not overshoot the target.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    private void NotifyIfMoved()
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (_hasNotified && p == _notifiedPosition) return;
        _hasNotified = true;
        _notifiedPosition = p;
        ValueChanged?.Invoke(NormalizedPosition);
    }

    private Vector2 Mask(Vector2 wanted, Vector2 current) =>
        new(Horizontal ? wanted.X : current.X, Vertical ? wanted.Y : current.Y);

    private bool AxisOn(int axis) => axis == 0 ? Horizontal : Vertical;
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    private static Vector2 WithAxis(Vector2 v, int axis, float value) { SetAxis(ref v, axis, value); return v; }

    /// <summary>
    /// Makes a scroll view under <paramref name="parent"/>: a clipping viewport of <paramref name="size"/>
    /// with a transparent raycast background and a content child anchored to its top, stretched across.
    /// </summary>
    public static ScrollView Create(RectTransform parent, string name, Vector2 size, Vector2 contentSize, Vector2? position = null)
    {
        var rt = parent.CreateChild(name, sizeDelta: size, position: position);
        var go = rt.GameObject;
        go.AddComponent<RectMask>();
        var bg = go.AddComponent<Image>();
        bg.Color = Color.Clear;
        var content = rt.CreateChild("Content", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1),
            pivot: new Vector2(0.5f, 1), sizeDelta: new Vector2(contentSize.X - size.X, contentSize.Y), position: Vector2.Zero);
        var sv = go.AddComponent<ScrollView>();
        sv.Content = content;
        return sv;
    }
}

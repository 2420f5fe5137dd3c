using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something a UI element draws (a picture, a text). Colour and alpha are tweenable through
/// <see cref="IHasColor"/> and <see cref="IHasAlpha"/>; alpha is the colour's A channel.
/// A raycast target takes pointer events for its element. Main thread only.
/// </summary>
public abstract class Graphic : Component, IHasColor, IHasAlpha
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            var old = _color;
            _color = value;
            OnColorChanged(old);
        }
    }

    public float Alpha
    {
        get => _color.A;
        set => Color = _color with { A = value };
    }

    /// <summary>Whether this graphic takes pointer events.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"{Name} has no RectTransform.");

    protected virtual void OnColorChanged(Color previous) { }

    /// <summary>Draws the graphic for an element laid out as <paramref name="rect"/>.</summary>
    protected internal abstract void Paint(UIPainter painter, RectTransform rect);

    /// <summary>Whether a screen point is on the graphic; the element's rectangle by default.</summary>
    protected internal virtual bool HitTest(RectTransform rect, Vector2 screenPoint) => rect.ScreenRect.Contains(screenPoint);
}

/// <summary>
/// The drawing state handed to graphics during a canvas paint: the host's draw list, the
/// inherited alpha of canvas groups and the canvas scale (screen pixels per canvas unit).
/// </summary>
public sealed class UIPainter
{
    private int _clipDepth;

    internal UIPainter(IDrawList2D drawList, float scaleFactor) => Begin(drawList, scaleFactor);

    /// <summary>Starts a new paint (a canvas keeps one painter, so painting a frame allocates nothing).</summary>
    internal void Begin(IDrawList2D drawList, float scaleFactor)
    {
        DrawList = drawList;
        ScaleFactor = scaleFactor;
        Alpha = 1f;
        DrawCalls = 0;
        _clipDepth = 0;
    }

    public IDrawList2D DrawList { get; private set; } = null!;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; }

    /// <summary>Alpha inherited from canvas groups above the element being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    public int DrawCalls { get; private set; }

    public void DrawPicture(Picture picture, Rect source, Rect dest, Color tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        DrawList.DrawPicture(picture, source, dest, tint with { A = tint.A * Alpha });
        DrawCalls++;
    }

    /// <summary>A picture turned <paramref name="degrees"/> clockwise on screen about the centre of <paramref name="dest"/>.</summary>
    public void DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        DrawList.DrawPictureTurned(picture, source, dest, tint with { A = tint.A * Alpha }, degrees);
        DrawCalls++;
    }

    public void DrawRect(Rect dest, Color color)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return;
        DrawList.DrawRect(dest, color with { A = color.A * Alpha });
        DrawCalls++;
    }

    internal void PushClip(Rect r)
    {
        DrawList.PushClip(r);
        _clipDepth++;
    }

    internal void PopClip()
    {
        if (_clipDepth == 0) return;
        DrawList.PopClip();
        _clipDepth--;
    }
}

/// <summary>
/// Fades a subtree and decides whether it takes pointer events. Alpha multiplies down nested
/// groups; <see cref="BlocksRaycasts"/> = false lets the pointer through to what is behind;
/// <see cref="Interactable"/> = false leaves buttons and inputs below it inert.
/// </summary>
public sealed class CanvasGroup : Component, IHasAlpha
{
    /// <summary>0 (invisible) to 1.</summary>
    public float Alpha { get; set; } = 1f;

    public bool BlocksRaycasts { get; set; } = true;

    public bool Interactable { get; set; } = true;

    /// <summary>False when an enabled canvas group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }
}

/// <summary>Clips the element's graphics and its children to its rectangle, for drawing and for pointer events.</summary>
public sealed class RectMask : Component;

using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>
/// A bar the pointer sets by pressing or dragging along it: tells the share (0 to 1) of its width
/// left of the pointer, mirrored when its owner says so. Keys step it through buttons beside it.
/// </summary>
public sealed class SliderBar : Component, IPointerPressHandler, IDragHandler
{
    /// <summary>The share under the pointer, 0 (left end) to 1 (right end; left end when mirrored).</summary>
    public event Action<float>? Moved;

    public bool Mirrored { get; set; }

    protected override void OnCopied(Component original) => Moved = null;

    void IPointerPressHandler.OnPointerPress(PointerEvent e) => Tell(e);

    void IDragHandler.OnBeginDrag(PointerEvent e) => Tell(e);

    void IDragHandler.OnDrag(PointerEvent e) => Tell(e);

    void IDragHandler.OnEndDrag(PointerEvent e) => Tell(e);

    private void Tell(PointerEvent e)
    {
        if (GameObject.GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.ScreenRect;
        if (r.Width <= 0) return;
        float share = Math.Clamp((e.Position.X - r.X) / r.Width, 0f, 1f);
        Moved?.Invoke(Mirrored ? 1f - share : share);
    }
}

using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;

namespace Game.Collection;

/// <summary>
/// On the screen area that takes drags while the showroom is shown: a vertical drag moves the
/// showroom camera, 0.02 scene units per canvas unit, dragging upwards lowering it.
/// </summary>
public sealed class StandSceneCameraDrag : Component, IPointerPressHandler, IDragHandler
{
    /// <summary>Scene units of camera height per canvas unit of drag (the sign turns an upward drag into a lower camera).</summary>
    public const float DragFactor = -0.02f;

    /// <summary>Pointer at the previous event, canvas coordinates.</summary>
    public Vector2 PrePosition;

    /// <summary>Pointer now, canvas coordinates.</summary>
    public Vector2 CurPosition;

    private Vector2 CanvasPoint(PointerEvent e)
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        return canvas == null ? new Vector2(e.Position.X, -e.Position.Y) : canvas.Rect.ScreenToLocal(e.Position);
    }

    public void OnPointerPress(PointerEvent e) => PrePosition = CurPosition = CanvasPoint(e);

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        CurPosition = CanvasPoint(e);
        GameContext.Of(World).Get<CarsStandSceneMgr>()?.OnDragCamera((CurPosition.Y - PrePosition.Y) * DragFactor);
        PrePosition = CurPosition;
    }

    public void OnEndDrag(PointerEvent e) { }
}

using System.Numerics;
using Engine.UI;
using Game.App;

namespace Game.UI;

/// <summary>Conversions between the 3D world (seen by the main camera) and the canvas. Main thread only.</summary>
public sealed class ToolManager
{
    public static ToolManager Instance => GameRoot.Singleton<ToolManager>();

    /// <summary>The camera the 3D scene is seen by; the canvas camera when not set.</summary>
    public ICanvasCamera? MainCamera { get; set; }

    private ICanvasCamera Camera => MainCamera ?? UIManager.UICamera
        ?? throw new InvalidOperationException("No camera is set for world-to-canvas conversions.");

    private static RectTransform CanvasRect => UIManager.CanvasRect
        ?? throw new InvalidOperationException("The panel manager has no canvas.");

    /// <summary>A world point in the canvas's local units (Y up, centre origin).</summary>
    public Vector2 WorldPosToRectPosition(Vector3 worldPos) => CanvasRect.ScreenToLocal(Camera.WorldToScreenPoint(worldPos));

    /// <summary>The world point <paramref name="zlen"/> units in front of the main camera at a canvas point.</summary>
    public Vector3 UIToWordPosition(Vector2 uiPos, float zlen) => Camera.ScreenToWorldPoint(CanvasRect.LocalToScreen(uiPos), zlen);
}

/*
 * AddTo builds a canvas holding a label, two frame counters and this component, which joins the
 * counters' texts after each frame's per-frame work, so the label shows that frame's values.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>The frame-rate readouts in the top-left corner, over every screen (the --fps option).</summary>
public sealed class FpsOverlay : Component
{
    public const string SettingKey = "debug.fps";

    private GameFps? _fps;
    private GaameFrame? _frame;
    private Text? _label;

    public static void AddTo(Scene scene)
    {
        var world = scene.World;
        var canvas = Canvas.Create(world, "FpsCanvas");
        // Far above the panel canvas (0) and its mask canvas (100), so neither covers the
        // readouts.
        canvas.SortOrder = 10_000;
        var rect = canvas.GetComponent<RectTransform>()!;
        var label = Text.Create(rect, "FpsText", "", 34f, new Vector2(420, 100), color: Color.White);
        // Anchors and pivot share the top-left point, so the offset (24, -24) below means 24 right
        // and 24 down.
        label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new Vector2(0, 1);
        label.RectTransform.Pivot = new Vector2(0, 1);
        label.RectTransform.AnchoredPosition = new Vector2(24, -24);
        label.Alignment = TextAlign.TopLeft;
        var overlay = canvas.GameObject.AddComponent<FpsOverlay>();
        overlay._fps = canvas.GameObject.AddComponent<GameFps>();
        overlay._frame = canvas.GameObject.AddComponent<GaameFrame>();
        overlay._label = label;
    }

    protected override void OnAfterFrame()
    {
        if (_label == null || _fps == null || _frame == null) return;
        // FPSText stays empty until more than one second has passed; until then the label is
        // blank.
        var text = _fps.FPSText.Length == 0 ? "" : $"{_fps.FPSText}\n{_frame.FrameText}";
        if (_label.Value != text) _label.Value = text;
    }
}

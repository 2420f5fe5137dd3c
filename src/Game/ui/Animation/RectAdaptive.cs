/*
 * Places two elements around local x = 0 from their current widths, again on each frame, so a
 * width that changes is followed without any notification.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Keeps two side-by-side elements centred as a group, <see cref="MidSpace"/> apart, whatever their widths.</summary>
public sealed class RectAdaptive : Component
{
    public RectTransform? LeftRectTrf;
    public RectTransform? RightRectTrf;
    public float MidSpace;

    protected override void OnFrame() => UpdatePosition();

    public void UpdatePosition()
    {
        if (LeftRectTrf == null || RightRectTrf == null) return;
        float wl = LeftRectTrf.Size.X, wr = RightRectTrf.Size.X;
        // Half the group's span: widths 100 and 60 with MidSpace 20 give 90, so right goes to 60
        // and left to -40.
        float h = (MidSpace + wl + wr) / 2f;
        SetX(RightRectTrf, h - wr / 2f);
        SetX(LeftRectTrf, -(h - wl / 2f));
    }

    private static void SetX(RectTransform rt, float x)
    {
        var p = rt.Transform.LocalPosition;
        rt.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}

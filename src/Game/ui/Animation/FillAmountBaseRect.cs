using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI;

/// <summary>Which way a <see cref="FillAmountBaseRect"/> slides.</summary>
public enum FillAmountType
{
    BaseWidht = 0,
    BaseHeight = 1,
}

/// <summary>
/// A progress bar made by sliding a rectangle inside a clipping parent: full (1) in place, empty (0)
/// shifted by its whole width (or height) to the left (or down); on a panel mirrored for a
/// right-to-left language it empties to the right, so the bar fills from the reading side.
/// </summary>
public sealed class FillAmountBaseRect : Component
{
    /// <summary>The moving rectangle.</summary>
    public RectTransform? Rect;

    public FillAmountType FillAmountBaseType = FillAmountType.BaseWidht;

    private I18n.RightToLeftMirror? _mirror;

    protected override void OnEnable() => _mirror = GetComponentInParent<I18n.RightToLeftMirror>(includeInactive: true);

    /// <summary>Fill level from 0 to 1.</summary>
    public float FillAmount
    {
        set
        {
            if (Rect == null) return;
            var p = Rect.Transform.LocalPosition;
            var size = Rect.Size;
            float side = _mirror?.Mirrored == true ? -1f : 1f;
            Rect.Transform.LocalPosition = FillAmountBaseType == FillAmountType.BaseWidht
                ? new Vector3((value - 1f) * size.X * side, p.Y, p.Z)
                : new Vector3(p.X, (value - 1f) * size.Y, p.Z);
        }
    }
}

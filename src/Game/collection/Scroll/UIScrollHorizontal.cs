using Engine.UI;

namespace Game.Collection;

/// <summary>
/// A recycled horizontal list as wide as the canvas: row i at (step × i, 0) on a content anchored at
/// the left; every pool row is placed and filled when the list is created.
/// </summary>
public class UIScrollHorizontal : RecycledList
{
    /// <summary>Row width, canvas units.</summary>
    public int ItemWidth = 100;

    protected override float ItemSize => ItemWidth;
    protected override bool Horizontal => true;
    protected override bool Scrolls => LoadedCount < ShowCount;

    /// <summary>The width the pool covers: the canvas's.</summary>
    public virtual float Width => GameObject.GetComponentInParent<Canvas>()?.Rect.Size.X ?? 1080f;

    /// <summary>Whole rows the width holds.</summary>
    public virtual int ViewCount => (int)MathF.Floor(Width / Step);

    protected override void LoadPool()
    {
        LoadedCount = Math.Max(LoadCount, (int)MathF.Ceiling(Width / Step) + 1);
        CreateRows(LoadedCount, refill: true);
        ContentLength = Step * LoadedCount;
    }

    /// <summary>Shows <paramref name="showCount"/> data rows from the first one, scrolled to the left end.</summary>
    public void FixToFirstItem(int showCount) => ShowFromFirst(showCount);

    /// <summary>Scrolls so row <paramref name="index"/> is the second in view (never past either end), then refills every row.</summary>
    public void FixTargetItem(int index)
    {
        float back = Math.Max(0, Math.Min(Math.Max(0, ShowCount - ViewCount), index - 1));
        if (Content != null) Content.AnchoredPosition = new System.Numerics.Vector2(-Step * back, Content.AnchoredPosition.Y);
        SetItemsPosition(refill: false);
        RefleshAll();
        View.StopMovement();
    }
}

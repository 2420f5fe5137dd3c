using Engine;

namespace Game.Collection;

/// <summary>
/// A recycled vertical list: any number of rows shown with a pool just larger than the view,
/// row i at (0, −step × i) on a content anchored at the top. The rank list is one.
/// </summary>
public sealed class UIScrollViewY : RecycledList
{
    /// <summary>Row height, canvas units.</summary>
    public int ItemHegiht = 100;

    protected override float ItemSize => ItemHegiht;
    protected override bool Horizontal => false;
    protected override bool Scrolls => LoadedCount < ShowCount;

    protected override void LoadPool()
    {
        float step = Step;
        LoadedCount = Math.Max(LoadCount, (int)MathF.Ceiling(OwnRect.Size.Y / step) + 1);
        CreateRows(LoadedCount, refill: false);
        ContentLength = step * LoadedCount;
    }

    /// <summary>Shows <paramref name="showCount"/> data rows from the first one, scrolled to the top.</summary>
    public void FixToFirstItem(int showCount) => ShowFromFirst(showCount);

    protected override void OnFrame()
    {
        foreach (var row in Items) row.OnUpdate();
    }
}

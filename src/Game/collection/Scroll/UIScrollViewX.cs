using System.Numerics;

namespace Game.Collection;

/// <summary>
/// A recycled horizontal list sized by its own width (pool <see cref="BaseNumber"/>); shown through
/// <see cref="ShowNumber"/> and <see cref="OnFocused"/>, its moved rows always refilled.
/// </summary>
public sealed class UIScrollViewX : RecycledList
{
    /// <summary>Row width, canvas units.</summary>
    public int ItemWidth = 100;

    /// <summary>The list's own width when it was created.</summary>
    public float ScrollViewWidth { get; private set; }

    protected override float ItemSize => ItemWidth;
    protected override bool Horizontal => true;
    protected override bool Scrolls => BaseNumber < ShowNumber;

    /// <summary>The pool size.</summary>
    public int BaseNumber => LoadedCount;

    /// <summary>Number of data rows to show; takes effect at <see cref="OnFocused"/>.</summary>
    public int ShowNumber
    {
        get => ShowCount;
        set => ShowCount = Math.Max(0, value);
    }

    protected override void LoadPool()
    {
        ScrollViewWidth = OwnRect.Size.X;
        LoadedCount = (int)MathF.Ceiling(ScrollViewWidth / Step) + 1;
        CreateRows(LoadedCount, refill: true);
    }

    /// <summary>Back to the first row, the rows below <see cref="ShowNumber"/> shown, the content as long as they are.</summary>
    public void OnFocused()
    {
        FixTargetItem(0);
        for (int i = 0; i < Items.Count; i++)
        {
            if (i < ShowNumber) Items[i].Show();
            else Items[i].Hide();
        }
        ContentLength = Step * Math.Min(BaseNumber, ShowNumber);
    }

    /// <summary>Scrolls so row <paramref name="Index"/> is the first in view, then refills every row.</summary>
    public void FixTargetItem(int Index)
    {
        if (Content != null) Content.AnchoredPosition = new Vector2(-Step * Math.Max(0, Index), Content.AnchoredPosition.Y);
        SetItemsPosition(refill: true);
        RefleshAll();
        View.StopMovement();
    }

    /// <summary>On screens taller than 5:3 the list widens by the extra share of its width.</summary>
    public void FixScrollLength()
    {
        var screen = World.Screen;
        if (screen.Width <= 0) return;
        float r = (float)screen.Height / screen.Width / (5f / 3f);
        if (r <= 1f) return;
        var own = OwnRect;
        own.SetSize(new Vector2(own.Size.X + (r - 1f) * ScrollViewWidth, own.Size.Y));
    }
}

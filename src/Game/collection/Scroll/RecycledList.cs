using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Collection;

/// <summary>
/// The scheme the recycled lists share: a pool of row objects on the content of the engine's
/// <see cref="ScrollView"/> on the same object, moved from one end of the pool window to the other
/// as the content scrolls, so a list of any length costs only its pool. The content is always as
/// long as the rows up to the end of the pool window. Rows are made by <see cref="ClassName"/>
/// from <see cref="ScrollRowKinds"/>. Main thread only.
/// </summary>
public abstract class RecycledList : Component
{
    /// <summary>Gap between rows, canvas units.</summary>
    public float ItemSpace = 10f;

    /// <summary>Smallest pool size.</summary>
    public int LoadCount = 1;

    /// <summary>Name of the row class the rows are made of.</summary>
    public string ClassName = "";

    /// <summary>What the rows show, set by the screen that owns the list (rows read it by their <see cref="UIScrollComponent.ItemID"/>).</summary>
    public object? Data;

    /// <summary>The scroll view's content.</summary>
    public RectTransform? Content;

    /// <summary>Data index shown by the first row of the pool window.</summary>
    public int CurItemID;

    public List<UIScrollComponent> Items { get; private set; } = new();

    public int LoadedCount { get; protected set; }

    public int ShowCount { get; protected set; }

    /// <summary>The scroll view that carries the list.</summary>
    public ScrollView View { get; private set; } = null!;

    /// <summary>Row size along the scrolling axis.</summary>
    protected abstract float ItemSize { get; }

    protected abstract bool Horizontal { get; }

    /// <summary>Distance from one row to the next.</summary>
    public float Step => ItemSpace + ItemSize;

    /// <summary>The list object's own rectangle.</summary>
    protected RectTransform OwnRect => GameObject.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"List {Name} has no RectTransform.");

    protected override void OnCopied(Component original)
    {
        Items = new List<UIScrollComponent>();
        Content = null;
    }

    protected override void OnCreate()
    {
        View = GameObject.GetComponent<ScrollView>() ?? throw new InvalidOperationException($"List {Name} has no ScrollView.");
        Content = View.Content ?? throw new InvalidOperationException($"The scroll view of {Name} has no content.");
        View.ValueChanged += _ => OnValueChanged();
        LoadPool();
    }

    /// <summary>Sizes and creates the pool when the list is created.</summary>
    protected abstract void LoadPool();

    /// <summary>Whether a scroll moves rows now.</summary>
    protected abstract bool Scrolls { get; }

    /// <summary>Whether rows moved by a scroll are refilled.</summary>
    protected virtual bool RefillOnScroll => true;

    private void OnValueChanged()
    {
        if (Scrolls) SetItemsPosition(RefillOnScroll);
    }

    /// <summary>Where row <paramref name="index"/> sits on the content.</summary>
    public Vector3 RowPosition(int index) => Horizontal ? new Vector3(Step * index, 0, 0) : new Vector3(0, -Step * index, 0);

    /// <summary>How far the content has scrolled from its start, canvas units.</summary>
    public float ScrollOffset => Content == null ? 0f : Horizontal ? -Content.AnchoredPosition.X : Content.AnchoredPosition.Y;

    /// <summary>Length of the content along the scrolling axis.</summary>
    public float ContentLength
    {
        get => Content == null ? 0f : Horizontal ? Content.Size.X : Content.Size.Y;
        set
        {
            if (Content == null) return;
            var size = Content.Size;
            Content.SetSize(Horizontal ? new Vector2(value, size.Y) : new Vector2(size.X, value));
        }
    }

    /// <summary>Creates <paramref name="count"/> rows on the content, row i at its place; they are not filled.</summary>
    protected void CreateRows(int count, bool refill)
    {
        var kinds = ScrollRowKinds.Of(World);
        for (int i = 0; i < count; i++)
        {
            var row = kinds.Create(ClassName);
            row.List = this;
            row.Load(Content!);
            Items.Add(row);
            row.InitPosition(RowPosition(i));
            if (refill) row.RefleshItem(i, RowPosition(i), true);
        }
    }

    /// <summary>Puts the content back to its start and shows the first <paramref name="showCount"/> data rows.</summary>
    protected void ShowFromFirst(int showCount)
    {
        ShowCount = Math.Max(0, showCount);
        CurItemID = 0;
        View.StopMovement();
        ContentLength = Step * Math.Min(LoadedCount, ShowCount);
        if (Content != null) Content.AnchoredPosition = Vector2.Zero;
        ShowRows(refill: true);
    }

    /// <summary>Shows the pool rows below <see cref="ShowCount"/> at their places (filled when asked) and hides the rest.</summary>
    protected void ShowRows(bool refill)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            if (i < ShowCount)
            {
                Items[i].Show();
                Items[i].RefleshItem(i, RowPosition(i), refill);
            }
            else
            {
                Items[i].Hide();
            }
        }
    }

    /// <summary>
    /// Moves the rows that crossed the view's edge since the last call: rows that left the start go
    /// to the end of the window, or back, one step at a time, growing or shrinking the content.
    /// </summary>
    public void SetItemsPosition(bool refill)
    {
        if (LoadedCount == 0) return;
        float step = Step;
        int target = (int)MathF.Floor(ScrollOffset / step);
        target = Math.Clamp(target, 0, Math.Max(0, ShowCount - LoadedCount));
        while (CurItemID < target)
        {
            ContentLength += step;
            var row = Items[CurItemID % LoadedCount];
            int r = CurItemID + LoadedCount;
            row.RefleshItem(r, RowPosition(r), refill);
            CurItemID++;
        }
        while (CurItemID > target)
        {
            ContentLength -= step;
            var row = Items[(CurItemID + LoadedCount - 1) % LoadedCount];
            var back = Horizontal
                ? new Vector3(row.XPosition - step * LoadedCount, 0, 0)
                : new Vector3(0, row.YPosition + step * LoadedCount, 0);
            row.RefleshItem(CurItemID - 1, back, refill);
            CurItemID--;
        }
    }

    /// <summary>Fills every pool row from its data row again.</summary>
    protected void RefleshAll()
    {
        foreach (var row in Items) row.RefleshSelf();
    }
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI.Screens;

/// <summary>
/// The rank list's rows on the scroll view of this object: one <see cref="RankItem"/> per shown
/// entry (a board shows at most 50), row i at (0, −step × i) on a content anchored at the top.
/// Rows are made once and kept; later lists reuse them.
/// </summary>
public sealed class RankRowList : Component
{
    public float ItemSpace = 12f;
    public float ItemHegiht = RankItem.Height;

    public List<RankItem> Items { get; private set; } = new();
    public int ShowCount { get; private set; }
    public int LoadedCount => Items.Count;

    public float Step => ItemSpace + ItemHegiht;

    private ScrollView View => GameObject.GetComponent<ScrollView>() ?? throw new InvalidOperationException($"List {Name} has no ScrollView.");

    protected override void OnCopied(Component original) => Items = new List<RankItem>();

    /// <summary>Shows <paramref name="showCount"/> entries from the first one, scrolled to the top.</summary>
    public void FixToFirstItem(int showCount)
    {
        var content = View.Content!;
        ShowCount = Math.Max(0, showCount);
        while (Items.Count < ShowCount)
        {
            var row = new RankItem();
            row.Load(content);
            Items.Add(row);
        }
        View.StopMovement();
        content.SetSize(new Vector2(content.Size.X, Step * ShowCount));
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < Items.Count; i++)
        {
            if (i < ShowCount)
            {
                Items[i].Show();
                Items[i].RefleshItem(i, new Vector3(0, -Step * i, 0), true);
            }
            else
            {
                Items[i].Hide();
            }
        }
    }

    protected override void OnFrame()
    {
        foreach (var row in Items) row.OnUpdate();
    }
}

/*
 * Lists stored replays in five reusable rows and starts the one that is pressed. Refresh takes the
 * list from ReplayStore, ShowPage fills the rows from PageStart onward, and OnClick either turns
 * the page or hands the chosen entry's path to ReplayWatch. A row's index plus PageStart gives its
 * entry, so drawing and clicking must use the same list and the same start.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Core;
using Game.Core.Replays;

namespace Game.UI.Screens;

/// <summary>
/// The kept replays, newest first, a page of <see cref="RowCount"/> at a time: each row the level,
/// its stars (none for a failed run) and the rush distance; pressing one watches it.
/// </summary>
public sealed class UIReplays : UIPanelBase
{
    public const int RowCount = 5;

    public GameObject Root = null!;
    public GameObject CloseBtn = null!;
    public GameObject PageBtn = null!;
    public Text EmptyText = null!;
    public readonly GameObject[] Rows = new GameObject[RowCount];

    private readonly Text[] _levels = new Text[RowCount];
    private readonly Text[] _distances = new Text[RowCount];
    private readonly GameObject[][] _stars = new GameObject[RowCount][];
    /// <summary>
    /// The list as of the last Refresh; paging and row presses work on it without asking the store
    /// again.
    /// </summary>
    private IReadOnlyList<ReplayEntry> _entries = [];
    private ReplayStore _store = null!;
    private ReplayWatch _watch = null!;

    /// <summary>The first entry on the page shown.</summary>
    public int PageStart { get; private set; }

    public IReadOnlyList<ReplayEntry> Entries => _entries;

    protected override UILayer Layer => UILayer.Middle;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        CloseBtn = Btn("CloseBtn");
        PageBtn = Btn("PageBtn");
        EmptyText = Get<Text>("EmptyText");
        for (int i = 0; i < RowCount; i++)
        {
            Rows[i] = Btn("Row" + i.ToString(CultureInfo.InvariantCulture));
            _levels[i] = Rows[i].Find("Face/Level")!.GetComponent<Text>()!;
            _distances[i] = Rows[i].Find("Face/Distance")!.GetComponent<Text>()!;
            // Star1 to Star3 become indexes 0 to 2, the order ShowPage relies on.
            _stars[i] = [.. Enumerable.Range(1, 3).Select(s => Rows[i].Find("Face/Star" + s.ToString(CultureInfo.InvariantCulture))!)];
        }
        _store = ReplayStore.Of(World);
        _watch = ReplayWatch.Of(World);
    }

    /// <summary>
    /// With no entries the rows are hidden, so focus falls to the close button.
    /// </summary>
    public override GameObject? DefaultFocus => _entries.Count > 0 ? Rows[0] : CloseBtn;

    public override bool OnBack() => Press(CloseBtn);

    protected override void Refresh()
    {
        _entries = _store.List();
        // The page is kept between showings unless the list has become too short for it: a start
        // of 5 with only 5 entries goes back to 0.
        if (PageStart >= _entries.Count) PageStart = 0;
        ShowPage();
        AnimationUtility.PopIn(Root.Transform, 0.3f);
    }

    private void ShowPage()
    {
        EmptyText.GameObject.SetActive(_entries.Count == 0);
        // One full page needs no paging, so the button appears from the sixth entry on.
        PageBtn.SetActive(_entries.Count > RowCount);
        for (int i = 0; i < RowCount; i++)
        {
            int at = PageStart + i;
            Rows[i].SetActive(at < _entries.Count);
            // A row past the end is hidden and keeps its old texts; reading an entry for it would
            // go out of range.
            if (at >= _entries.Count) continue;
            var e = _entries[at];
            SetLocalised(_levels[i], "Level", " " + e.Level.ToString(CultureInfo.InvariantCulture));
            // A finished run shows one decimal in the invariant format, such as 12.3; an
            // unfinished one shows a plain 0.
            _distances[i].Value = e.Finished ? e.RushDistance.ToString("0.0", CultureInfo.InvariantCulture) : "0";
            // Two stars switch on indexes 0 and 1 and switch off 2, which also clears what the
            // previous page left in the row.
            for (int s = 0; s < 3; s++) _stars[i][s].SetActive(s < e.Stars);
        }
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name == CloseBtn.Name)
        {
            UIManager.HideUI(UITagType.UIReplays);
        }
        else if (go.Name == PageBtn.Name)
        {
            // Steps forward one page and wraps round at the end: with 12 entries the start goes 0,
            // 5, 10 and back to 0.
            PageStart = PageStart + RowCount >= _entries.Count ? 0 : PageStart + RowCount;
            ShowPage();
        }
        else
        {
            // FindIndex gives -1 for an object that is not a row. That case and a row without an
            // entry both return before the click sound.
            int row = Array.FindIndex(Rows, r => r.Name == go.Name);
            if (row < 0 || PageStart + row >= _entries.Count) return;
            _watch.Watch(_entries[PageStart + row].Path, UITagType.UIReplays);
        }
        Sound("MainClick_3");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(960, 1400), new Vector2(0, 0)));
        var card = k.Card(root, "Card", new Vector2(940, 1320), new Vector2(0, -20)).RectTransform;
        k.Ribbon(card, "Ribbon", "REPLAYS", ButtonColor.Purple, 600);
        k.Name(k.IconButton(root, "CloseBtn", ButtonColor.Red, UIIcon.Close, new Vector2(390, 570), side: 130));
        var empty = UIKit.Body(root, "EmptyText", "No replays yet", 56, new Vector2(800, 200), new Vector2(0, 100), style: UITextStyle.Body with { Lines = 3 });
        k.Name(empty);
        for (int i = 0; i < RowCount; i++)
        {
            // Rows are 190 apart and 170 high, at heights 380, 190, 0, -190 and -380, which leaves
            // gaps of 20. A larger RowCount would run into the page button at -590.
            var row = k.Button(root, "Row" + i.ToString(CultureInfo.InvariantCulture), ButtonColor.Blue, new Vector2(820, 170), new Vector2(0, 380 - i * 190));
            k.Name(row);
            var face = row.Find("Face")!.GetComponent<RectTransform>()!;
            // The texts and stars have the same names in each row, so BindUIObjects finds them by
            // path from their row, not by a registered name.
            UIKit.Label(face, "Level", "Level 1", 60, new Vector2(330, 120), new Vector2(-225, 0)).Wrap = false;
            for (int s = 0; s < 3; s++)
                UIKit.Img(face, "Star" + (s + 1).ToString(CultureInfo.InvariantCulture), k.Art.StarFull, Color.White, new Vector2(80, 80), new Vector2(40 + s * 72, 0));
            UIKit.Label(face, "Distance", "0.0", 60, new Vector2(170, 120), new Vector2(310, 0)).Wrap = false;
        }
        k.Name(k.IconButton(root, "PageBtn", ButtonColor.Green, UIIcon.Next, new Vector2(0, -590), side: 150));
    }
}

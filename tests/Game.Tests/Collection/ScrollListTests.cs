/*
 * Tests the recycled lists and the page-snapping strip by moving them and reading back where their
 * rows or pages ended up. ScrollWorld supplies a canvas, a row template and the ProbeRow kind; its
 * List method builds a list whose few pooled rows stand for many data rows. ForcedScrollTests puts
 * its own Strip on the same canvas and drags it with simulated pointer input. List positions are
 * set directly and checked at once, while strip moves need the host to be stepped.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Collection;
using Game.Tests.Core;

namespace Game.Tests.Collection;

/// <summary>A row that remembers what it was told: the data row it shows and how often it was filled.</summary>
internal sealed class ProbeRow : UIScrollComponent
{
    public const string TemplatePath = "Test/ProbeRow";
    /// <summary>
    /// Counts fills, which separates a row that was merely placed from one that was told to show
    /// its data.
    /// </summary>
    public int Fills;
    public int Updates;

    public override void Load(RectTransform content) => LoadItem(TemplatePath, content);

    /// <summary>
    /// Takes the new data row and position in either case, but refills only when asked, so Fills
    /// does not count plain moves.
    /// </summary>
    public override void RefleshItem(int ID, Vector3 position, bool refleshItem)
    {
        ItemID = ID;
        InitPosition(position);
        if (refleshItem) RefleshSelf();
    }

    public override void RefleshSelf() => Fills++;

    public override void OnUpdate() => Updates++;
}

/// <summary>A canvas with one list or paging strip on it, on the manual clock.</summary>
internal sealed class ScrollWorld : IDisposable
{
    /// <summary>
    /// The template and the row kind are both registered before a list exists, because a list finds
    /// its rows by class name and ProbeRow then loads itself from the template path.
    /// </summary>
    public ScrollWorld()
    {
        var sim = TestWorld.New().Start();
        (World, Host) = (sim.World, sim.Host);
        Canvas = Canvas.Create(World);
        World.Resources.RegisterTemplate(World, ProbeRow.TemplatePath, go =>
        {
            var rt = go.AddComponent<RectTransform>();
            // Anchors and pivot at the top left make a row's position its offset from the
            // content's start: row n of a vertical list sits at y = -110 * n, and of a horizontal
            // one at x = 110 * n.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(100, 100);
        });
        ScrollRowKinds.Of(World).Register<ProbeRow>();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }

    /// <summary>A list of type T on a scroll view of <paramref name="size"/>, its fields set before it is created.</summary>
    public T List<T>(Vector2 size, Action<T>? set = null, bool horizontal = false) where T : RecycledList, new()
    {
        var sv = ScrollView.Create(Canvas.Rect, "List", size, size);
        sv.Horizontal = horizontal;
        sv.Vertical = !horizontal;
        if (horizontal)
        {
            // Pins the content to the left edge and stretches it over the full height, so that
            // scrolling forward gives a negative x.
            var c = sv.Content!;
            c.AnchorMin = new Vector2(0, 0);
            c.AnchorMax = new Vector2(0, 1);
            c.Pivot = new Vector2(0, 0.5f);
            c.SizeDelta = new Vector2(size.X, 0);
        }
        // Keeps the list from being created while its view is inactive; ClassName and the caller's
        // settings must be in place when it builds its pool on reactivation.
        sv.GameObject.SetActive(false);
        var list = sv.GameObject.AddComponent<T>();
        list.ClassName = nameof(ProbeRow);
        set?.Invoke(list);
        sv.GameObject.SetActive(true);
        return list;
    }

    /// <summary>
    /// Gives the rows in pool order, which stops matching data order once rows are recycled; tests
    /// that care about the data range sort the IDs first.
    /// </summary>
    public static List<ProbeRow> Rows(RecycledList list) => list.Items.Cast<ProbeRow>().ToList();

    public void Dispose() => World.Dispose();
}

public sealed class ScrollListTests
{
    // Rows 100 high with a gap of 10: a step of 110; a list 770 high holds 7 steps, so the pool is 8.
    private static readonly Vector2 SevenSteps = new(600, 770);

    [Fact]
    public void Vertical_pool_of_eight_moves_three_rows_after_three_and_a_half_steps_of_a_hundred()
    {
        using var w = new ScrollWorld();
        var list = w.List<UIScrollViewY>(SevenSteps);
        Assert.Equal(8, list.LoadedCount);
        Assert.Equal(8 * 110f, list.ContentLength);
        // A vertical list builds its pool without filling it; the rows get data only after
        // FixToFirstItem.
        Assert.All(ScrollWorld.Rows(list), r => Assert.Equal(0, r.Fills));

        list.FixToFirstItem(100);
        Assert.Equal(Enumerable.Range(0, 8), ScrollWorld.Rows(list).Select(r => r.ItemID));
        // 3.5 steps is 385 units, so three rows have left the view completely. Pool slots 0 to 2
        // are reused for data rows 8 to 10, while slots 3 to 7 stay untouched.
        list.View.ContentPosition = new Vector2(0, 3.5f * 110);

        var rows = ScrollWorld.Rows(list);
        Assert.Equal([8, 9, 10, 3, 4, 5, 6, 7], rows.Select(r => r.ItemID));
        Assert.Equal([-8 * 110f, -9 * 110f, -10 * 110f], rows.Take(3).Select(r => r.YPosition));
        // The content reaches just to the last placed row: row 10 is the eleventh, so 11 * 110 =
        // 1210, not the length of all 100 rows.
        Assert.Equal(11 * 110f, list.ContentLength);
        Assert.Equal(3, list.CurItemID);

        // Back to the top: the same rows return to data rows 0 to 2 and the content shrinks again.
        list.View.ContentPosition = Vector2.Zero;
        Assert.Equal(Enumerable.Range(0, 8), ScrollWorld.Rows(list).Select(r => r.ItemID));
        Assert.Equal([0f, -110f, -220f], ScrollWorld.Rows(list).Take(3).Select(r => r.YPosition));
        Assert.Equal(8 * 110f, list.ContentLength);

        // Far past the end the window stops at the last rows: 92 to 99.
        list.View.ContentPosition = new Vector2(0, 200 * 110);
        Assert.Equal(Enumerable.Range(92, 8), ScrollWorld.Rows(list).Select(r => r.ItemID).Order());
        Assert.Equal(100 * 110f, list.ContentLength);
    }

    /// <summary>
    /// With 5 data rows for a pool of 8, three rows are switched off and the content is 550 long;
    /// with none, all eight are off and the length is 0. Scrolling two steps then must not recycle
    /// anything, since there is no further data row to show.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    public void Showing_fewer_rows_than_the_pool_hides_the_rest_and_never_moves_a_row(int showCount, int shown)
    {
        using var w = new ScrollWorld();
        var list = w.List<UIScrollViewY>(SevenSteps);
        list.FixToFirstItem(showCount);
        var rows = ScrollWorld.Rows(list);
        Assert.Equal(shown, rows.Count(r => r.IsShow));
        Assert.All(rows.Skip(shown), r => Assert.False(r.ThisRect!.GameObject.ActiveSelf));
        Assert.Equal(showCount * 110f, list.ContentLength);
        var before = rows.Select(r => r.ItemID).ToList();
        list.View.ContentPosition = new Vector2(0, 2 * 110);
        Assert.Equal(before, rows.Select(r => r.ItemID));
        Assert.Equal(0, list.CurItemID);
    }

    [Fact]
    public void Vertical_list_forwards_the_frame_to_its_rows_and_the_pool_never_grows()
    {
        using var w = new ScrollWorld();
        // Overrides the pool size of 8 that this height would otherwise give.
        var list = w.List<UIScrollViewY>(SevenSteps, l => l.LoadCount = 12);
        Assert.Equal(12, list.LoadedCount);
        list.FixToFirstItem(1000);
        int objects = list.Content!.Transform.Children.Count;
        // Moves of 37 are shorter than a step of 110, so the list passes each row boundary by
        // small amounts, as a real scroll does. It stops near row 899, well before the end of the
        // 1000 rows.
        for (int y = 0; y < 900 * 110; y += 37) list.View.ContentPosition = new Vector2(0, y);
        // Setting the position does not update the rows; only these three frames do, hence exactly
        // 3 updates per row.
        w.Host.StepFrames(3);
        Assert.Equal(objects, list.Content.Transform.Children.Count);
        Assert.All(ScrollWorld.Rows(list), r => Assert.Equal(3, r.Updates));
        var ids = ScrollWorld.Rows(list).Select(r => r.ItemID).Order().ToList();
        // Twelve pooled rows in an unbroken run span 11 from the first ID to the last.
        Assert.Equal(ids.First() + 11, ids.Last());
    }

    [Fact]
    public void Horizontal_lists_place_and_fill_every_row_at_creation_and_scroll_sideways()
    {
        using var w = new ScrollWorld();
        // The canvas is 1080 wide: ⌈1080 / 110⌉ + 1 = 11 rows.
        var strip = w.List<UIScrollHorizontal>(new Vector2(1080, 200), horizontal: true);
        Assert.Equal(11, strip.LoadedCount);
        // Unlike the vertical list, a horizontal one fills its rows when it is created, before
        // FixToFirstItem is called.
        Assert.All(ScrollWorld.Rows(strip), r => Assert.Equal(1, r.Fills));
        Assert.Equal(11 * 110f, strip.ContentLength);
        strip.FixToFirstItem(40);
        // 2.5 steps to the left pass two whole rows, so slots 0 and 1 take data rows 11 and 12,
        // and slot 0 lands at 11 * 110 = 1210.
        strip.View.ContentPosition = new Vector2(-2.5f * 110, 0);
        Assert.Equal([11, 12, 2, 3], ScrollWorld.Rows(strip).Take(4).Select(r => r.ItemID));
        Assert.Equal(11 * 110f, ScrollWorld.Rows(strip)[0].XPosition);

        // Row 20 is brought to the second place in view; ViewCount is 9, so at most 31 rows back.
        strip.FixTargetItem(20);
        Assert.Equal(-19 * 110f, strip.Content!.AnchoredPosition.X);
        Assert.Contains(20, ScrollWorld.Rows(strip).Select(r => r.ItemID));
        // Second place in view would need an offset of +110 for row 0, so the position is held at
        // the start.
        strip.FixTargetItem(0);
        Assert.Equal(0f, strip.Content.AnchoredPosition.X);

        var own = w.List<UIScrollViewX>(new Vector2(500, 200), horizontal: true);
        // 500 / 110 rounds up to 5, and one spare row makes 6.
        Assert.Equal(6, own.BaseNumber);
        own.ShowNumber = 3;
        // A changed ShowNumber is applied here: 3 rows stay visible and the content shrinks to
        // 330.
        own.OnFocused();
        Assert.Equal(3, ScrollWorld.Rows(own).Count(r => r.IsShow));
        Assert.Equal(3 * 110f, own.ContentLength);
        own.ShowNumber = 50;
        own.OnFocused();
        // This list puts the target first in view, so the window is rows 10 to 15; the strip above
        // put its target second.
        own.FixTargetItem(10);
        Assert.Equal(Enumerable.Range(10, 6), ScrollWorld.Rows(own).Select(r => r.ItemID).Order());
    }

    [Fact]
    public void Unknown_row_class_is_a_template_error_naming_it()
    {
        using var w = new ScrollWorld();
        var e = Assert.Throws<InvalidOperationException>(() => ScrollRowKinds.Of(w.World).Create("NoSuchRow"));
        Assert.Contains("NoSuchRow", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Pages are 370 wide and the strip's position is -370 times the page, so with three pages the last
/// one rests at -740.
/// </summary>
public sealed class ForcedScrollTests
{
    private sealed class Strip : IDisposable
    {
        private readonly ScrollWorld _w = new();

        public Strip(int pages = 3)
        {
            var area = _w.Canvas.Rect.CreateChild("DragArea", sizeDelta: new Vector2(1080, 800));
            area.GameObject.AddComponent<Image>().Color = Color.Clear;
            Content = area.CreateChild("Pages", anchorMin: new Vector2(0, 0.5f), anchorMax: new Vector2(0, 0.5f), pivot: new Vector2(0, 0.5f),
                sizeDelta: new Vector2(370 * pages, 600), position: Vector2.Zero);
            for (int i = 0; i < pages; i++) Content.CreateChild("Page" + i, sizeDelta: new Vector2(370, 600));
            Scroll = area.GameObject.AddComponent<ForcedScroll>();
            // The callbacks are attached before the first step, so that what the strip reports
            // from then on is recorded.
            Scroll.content = Content;
            Scroll.updateAct = p => Updates.Add(p);
            Scroll.startAct = () => Starts++;
            Scroll.stopAct = () => Stops++;
            _w.Host.Step();
        }

        public ForcedScroll Scroll { get; }
        public RectTransform Content { get; }
        public List<int> Updates { get; } = new();
        public int Starts;
        public int Stops;
        public HeadlessHost Host => _w.Host;

        /// <summary>
        /// Presses at the centre and drags <paramref name="dx"/> canvas units sideways (after the drag
        /// threshold) in moves of at most 20, over about <paramref name="seconds"/>, then releases.
        /// </summary>
        public void Drag(float dx, double seconds)
        {
            var at = new Vector2(540, 960);
            Host.Press(at);
            Host.Step();
            float dir = MathF.Sign(dx);
            // These 12 units are spent on the threshold and are not part of dx, which is why the
            // strip's measured drag can equal dx.
            at.X += dir * 12; // past the drag threshold: the drag begins here
            Host.MovePointer(at);
            Host.Step();
            int moves = (int)MathF.Ceiling(MathF.Abs(dx) / 20f);
            // The time is shared among the moves and one still frame before release. A drag of -80
            // over 0.1 s makes 4 moves and 5 frames of 0.02 s.
            double frame = seconds / (moves + 1);
            for (int i = 0; i < moves; i++)
            {
                // The last move covers what is left: a distance of 50 is made as 20, 20 and 10.
                at.X += dir * MathF.Min(20f, MathF.Abs(dx) - 20f * i);
                Host.MovePointer(at);
                Host.Step(frame);
            }
            Host.Step(frame);
            Host.Release();
            Host.Step();
        }

        public void Dispose() => _w.Dispose();
    }

    /// <summary>
    /// A quarter page is 370 / 4 = 92.5, so a slow drag of 100 turns the page and one of 80 does
    /// not. The same 80 in 0.1 s counts as a flick, and distance no longer decides.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0.5, 1, "a slow quarter page and more turns the page")]
    [InlineData(-80f, 0.5, 0, "a slow drag of less than a quarter page springs back")]
    [InlineData(-80f, 0.1, 1, "a flick shorter than 0.2 s turns the page")]
    public void A_drag_to_the_left_snaps_to_a_page(float dx, double seconds, int page, string why)
    {
        using var s = new Strip();
        s.Scroll.FocusFirstPage(withUpdate: false);
        s.Drag(dx, seconds);
        Assert.True(MathF.Abs(s.Scroll.e_xPos - dx) < 0.01f, why);
        Assert.Equal(page, s.Scroll.curFocusItem);
        // Springing back to the page already in focus reports nothing; the initial focus was set
        // without an update as well.
        Assert.Equal(page == 0 ? [] : [page], s.Updates);
        s.Host.StepSeconds(0.5);
        Assert.Equal(-370f * page, s.Scroll.Pos, 3);
        Assert.Equal((1, 1), (s.Starts, s.Stops));
    }

    [Fact]
    public void Pulling_the_first_page_right_gets_harder_and_returns_within_a_quarter_second()
    {
        using var s = new Strip();
        s.Scroll.FocusFirstPage(withUpdate: true);
        Assert.Equal([0], s.Updates);
        s.Drag(200f, 0.5);
        float pulled = s.Scroll.Pos;
        // The strip follows the pointer by less than the 200 units it moved, and there is no page
        // to the left to snap to.
        Assert.InRange(pulled, 1f, 199f);
        // Just over the quarter second the return may take.
        s.Host.StepSeconds(0.26);
        Assert.Equal(0f, s.Scroll.Pos, 3);

        // Past the far end by the same pull it comes back to the last page.
        s.Scroll.FocusTargetPage(2);
        s.Drag(-200f, 0.5);
        Assert.True(s.Scroll.Pos < -740f && s.Scroll.Pos > -740f - 200f);
        s.Host.StepSeconds(0.26);
        Assert.Equal(-740f, s.Scroll.Pos, 3);
    }

    [Fact]
    public void Automatic_moves_tell_the_new_page_at_the_start_and_the_caller_at_the_end()
    {
        using var s = new Strip();
        s.Scroll.FocusFirstPage(withUpdate: false);
        bool done = false;
        s.Scroll.AutoMoveToNext(() => done = true);
        // One step is enough for the new page to be reported, while the caller's callback waits
        // until the move is over.
        s.Host.Step();
        Assert.Equal([1], s.Updates);
        Assert.False(done);
        s.Host.StepSeconds(0.5);
        Assert.True(done);
        Assert.Equal(-370f, s.Scroll.Pos, 3);
        // The callback is optional; the page is still reported without one.
        s.Scroll.AutoMoveToPre(null);
        s.Host.StepSeconds(0.5);
        Assert.Equal([1, 0], s.Updates);
        Assert.Equal(0f, s.Scroll.Pos, 3);
    }
}

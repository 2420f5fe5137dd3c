/*
 * Feeds promotion lists as JSON text straight into CrossPromotionMgr and checks which entry each
 * showing picks. Entry and List build the text, and Showings collects the packages of successive
 * showings without running frames. The slot tests go on to the UI: Switch sets the remote switch,
 * Slot builds a promotion slot and runs one frame, and the checks then look at where the manager's
 * single Root hangs and whether it is active.
 */
using System.Numerics;
using Game.Ads;
using Game.Ads.CrossPromotion;
using Game.Analytics;
using Game.Tests.UI;
using Game.UI;
using Services.RemoteConfig;

namespace Game.Tests.Ads;

/// <summary>The promotion list: its sort, the filters, and the rotation of showings.</summary>
public sealed class PromotionListTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private static CrossPromotionMgr Mgr => CrossPromotionMgr.Instance!;

    /// <summary>
    /// Only VideoId can be replaced, for the bad-id test; the other ids follow from the package.
    /// The id goes into the JSON unescaped, so a caller must pass it already escaped.
    /// </summary>
    private static string Entry(string pkg, int order, int showTimes, string? id = null) =>
        $$"""{"GameUrl":"{{pkg}}","VideoUrl":"http://127.0.0.1:1/{{pkg}}.mp4","VideoId":"{{id ?? pkg + "-v"}}","PictureUrl":"http://127.0.0.1:1/p.png","PictureId":"{{pkg}}-p","IconUrl":"http://127.0.0.1:1/i.png","IconId":"{{pkg}}-i","LoopTimes":0,"ShowOrder":{{order}},"ShowTimes":{{showTimes}}}""";

    private static string List(params string[] entries) => "{\"Infos\":[" + string.Join(",", entries) + "]}";

    private List<string> Showings(int n)
    {
        var shown = new List<string>();
        for (int i = 0; i < n; i++)
        {
            // A showing that finds no entry fails here, before the current entry is read.
            Assert.True(Mgr.ShowOnce(null, null));
            shown.Add(Mgr.CurCrossPromotionAdsInfo!.GameUrl);
        }
        return shown;
    }

    [Fact]
    public void Entries_are_shown_in_show_order_each_for_its_show_times_in_a_row()
    {
        // Given in the wrong order on purpose. Sorted, com.a comes first with two showings and
        // com.b follows with one, and after these three the round starts again.
        Mgr.OnListText(List(Entry("com.b", 2, 1), Entry("com.a", 1, 2)));
        Assert.Equal(["com.a", "com.a", "com.b", "com.a", "com.a", "com.b"], Showings(6));
        Assert.Equal(6, _ui.Game.Names().Count(n => n == "flu_crossPro_show"));
    }

    [Fact]
    public void Show_times_0_counts_as_one()
    {
        Mgr.OnListText(List(Entry("com.a", 1, 0), Entry("com.b", 2, 0)));
        Assert.Equal(["com.a", "com.b", "com.a"], Showings(3));
    }

    [Fact]
    public void A_list_that_only_promotes_the_running_app_shows_nothing()
    {
        Mgr.OnListText(List(Entry(_ui.World.Device.PackageId, 1, 1)));
        // The list was read, so loading counts as complete although the filter leaves no entry. A
        // list that can't be read leaves this false.
        Assert.True(Mgr.LoadConfigCompleted);
        Assert.False(Mgr.ShowOnce(null, null));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("a\\\\b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a\\u0007b")]
    public void An_entry_whose_media_id_is_not_a_plain_file_name_is_skipped_with_a_log_line(string id)
    {
        Mgr.OnListText(List(Entry("com.bad", 1, 1, id), Entry("com.good", 2, 1)));
        // The good entry coming twice shows that the bad one takes no turn in the rotation.
        Assert.Equal(["com.good", "com.good"], Showings(2));
        Assert.Contains(_ui.Game.Log.Lines, l => l.StartsWith("Promotion entry com.bad skipped: VideoId", StringComparison.Ordinal));
    }

    /// <summary>
    /// The third row is valid JSON but has no Infos, and is refused like the others.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"Apps\":[]}")]
    public void A_list_that_is_empty_or_not_a_list_leaves_the_promotion_off(string text)
    {
        Mgr.OnListText(text);
        Assert.False(Mgr.LoadConfigCompleted);
        Assert.False(Mgr.ShowOnce(null, null));
        Assert.Contains(_ui.Game.Log.Lines, l => l.StartsWith("Promotion list not loaded", StringComparison.Ordinal));
    }

    private OnAdContentEnable Slot(string name)
    {
        var slot = PromotionSlot.Build(_ui.Parts.Canvas.Rect, name, new Vector2(800, 450), Vector2.Zero, UIKit.Center);
        // The slot's first frame has run when it is returned, so callers can check its state at
        // once.
        _ui.Host.Step();
        return slot;
    }

    private void Switch(int value)
    {
        // Works on a copy of the defaults with one key changed. Call it before Slot, as the value
        // counts when the slot is created.
        var d = RemoteConfigMgr.Defaults.ToDictionary(p => p.Key, p => p.Value);
        d["cfg_crossPro_enable"] = value;
        RemoteConfigService.Of(_ui.World).SetDefaultsAsync(d);
    }

    /// <summary>
    /// 0 hides the slot, 2 leaves it visible without the promotion, and 1 shows it with the
    /// promotion inside.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, true, false)]
    [InlineData(1, true, true)]
    public void The_promotion_switch_at_the_slots_creation(int value, bool visible, bool showing)
    {
        Switch(value);
        Mgr.OnListText(List(Entry("com.a", 1, 1)));
        var slot = Slot("Slot");
        Assert.Equal(visible, slot.GameObject.ActiveSelf);
        Assert.Equal(showing, Mgr.Root.ActiveSelf && Mgr.Root.Transform.Parent == slot.Transform);
        if (visible) Assert.True(slot.AdMask!.ActiveSelf); // the cover stays until the first media is on screen
    }

    [Fact]
    public void A_slot_retries_every_frame_until_the_list_arrives_and_the_slot_enabled_last_holds_the_promotion()
    {
        var first = Slot("First");
        _ui.Host.StepFrames(3);
        Assert.False(first.InShowing);
        Mgr.OnListText(List(Entry("com.a", 1, 1)));
        _ui.Host.Step();
        Assert.True(first.InShowing);
        Assert.Same(first.Transform, Mgr.Root.Transform.Parent);
        var second = Slot("Second");
        // There is one Root for all slots, so enabling the second takes it away from the first.
        Assert.Same(second.Transform, Mgr.Root.Transform.Parent);
        first.GameObject.SetActive(false); // disabling either slot hides the shared promotion
        Assert.False(Mgr.Root.ActiveSelf);
        // One event for each slot that got the promotion; the frames spent retrying without a list
        // log none.
        Assert.Equal(2, _ui.Game.Names().Count(n => n == "flu_crossPro_show"));
    }
}

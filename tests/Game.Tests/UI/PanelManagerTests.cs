/*
 * Checks the order in which the panel manager calls its panels' hooks, how it stacks them, and the
 * counted input mask above them. Most tests replace real screens with journal panels that all
 * write to one list, so the exact order of calls across panels can be compared. A test usually
 * shows panels, empties the journal with Take, performs one action and compares what was added.
 * The template tests at the end use the real screens instead.
 */
using Engine;
using Engine.UI;
using Game.App;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>A panel that writes each hook it receives to a shared journal as "Tag.Hook".</summary>
internal sealed class JournalPanel(List<string> journal, UILayer layer) : UIBase
{
    private string _tag = "";

    /// <summary>
    /// Has to set ThisPanel, because OnShow and OnHide use it without a check, and PanelLayer,
    /// which decides where the panel goes in the stack. The base methods are not called.
    /// </summary>
    public override void OnCreate(string UITag)
    {
        _tag = UITag;
        ThisPanel = GameRoot.World.CreateObject(UITag, UIManager.Canvas!.Transform);
        ThisPanel.AddComponent<RectTransform>().Stretch();
        PanelLayer = layer;
        journal.Add(_tag + ".OnCreate");
    }

    public override void OnShow() { journal.Add(_tag + ".OnShow"); ThisPanel!.SetActive(true); }
    public override void OnFocused() => journal.Add(_tag + ".OnFocused");
    public override void OnRefocused() => journal.Add(_tag + ".OnRefocused");
    public override void OnLostFocus() => journal.Add(_tag + ".OnLostFocus");
    public override void OnHide() { journal.Add(_tag + ".OnHide"); ThisPanel!.SetActive(false); }
    public override void OnDestroy() => journal.Add(_tag + ".OnDestroy");
    /// <summary>
    /// Written once per frame while the panel is visible, so it would drown the other hooks; Take
    /// filters it out.
    /// </summary>
    public override void Update() => journal.Add(_tag + ".Update");
    public override void FixedUpdate() { }
    public override void ReceiveMessage() { }
}

public sealed class PanelManagerTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// Runs after the field initialisers, so the fixture exists before the factories are
    /// registered. Two low and two high panels are enough to test order within a layer and across
    /// layers.
    /// </summary>
    public PanelManagerTests()
    {
        Use(UITagType.UIStart, UILayer.Low);
        Use(UITagType.UIPlay, UILayer.Low);
        Use(UITagType.UISetting, UILayer.High);
        Use(UITagType.UIRate, UILayer.High);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The factory builds a new panel at each call, but all of them share the test's one journal.
    /// </summary>
    private void Use(string tag, UILayer layer) => UIManager.SetFactory(tag, () => new JournalPanel(_journal, layer));

    /// <summary>
    /// Returns the hooks since the last call without the per-frame updates, and empties the
    /// journal. Tests also call it just to discard what their setup wrote.
    /// </summary>
    private List<string> Take()
    {
        var copy = _journal.Where(e => !e.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        _journal.Clear();
        return copy;
    }

    /// <summary>
    /// Siblings with a higher index are drawn later, so a higher number means further in front.
    /// </summary>
    private int DrawIndex(string tag) => UIManager.UIs[tag].ThisPanel!.Transform.SiblingIndex;

    [Fact]
    public void The_first_show_creates_and_focuses_without_OnShow_and_a_second_show_only_focuses_again()
    {
        Assert.False(UIManager.IsUIActiveByTag(UITagType.UIStart));
        UIManager.ShowUI(UITagType.UIStart);
        Assert.Equal(["UIStart.OnCreate", "UIStart.OnFocused"], Take());
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIStart));

        UIManager.ShowUI(UITagType.UIStart);
        Assert.Equal(["UIStart.OnFocused"], Take());

        UIManager.HideUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UIStart);
        // Hiding keeps the panel, so the next show calls OnShow where the first one called
        // OnCreate. Focus is lost before the panel is hidden.
        Assert.Equal(["UIStart.OnLostFocus", "UIStart.OnHide", "UIStart.OnShow", "UIStart.OnFocused"], Take());
        Assert.Equal([UITagType.UIStart], UIManager.UITags);
    }

    [Fact]
    public void High_panels_stack_over_low_ones_and_hiding_the_top_refocuses_the_rest_top_down()
    {
        UIManager.ShowUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UISetting);
        UIManager.ShowUI(UITagType.UIRate);
        // The stack lists the front panel first.
        Assert.Equal([UITagType.UIRate, UITagType.UISetting, UITagType.UIStart], UIManager.UIStack);
        Assert.Equal(UITagType.UIRate, UIManager.TopUI);
        Take();

        UIManager.HideUI(UITagType.UIRate);
        // The remaining panels are all refocused, front to back, not just the new top one.
        Assert.Equal(["UIRate.OnLostFocus", "UIRate.OnHide", "UISetting.OnRefocused", "UIStart.OnRefocused"], Take());
        Assert.Equal([UITagType.UISetting, UITagType.UIStart], UIManager.UIStack);
    }

    [Fact]
    public void A_low_panel_shown_while_a_high_one_is_visible_stays_behind_it()
    {
        UIManager.ShowUI(UITagType.UISetting);
        UIManager.ShowUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UIPlay);
        // UIPlay goes in front of UIStart, being shown later, but stays behind UISetting because
        // of its layer.
        Assert.Equal([UITagType.UISetting, UITagType.UIPlay, UITagType.UIStart], UIManager.UIStack);
        // The sibling order runs opposite to the stack: first in the stack has the highest index.
        Assert.True(DrawIndex(UITagType.UISetting) > DrawIndex(UITagType.UIPlay));
        Assert.True(DrawIndex(UITagType.UIPlay) > DrawIndex(UITagType.UIStart));
    }

    [Fact]
    public void HideAll_hides_before_losing_focus_and_refocuses_nobody()
    {
        UIManager.ShowUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UISetting);
        Take();
        UIManager.HideAll();
        // Two orders differ from HideUI here: each panel is hidden before it loses focus, and the
        // start screen behind goes before the settings in front.
        Assert.Equal(["UIStart.OnHide", "UIStart.OnLostFocus", "UISetting.OnHide", "UISetting.OnLostFocus"], Take());
        Assert.Empty(UIManager.UIStack);
        Assert.Equal("None", UIManager.TopUI);
    }

    [Fact]
    public void Hiding_or_destroying_unknown_tags_does_nothing_and_destroy_makes_the_next_show_create_anew()
    {
        UIManager.HideUI(UITagType.UIRate);
        UIManager.DestroyUI(UITagType.UIRate);
        Assert.Empty(Take());
        Assert.Equal("None", UIManager.TopUI);

        UIManager.ShowUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UIRate);
        Take();
        UIManager.DestroyUI(UITagType.UIRate);
        // Destroying a visible panel takes its focus but skips OnHide, then refocuses what is
        // left.
        Assert.Equal(["UIRate.OnLostFocus", "UIRate.OnDestroy", "UIStart.OnRefocused"], Take());
        Assert.DoesNotContain(UITagType.UIRate, UIManager.UITags);
        UIManager.ShowUI(UITagType.UIRate);
        Assert.Equal(["UIRate.OnCreate", "UIRate.OnFocused"], Take());
    }

    [Fact]
    public void Only_visible_panels_get_their_per_frame_update()
    {
        UIManager.ShowUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UISetting);
        UIManager.HideUI(UITagType.UISetting);
        // The raw journal is compared below, since Take would remove the very Update entries this
        // test is about.
        _journal.Clear();
        _ui.Host.Step();
        Assert.Equal(["UIStart.Update"], _journal);
    }

    [Fact]
    public void A_tag_that_names_no_panel_fails_at_once()
    {
        var e = Assert.Throws<InvalidOperationException>(() => UIManager.ShowUI("UIMissing"));
        Assert.Contains("UIMissing", e.Message, StringComparison.Ordinal);
        // The failed show must not leave a half-made entry behind for the unknown tag.
        Assert.Empty(UIManager.UIs);
    }

    [Fact]
    public void The_app_shell_reaches_the_panels_through_its_panel_access()
    {
        IPanelAccess access = UIManager.Access;
        access.ShowUI(UITagType.UIStart);
        Assert.True(access.IsUIActiveByTag(UITagType.UIStart));
        Assert.False(access.IsUIActiveByTag(UITagType.UIRate));
    }

    [Fact]
    public void The_mask_is_counted_two_requests_need_two_cancels_and_cancelling_at_zero_stays_at_zero()
    {
        var mask = UIMaskManager.StaticMaskObj!;
        Assert.False(mask.ActiveSelf);
        // Cancelling with no request open must not take the count to -1, or the next request would
        // only bring it back to 0 and leave the mask down.
        UIMaskManager.CancelMask();
        Assert.Equal(0, UIMaskManager.MaskRequestTime);
        Assert.False(mask.ActiveSelf);

        UIMaskManager.RequestMask();
        UIMaskManager.RequestMask();
        UIMaskManager.CancelMask();
        Assert.True(mask.ActiveSelf);
        Assert.Equal(1, UIMaskManager.MaskRequestTime);
        UIMaskManager.CancelMask();
        Assert.False(mask.ActiveSelf);

        UIMaskManager.RequestMask();
        UIMaskManager.RequestMask();
        // Drops both open requests at once, where CancelMask would need two calls.
        UIMaskManager.ForceCancelMask();
        Assert.False(mask.ActiveSelf);
        Assert.Equal(0, UIMaskManager.MaskRequestTime);
    }

    [Fact]
    public void The_raised_mask_swallows_a_tap_meant_for_a_button_below()
    {
        // A journal panel has no buttons to tap, so the real start screen's factory takes the
        // place of the one set in the constructor.
        UIManager.RemoveFactory(UITagType.UIStart);
        UIManager.SetFactory(UITagType.UIStart, Game.UI.Screens.ScreenCatalog.Factories()[UITagType.UIStart]);
        UIManager.ShowUI(UITagType.UIStart);
        _ui.Seconds(1.2);
        UIMaskManager.RequestMask();
        _ui.Tap(UITagType.UIStart, "StartBtn");
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIStart));
        UIMaskManager.CancelMask();
        // The same tap as before, now without the mask. That it closes the start screen proves
        // that the mask stopped the first one, and not a missed button.
        _ui.Tap(UITagType.UIStart, "StartBtn");
        Assert.False(UIManager.IsUIActiveByTag(UITagType.UIStart));
    }
}

/// <summary>
/// Tests the binding of named children in panel templates, first on a hand-made panel and then by
/// showing each screen of the catalogue once.
/// </summary>
public sealed class PanelTemplateTests
{
    [Fact]
    public void Two_named_objects_with_the_same_name_are_a_template_error()
    {
        using var ui = new UIFixture();
        var root = ui.World.CreateObject("Panel");
        var analysis = root.AddComponent<UIAnalysis>();
        analysis.Component = [root.CreateChild("A"), root.CreateChild("B"), root.CreateChild("A")];
        Assert.Throws<InvalidOperationException>(() => analysis.PanelAnalysis());
        // Keeps the first two entries, A and B, so the duplicate is gone and the analysis must
        // succeed. The second child named A still exists under the panel, which shows that only
        // listed objects count.
        analysis.Component = analysis.Component[..2];
        Assert.Equal(["A", "B"], analysis.PanelAnalysis().Keys);
    }

    [Fact]
    public void Every_panel_template_is_registered_under_UIPrefab_and_binds_all_its_children()
    {
        using var ui = new UIFixture();
        foreach (var tag in Game.UI.Screens.ScreenCatalog.Factories().Keys)
        {
            Assert.True(ui.World.Resources.Exists<Template>("UIPrefab\\" + tag), tag);
            UIManager.ShowUI(tag);
            Assert.True(UIManager.IsUIActiveByTag(tag), tag);
            // Hides the panel before the next one is shown, so that the screens do not pile up.
            // The tag passed to the assertions names the screen that failed.
            UIManager.HideAll();
        }
    }
}

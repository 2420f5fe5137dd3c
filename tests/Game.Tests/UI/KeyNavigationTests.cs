/*
 * Drives the real screens with simulated keys, gamepad buttons, taps and typing, then checks which
 * item has the focus, which panels are visible and what was stored. Most tests open the start
 * screen first and send input through the Key and Button helpers, which also step the frames in
 * which the navigator reacts. The tests build on the start screen's reading order, which the first
 * ring test spells out: each expected focus is a number of steps from PLAY in that list. One test
 * measures the navigator's memory use instead of its behaviour.
 */
using Engine;
using Engine.UI;
using Game.App;
using Game.I18n;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.UI;

/// <summary>The screens by keys and gamepad: the focus ring's order, pressing, going back and quitting.</summary>
public sealed class KeyNavigationTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private UINavigator Nav => UINavigator.Of(_ui.World);

    /// <summary>
    /// Presses the key and runs two frames, so the input has been handled before the caller
    /// asserts. A test that must look at the very frame of the press uses PressKey and Step itself.
    /// </summary>
    private void Key(Key key)
    {
        _ui.Host.PressKey(key);
        _ui.Host.StepFrames(2);
    }

    private void Button(GamepadButton button)
    {
        _ui.Host.PressButton(button);
        _ui.Host.StepFrames(2);
    }

    private void OpenStart()
    {
        _ui.Game.Prefs.CurrentShowLevel = 3; // the rank button shows from level 2
        UIManager.ShowUI(UITagType.UIStart);
        _ui.Seconds(1.5);
    }

    /// <summary>
    /// Only supplies objects to carry names for the sorting test; the rectangles are passed beside
    /// them, so no layout is involved.
    /// </summary>
    private static readonly World Scratch = new();

    private static (GameObject, Rect) At(string name, float x, float y) => (Scratch.CreateObject(name), new Rect(x, y, 100, 100));

    [Theory]
    [InlineData(false, "A B C D E")]
    [InlineData(true, "B A C E D")]
    public void Reading_order_is_rows_top_to_bottom_each_in_the_languages_direction(bool rightToLeft, string expected)
    {
        // Two in the top row (B a little lower, still the same row), one alone, two at the bottom.
        var items = new List<(GameObject Go, Rect Rect)> { At("E", 500, 800), At("C", 300, 400), At("B", 600, 130), At("A", 100, 100), At("D", 100, 820) };
        // Rows come first, then the direction within a row. A spans y 100 to 200 and B 130 to 230,
        // so they share a row, as do E at 800 and D at 820. Left to right this gives A B, C, D E;
        // right to left only the order inside each row turns round: B A, C, E D.
        UINavigator.SortReadingOrder(items, rightToLeft);
        Assert.Equal(expected, string.Join(" ", items.Select(i => i.Go.Name)));
    }

    [Fact]
    public void The_ring_shows_at_the_first_key_then_tab_and_the_arrows_walk_the_start_screen_in_reading_order()
    {
        OpenStart();
        // The ring's full order exists before the ring is shown; asking for the items does not
        // show it.
        var items = Nav.Items().Select(g => g.Name).ToList();
        Assert.Equal(["RankBtn", "SettingBtn", "ReplaysBtn", "MyCarsBtn", "StartBtn", "QuitBtn", "PrivacyTip"], items);
        Assert.False(Nav.RingShown);

        Key(Engine.Key.Tab);
        Assert.True(Nav.RingShown);
        Assert.Equal("StartBtn", Nav.Focus!.Name); // the start screen's own choice comes first
        var ring = _ui.Parts.TopRoot.Transform.FindDeep("FocusRing")!.GameObject;
        Assert.True(ring.ActiveInHierarchy);
        var focusRect = Nav.Focus.GetComponent<RectTransform>()!.ScreenRect;
        var ringRect = ring.GetComponent<RectTransform>()!.ScreenRect;
        // The ring must reach beyond the button on all four sides; touching an edge is not enough.
        Assert.True(ringRect.X < focusRect.X && ringRect.XMax > focusRect.XMax && ringRect.Y < focusRect.Y && ringRect.YMax > focusRect.YMax);

        Key(Engine.Key.Tab);
        Assert.Equal("QuitBtn", Nav.Focus!.Name);
        Key(Engine.Key.Down);
        Assert.Equal("PrivacyTip", Nav.Focus!.Name);
        Key(Engine.Key.Down);
        Assert.Equal("RankBtn", Nav.Focus!.Name); // round to the first
        // Shift goes down with KeyDown so that it is still held through the frames that Key steps,
        // which makes Tab walk backwards. It must be released afterwards or it would affect later
        // keys.
        _ui.Host.KeyDown(Engine.Key.LeftShift);
        Key(Engine.Key.Tab);
        _ui.Host.KeyUp(Engine.Key.LeftShift);
        Assert.Equal("PrivacyTip", Nav.Focus!.Name);
        Button(GamepadButton.DpadUp);
        Assert.Equal("QuitBtn", Nav.Focus!.Name);

        // A click hides the ring.
        _ui.Host.Tap(new System.Numerics.Vector2(5, 960));
        _ui.Host.StepFrames(2);
        Assert.False(Nav.RingShown);
    }

    [Fact]
    public void Right_to_left_the_arrows_follow_the_rows_mirrored()
    {
        OpenStart();
        // The language changes while the screen is open, so the frames that follow are needed
        // before the mirrored layout can be measured.
        _ui.Game.Prefs.GameLanguage = (int)LanguageCode.Arabic;
        _ui.Host.StepFrames(2);
        Key(Engine.Key.Tab);
        Assert.Equal("StartBtn", Nav.Focus!.Name);
        // In Arabic the screen is mirrored and the next item of a row lies to the left: PLAY's left
        // neighbour is now the quit button, which stands where My cars stands in English.
        var play = Nav.Focus.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        Key(Engine.Key.Left);
        Assert.Equal("QuitBtn", Nav.Focus!.Name);
        // Checks the position on screen as well as the name: the quit button's right edge may not
        // pass PLAY's left edge.
        Assert.True(Nav.Focus.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.XMax <= play.X, "the arrow went left on screen");
        Key(Engine.Key.Right);
        Assert.Equal("StartBtn", Nav.Focus!.Name);
        Key(Engine.Key.Right);
        Assert.Equal("MyCarsBtn", Nav.Focus!.Name);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_escape_and_backspace_close_the_top_panel()
    {
        OpenStart();
        Key(Engine.Key.Tab);
        Key(Engine.Key.Up); // from PLAY back through my cars and the replays to the row above
        Key(Engine.Key.Up);
        Key(Engine.Key.Up);
        Assert.Equal("SettingBtn", Nav.Focus!.Name);
        Key(Engine.Key.Enter);
        Assert.True(_ui.Visible(UITagType.UISetting));
        _ui.Seconds(0.6);
        Assert.Equal("Music", Nav.Focus!.Name); // a new panel starts at its own choice
        // Space presses the focused Music switch just as Enter pressed the settings button, which
        // turns the stored setting to 0.
        Key(Engine.Key.Space);
        Assert.Equal(0, _ui.Game.Prefs.MusicSet);
        Key(Engine.Key.Escape);
        Assert.False(_ui.Visible(UITagType.UISetting));
        Assert.True(_ui.Visible(UITagType.UIStart));

        UIManager.ShowUI(UITagType.UILanguage);
        Key(Engine.Key.Backspace);
        Assert.False(_ui.Visible(UITagType.UILanguage));
    }

    [Fact]
    public void On_the_start_screen_back_asks_whether_to_quit_and_quit_stops_the_program()
    {
        OpenStart();
        // The same button does two things: with only the start screen open it brings up the quit
        // question, and with the question on top it closes it without quitting.
        Button(GamepadButton.East);
        Assert.True(_ui.Visible(UITagType.UIQuit));
        Button(GamepadButton.East);
        Assert.False(_ui.Visible(UITagType.UIQuit));
        Assert.False(_ui.World.QuitRequested);

        Key(Engine.Key.Escape);
        _ui.Seconds(0.5);
        Button(GamepadButton.DpadLeft); // the first move shows the ring at the panel's choice
        Assert.Equal("CancelBtn", Nav.Focus!.Name);
        Button(GamepadButton.DpadLeft);
        // The first DpadLeft only showed the ring at Cancel; this second one is the first that
        // moves it. Starting on Cancel means that a press right after the ring appears does not
        // quit.
        Assert.Equal("QuitBtn", Nav.Focus!.Name);
        Button(GamepadButton.South);
        Assert.True(_ui.World.QuitRequested);
    }

    [Fact]
    public void Over_the_play_field_space_and_enter_are_left_to_the_run_until_the_ring_is_moved()
    {
        OpenStart();
        Key(Engine.Key.Enter); // PLAY, the start screen's choice
        Assert.True(_ui.Visible(UITagType.UIPlay));
        // Stepped by hand, because ActionPressed is checked in the frame of the press and the Key
        // helper would already be one frame further.
        _ui.Host.PressKey(Engine.Key.Space);
        _ui.Host.Step();
        Assert.True(_ui.World.Input.ActionPressed);
        // An unconsumed action is what leaves the key to the run; had the navigator used it for a
        // button, the flag would be set.
        Assert.False(_ui.World.Input.ActionConsumed);
        _ui.Host.Step();
        Assert.False(_ui.Visible(UITagType.UISetting));
        Assert.False(Nav.RingShown);
    }

    [Fact]
    public void My_cars_opens_the_collection_to_look_and_back_returns_to_the_start_screen_without_an_ad()
    {
        OpenStart();
        // The gap from 3 to 5 is what could be taken for newly won cars. Opened from the start
        // screen, the collection must still list none.
        _ui.Run.PreMergedOutMaxCarLv = 3;
        _ui.Run.MergedOutMaxCarLv = 5; // the last run's new cars were placed already
        _ui.Tap(UITagType.UIStart, "MyCarsBtn");
        Assert.True(_ui.Visible(UITagType.UICarCollection));
        Assert.False(_ui.Visible(UITagType.UIStart));
        var collection = UIManager.Get<UICarCollection>(UITagType.UICarCollection)!;
        Assert.Empty(collection.NewCarLvs);
        Key(Engine.Key.Escape);
        Assert.True(_ui.Visible(UITagType.UIStart));
        Assert.False(_ui.Visible(UITagType.UICarCollection));
        // Leaving the collection by this way must not reach the ad calls; the recorder would hold
        // their names.
        Assert.DoesNotContain("ShowInterstitial", _ui.Ads.Calls);
        Assert.DoesNotContain("EnablePopAds", _ui.Ads.Calls);
    }

    [Fact]
    public void The_nickname_panel_takes_typing_at_once_and_its_cancel_leaves_the_board_open()
    {
        OpenStart();
        // Both managers are initialised before the rank panel is shown, and showing it brings up
        // the nickname panel as well.
        Game.Rank.SpritesMgr.Instance.Init();
        Game.Rank.MySqlConnectMgr.Instance.Init();
        UIManager.ShowUI(UITagType.UIRank);
        _ui.Host.Step();
        Assert.True(_ui.Visible(UITagType.UINickname));
        // Typed without tapping the field first, so the text arrives only if the panel gave its
        // field the input focus by itself.
        _ui.Host.Type("Kay");
        _ui.Host.Step();
        Assert.Equal("Kay", UIManager.Get<UINickname>(UITagType.UINickname)!.InputName.Text);
        // Backspace edits the name; Escape cancels the panel.
        Key(Engine.Key.Backspace);
        // Backspace closes panels elsewhere, but while the name field is being edited it must stay
        // an editing key.
        Assert.True(_ui.Visible(UITagType.UINickname));
        Key(Engine.Key.Escape);
        Assert.False(_ui.Visible(UITagType.UINickname));
        Assert.True(_ui.Visible(UITagType.UIRank));
        Assert.Equal(0, _ui.Game.Prefs.SetedNickname);

        // Shown again, Enter in the field submits the name.
        UIManager.ShowUI(UITagType.UINickname);
        // The full name is typed again after the cancelled attempt. If the old text had been kept,
        // the stored nickname would come out longer than "Kay".
        _ui.Host.Type("Kay");
        _ui.Host.Step();
        Key(Engine.Key.Enter);
        Assert.Equal("Kay", _ui.Game.Prefs.PlayerNickname);
        Assert.Equal(1, _ui.Game.Prefs.SetedNickname);
    }

    [Fact]
    public void Frames_without_keys_allocate_nothing_in_the_navigator_over_the_play_field_or_with_the_ring_shown()
    {
        OpenStart();
        Key(Engine.Key.Tab); // the ring shows, round PLAY
        // Lets the opening frames pass, so that one-time allocations are made before the counter
        // is read.
        _ui.Host.StepFrames(30);
        // Looked up before the counting starts, so the lookups stay out of the measurement.
        var nav = Nav;
        var input = _ui.World.Input;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs the navigator directly instead of stepping the host; otherwise the allocations of
        // the whole frame would be counted. The counter covers this thread only, so work on other
        // threads does not disturb it.
        for (int i = 0; i < 120; i++) nav.Run(_ui.World);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Key(Engine.Key.Enter); // PLAY
        _ui.Host.StepFrames(30);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) nav.Run(_ui.World);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(input.ActionConsumed);
    }
}

/*
 * Drives the game's screens through a UIFixture and checks what a player would see, hear and
 * trigger. Each test opens panels through the static UIManager or by tapping named buttons, lets
 * time pass with Seconds or Host.Step, then reads the panel stack, texts, sounds, ad calls and the
 * calls recorded on the run. Because UIManager is static, each class holds a fixture per test and
 * disposes it afterwards. Fades, pop-ins and delayed buttons need their time to pass first, so the
 * waits between taps are part of each scenario.
 */
using Engine;
using Engine.UI;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.UI;

public sealed class StartAndPlayScreenTests : IDisposable
{
    /// <summary>
    /// With showPreUI true the start screen is already on top when a test begins, so tests aimed at
    /// the run screen alone hide it first or show UIPlay over it.
    /// </summary>
    private readonly UIFixture _ui = new(showPreUI: true);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void First_visit_fades_in_shows_the_privacy_notice_and_starts_no_banner_and_later_visits_hide_it()
    {
        Assert.Equal(UITagType.UIStart, UIManager.TopUI);
        Assert.True(_ui.Shown(UITagType.UIStart, "BlackImg"));
        Assert.True(_ui.Shown(UITagType.UIStart, "PrivacyTip"));
        // The fade-in is over by 1.1 seconds. This is also the moment a later launch starts its
        // banner, so checking any earlier would prove nothing about the missing call.
        _ui.Seconds(1.1);
        Assert.False(_ui.Shown(UITagType.UIStart, "BlackImg"));
        Assert.DoesNotContain("StartBanner", _ui.Ads.Calls);

        _ui.Tap(UITagType.UIStart, "PrivacyTip");
        Assert.Equal(["https://example.org/privacy"], _ui.Game.Device.Opened);

        // Hiding and showing again within the same fixture counts as a later visit, which is
        // enough for the notice to stay away.
        UIManager.HideUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UIStart);
        Assert.False(_ui.Shown(UITagType.UIStart, "PrivacyTip"));
    }

    [Fact]
    public void A_later_launch_starts_the_banner_when_the_fade_in_ends()
    {
        // This fixture opens no screen by itself, because the privacy key has to be stored before
        // the start screen is shown for it to count as a later launch.
        using var later = new UIFixture(showPreUI: false);
        later.World.Store.SetInt(UIStart.PrivacyKey, 1);
        UIManager.ShowUI(UITagType.UIStart);
        later.Seconds(0.5);
        Assert.DoesNotContain("StartBanner", later.Ads.Calls);
        // The two waits add up to 1.1 seconds: the banner is still absent at 0.5 and must have
        // started by the end of the fade.
        later.Seconds(0.6);
        Assert.Contains("StartBanner", later.Ads.Calls);
    }

    [Fact]
    public void The_rank_button_appears_once_the_shown_level_is_past_one()
    {
        Assert.False(_ui.Shown(UITagType.UIStart, "RankBtn"));
        _ui.Game.Prefs.CurrentShowLevel = 2;
        _ui.Host.Step();
        Assert.True(_ui.Shown(UITagType.UIStart, "RankBtn"));
        // The label still reads level 1 although the stored shown level is now 2, so a frame step
        // updates the button but not this text.
        Assert.Equal("Level 1", _ui.Find(UITagType.UIStart, "LevelText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_start_screen_plays_the_remote_background_music_and_only_start_clicks()
    {
        Assert.Equal("qel_bgm2", _ui.Music);
        _ui.Seconds(1.1);
        _ui.Tap(UITagType.UIStart, "SettingBtn");
        Assert.True(_ui.Visible(UITagType.UISetting));
        Assert.Equal(["show"], _ui.Sounds); // the settings panel's own entrance; the start button plays nothing
    }

    [Fact]
    public void Start_opens_the_in_run_screen_unlocked_and_waiting_for_the_tap()
    {
        // Any level but 1 works here; level 1 would put the guide on top and UIPlay would no
        // longer be TopUI.
        _ui.Run.PlayingLv = 3;
        _ui.Run.ShowingLv = 3;
        _ui.Seconds(1.1);
        _ui.Tap(UITagType.UIStart, "StartBtn");
        Assert.False(_ui.Visible(UITagType.UIStart));
        Assert.Equal(UITagType.UIPlay, UIManager.TopUI);
        Assert.False(_ui.Run.LockGame);
        Assert.Equal(GameState.WaitingToStart, _ui.Run.GameState);
        Assert.Contains("ShowInterstitial", _ui.Ads.Calls);
        Assert.Equal(["MainClick_3"], _ui.Sounds);
        // The run reaches the open play screen through ScreenLinks, so the link must hold the very
        // instance UIManager manages, not a second one.
        Assert.Same(UIManager.Get<UIPlay>(UITagType.UIPlay), ScreenLinks.Instance.PlayScreen);
        Assert.True(_ui.Shown(UITagType.UIPlay, "PlayTip"));
        Assert.Equal("x0", _ui.Find(UITagType.UIPlay, "TouchedOilCount").GetComponent<Text>()!.Value);
        Assert.Equal("Level 3", _ui.Find(UITagType.UIPlay, "LevelText").GetComponent<Text>()!.Value);

        // The tip and the mask react to the run's state in the next frame, without a call to the
        // screen.
        _ui.Run.GameState = GameState.Playing;
        _ui.Host.Step();
        Assert.False(_ui.Shown(UITagType.UIPlay, "PlayTip"));
        Assert.False(_ui.Shown(UITagType.UIPlay, "PlayMask"));
    }

    [Fact]
    public void Home_in_the_run_returns_to_start_and_prepares_the_stored_level_but_only_while_playing()
    {
        _ui.Game.Prefs.CurrentLevel = 7;
        UIManager.HideUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UIPlay);
        // Before the state is Playing, a tap on Home still gives its click sound but neither
        // leaves the screen nor touches the run.
        _ui.Tap(UITagType.UIPlay, "HomeBtn");
        Assert.True(_ui.Visible(UITagType.UIPlay));
        Assert.Empty(_ui.Run.Calls);
        Assert.Equal(["click"], _ui.Sounds);

        _ui.Run.GameState = GameState.Playing;
        _ui.Tap(UITagType.UIPlay, "HomeBtn");
        Assert.False(_ui.Visible(UITagType.UIPlay));
        Assert.True(_ui.Visible(UITagType.UIStart));
        // The level prepared is the stored CurrentLevel, 7, and not whatever level the run was
        // playing.
        Assert.Equal(["Init(7)"], _ui.Run.Calls);
    }

    [Fact]
    public void The_skip_button_pops_in_ten_seconds_into_the_rush_once_and_stops_the_rush()
    {
        UIManager.ShowUI(UITagType.UIPlay);
        _ui.Run.GameState = GameState.TriggerEnd;
        // The delay counts from the change to TriggerEnd. At 9.9 seconds the button is hidden, at
        // 10.1 it is active but still growing, and at 10.5 it has reached full scale.
        _ui.Seconds(9.9);
        Assert.False(_ui.Shown(UITagType.UIPlay, "SkipRush"));
        Assert.True(_ui.Shown(UITagType.UIPlay, "PlayMask"));
        _ui.Seconds(0.2);
        var skip = _ui.Find(UITagType.UIPlay, "SkipRush");
        Assert.True(skip.ActiveSelf);
        Assert.True(skip.Transform.LocalScale.X < 1f);
        _ui.Seconds(0.4);
        Assert.Equal(1f, skip.Transform.LocalScale.X, 3);
        // The list of calls must equal a single StopRush, so a tap that reported twice would fail
        // here.
        _ui.Tap(skip);
        Assert.Equal(["StopRush"], _ui.Run.Calls);
    }

    [Fact]
    public void Near_misses_show_the_badge_the_combo_from_two_and_the_fuel_bonus_when_above_zero()
    {
        UIManager.ShowUI(UITagType.UIPlay);
        var play = UIManager.Get<UIPlay>(UITagType.UIPlay)!;
        _ui.Host.Step();
        // The first argument picks the badge: 0 shows Perfect and 1 shows Unbelievable. The third
        // is the combo, hidden at 1, and the last is the fuel bonus as a fraction, so 0.35 reads
        // "+35%".
        play.ShowRate(0, 0, 1, 0.35f);
        _ui.Host.Step();
        Assert.True(_ui.Shown(UITagType.UIPlay, "Perfect"));
        Assert.False(_ui.Shown(UITagType.UIPlay, "ComboText"));
        Assert.Equal("Fuel +35%", _ui.Find(UITagType.UIPlay, "OilRateText").GetComponent<Text>()!.Value);

        // This call comes while the first badge is still up, so it also proves that a new badge
        // replaces the old one. A bonus of 0 hides the whole FuelBonus element.
        play.ShowRate(1, 0, 3, 0f);
        _ui.Host.Step();
        Assert.False(_ui.Shown(UITagType.UIPlay, "Perfect"));
        Assert.True(_ui.Shown(UITagType.UIPlay, "Unbelievable"));
        Assert.Equal("Combo x3", _ui.Find(UITagType.UIPlay, "ComboText").GetComponent<Text>()!.Value);
        Assert.False(_ui.Shown(UITagType.UIPlay, "FuelBonus"));

        _ui.Seconds(3);
        Assert.False(_ui.Shown(UITagType.UIPlay, "Unbelievable"));
        Assert.False(_ui.Shown(UITagType.UIPlay, "ComboText"));
    }

    [Fact]
    public void The_rush_bar_replaces_the_fuel_counter_and_slides_with_the_fill()
    {
        UIManager.ShowUI(UITagType.UIPlay);
        var play = UIManager.Get<UIPlay>(UITagType.UIPlay)!;
        play.UpdateTouchedOil(17);
        Assert.Equal("x17", play.TouchedOilCount.Value);
        // The first progress update is what swaps the displays: it shows the rush bar and hides
        // the fuel counter.
        play.UpdateBoostProgress(0.25f);
        Assert.True(play.BoostProgress.ActiveSelf);
        Assert.False(play.OilTip.ActiveSelf);
        var fill = play.BoosSlider.Rect!;
        // The fill is not scaled but moved left by its unfilled share. At 0.25 it sits 0.75 of its
        // own width to the left, so the part still in view is a quarter.
        Assert.Equal(-0.75f * fill.Size.X, fill.Transform.LocalPosition.X, 3);
    }
}

public sealed class GuideScreenTests : IDisposable
{
    private readonly UIFixture _ui = new(showPreUI: true);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Finds the Next button of a guide page by the page's name. The guide must have been opened
    /// before, since neither the panel nor the page's animation is checked for null.
    /// </summary>
    private GameObject NextOf(string page) => UIManager.Get<UIGuide>(UITagType.UIGuide)!.UIObjects[page].GetComponent<GuideAnimation>()!.NextBtn!;

    [Fact]
    public void Level_one_opens_the_guide_over_the_run_and_it_swallows_taps_until_its_second_page_closes()
    {
        _ui.Run.PlayingLv = 1;
        _ui.Seconds(1.1);
        _ui.Tap(UITagType.UIStart, "StartBtn");
        // UIStack lists the topmost panel first, so the guide lies over the run screen, which
        // stays open beneath it.
        Assert.Equal([UITagType.UIGuide, UITagType.UIPlay], UIManager.UIStack);

        // A tap on the play field lands on the guide, and the run controller sees the guide up.
        _ui.Host.Tap(new System.Numerics.Vector2(540, 1700));
        _ui.Host.Step();
        Assert.True(UIEventSystem.Of(_ui.World).PointerConsumed);
        _ui.Host.Step();

        var next1 = NextOf("Guide_1");
        // Next stays hidden while the page plays and appears within 1.4 seconds, so each page
        // needs that wait before its button can be tapped.
        Assert.False(next1.ActiveSelf);
        _ui.Seconds(1.4);
        Assert.True(next1.ActiveSelf);
        _ui.Tap(next1);
        Assert.True(_ui.Visible(UITagType.UIGuide));
        // Next on the first page swaps pages inside the same open panel; only Next on the second
        // page closes the guide.
        Assert.False(_ui.Shown(UITagType.UIGuide, "Guide_1"));
        Assert.True(_ui.Shown(UITagType.UIGuide, "Guide_2"));

        _ui.Seconds(1.4);
        _ui.Tap(NextOf("Guide_2"));
        Assert.False(_ui.Visible(UITagType.UIGuide));
        Assert.Equal(UITagType.UIPlay, UIManager.TopUI);

        // A retry of level 1 shows it again from the first page.
        UIManager.ShowUI(UITagType.UIPlay);
        // UIPlay was still on the stack when it was shown again, so showing an open panel runs its
        // opening steps once more, including the guide check.
        Assert.True(_ui.Visible(UITagType.UIGuide));
        Assert.True(_ui.Shown(UITagType.UIGuide, "Guide_1"));
    }

    [Fact]
    public void Other_levels_open_no_guide()
    {
        _ui.Run.PlayingLv = 2;
        UIManager.ShowUI(UITagType.UIPlay);
        Assert.False(_ui.Visible(UITagType.UIGuide));
    }
}

public sealed class ResultScreenTests : IDisposable
{
    private readonly UIFixture _ui = new();

    /// <summary>
    /// xUnit builds a new instance for every test and every theory case, so these values are the
    /// starting point each time, and a test overrides only what it needs.
    /// </summary>
    public ResultScreenTests()
    {
        _ui.Run.PlayingLv = 4;
        _ui.Run.ShowingLv = 4;
        _ui.Run.StartCarLv = 2;
        _ui.Run.FinalCarLv = 9;
        _ui.Run.TouchedCoinCount = 23;
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The cases sit on each threshold and just below it: with Lv2, Lv5 and Lv9, a car of level 4
    /// still earns one star and level 5 earns two. Level 1 is under the start level and earns none,
    /// and 12 is past the target but stays at three.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(12, 3)]
    public void Completed_grades_start_2_target_9_by_the_highest_car_level(int reached, int stars)
    {
        _ui.Run.LvMaxCarLv = reached;
        UIManager.ShowUI(UITagType.UIFinishTop);
        UIManager.ShowUI(UITagType.UICompleted);
        var done = UIManager.Get<UICompleted>(UITagType.UICompleted)!;
        Assert.Equal(["Lv2", "Lv5", "Lv9"], new[] { done.Star_1_LvText.Value, done.Star_2_LvText.Value, done.Star_3_LvText.Value });
        Assert.Equal(stars, done.Stars.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal("23", done.CoinRewardText.Value);
        // DestroyScene comes from opening the completed panel; the Home test below opens
        // UIFinishTop as well and records no such call.
        Assert.Equal(["DestroyScene"], _ui.Run.Calls);
        Assert.Equal(stars == 3, _ui.Sounds.Contains("PassOnThreeStar"));
        // The panel starts at scale 0 and pops in to full size within 0.4 seconds, which is why
        // the tests that tap its buttons wait first.
        Assert.Equal(0f, done.Root.Transform.LocalScale.X);
        _ui.Seconds(0.4);
        Assert.Equal(1f, done.Root.Transform.LocalScale.X, 3);
        Assert.Equal("Level 4", _ui.Find(UITagType.UIFinishTop, "LevelText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Retry_from_completed_replays_the_same_level_and_parks_the_new_cars()
    {
        // The stored level is already 5 while the run played 4, so Init(4) shows that Retry takes
        // the played level and not the stored one.
        _ui.Game.Prefs.CurrentLevel = 5;
        _ui.Run.PreMergedOutMaxCarLv = 3;
        _ui.Run.MergedOutMaxCarLv = 5;
        UIManager.ShowUI(UITagType.UIFinishTop);
        UIManager.ShowUI(UITagType.UICompleted);
        _ui.Seconds(0.5);
        _ui.Tap(UITagType.UICompleted, "RetryBtn");
        // The new cars are those above the old maximum up to and including the new one: from 3 to
        // 5 gives 4 and 5.
        Assert.Equal([4, 5], _ui.Showroom.Added);
        Assert.Equal(["DestroyScene", "Init(4)"], _ui.Run.Calls);
        Assert.Equal([UITagType.UIPlay], UIManager.UIStack);
        Assert.False(_ui.Run.LockGame);
    }

    [Fact]
    public void Next_leads_through_the_collection_back_to_start_with_the_stored_level()
    {
        _ui.Game.Prefs.CurrentLevel = 5;
        UIManager.ShowUI(UITagType.UIFinishTop);
        UIManager.ShowUI(UITagType.UICompleted);
        _ui.Seconds(0.5);
        _ui.Tap(UITagType.UICompleted, "NextBtn");
        Assert.Equal([UITagType.UICarCollection], UIManager.UIStack);
        _ui.Tap(UITagType.UICarCollection, "ContinueBtn");
        Assert.Equal([UITagType.UIStart], UIManager.UIStack);
        // Only the last call is compared, because opening the completed screen has already
        // recorded DestroyScene.
        Assert.Equal("Init(5)", _ui.Run.Calls[^1]);
        Assert.True(_ui.Run.LockGame);
    }

    [Fact]
    public void Home_from_the_top_bar_parks_the_new_cars_and_reports_the_next_stored_level()
    {
        _ui.Game.Prefs.CurrentLevel = 5;
        _ui.Run.PreMergedOutMaxCarLv = 2;
        _ui.Run.MergedOutMaxCarLv = 3;
        UIManager.ShowUI(UITagType.UIFinishTop);
        UIManager.ShowUI(UITagType.UICarDiscovered);
        _ui.Tap(UITagType.UIFinishTop, "HomeBtn");
        Assert.Equal([3], _ui.Showroom.Added);
        Assert.Equal([UITagType.UIStart], UIManager.UIStack);
        Assert.Equal(["Init(5)"], _ui.Run.Calls);
        // The run started this test at level 4, so going home must move it on to the stored level,
        // ready for the next start.
        Assert.Equal(5, _ui.Run.PlayingLv);
    }

    [Fact]
    public void Failed_shows_the_level_and_retry_plays_the_stored_level_not_the_replayed_one()
    {
        // The label and the retry use different sources: the text shows ShowingLv, 5, while Retry
        // starts the stored CurrentLevel, 6.
        _ui.Game.Prefs.CurrentLevel = 6;
        _ui.Run.ShowingLv = 5;
        UIManager.ShowUI(UITagType.UIFailed);
        Assert.Equal("Level 5", _ui.Find(UITagType.UIFailed, "LevelText").GetComponent<Text>()!.Value);
        Assert.Contains("ShowPopAdOnFaile", _ui.Ads.Calls);
        Assert.Equal(["Fail"], _ui.Sounds);
        _ui.Tap(UITagType.UIFailed, "RetryBtn");
        Assert.Equal(["Init(6)"], _ui.Run.Calls);
        Assert.Equal([UITagType.UIPlay], UIManager.UIStack);

        // Clears the run screen so that the Home path starts from the failed screen alone. The
        // recorded calls are not cleared, hence two entries at the end.
        UIManager.HideAll();
        UIManager.ShowUI(UITagType.UIFailed);
        _ui.Tap(UITagType.UIFailed, "HomeBtn");
        Assert.Equal([UITagType.UIStart], UIManager.UIStack);
        Assert.Equal(["Init(6)", "Init(6)"], _ui.Run.Calls);
    }

    [Fact]
    public void The_new_car_screen_leads_to_completed_and_forces_the_rate_prompt_after_level_one()
    {
        _ui.Run.PlayingLv = 1;
        // Rated is already 1, and the prompt must appear all the same after level 1.
        _ui.Game.Prefs.Rated = 1;
        UIManager.ShowUI(UITagType.UIFinishTop);
        UIManager.ShowUI(UITagType.UICarDiscovered);
        _ui.Seconds(0.4); // the pop-in
        _ui.Tap(UITagType.UICarDiscovered, "NextBtn");
        Assert.True(_ui.Visible(UITagType.UICompleted));
        // The prompt comes with a delay: the completed screen stands alone at first, and UIRate is
        // on top of it within 0.6 seconds.
        Assert.False(_ui.Visible(UITagType.UIRate));
        _ui.Seconds(0.6);
        Assert.Equal(UITagType.UIRate, UIManager.TopUI);
    }
}

/// <summary>
/// Plays one level end to end with a scripted run, taking pictures on the way, to catch state that
/// leaks from one screen or one run into the next.
/// </summary>
public sealed class WholeLevelFlowTests : IDisposable
{
    private readonly UIFixture _ui = new(showPreUI: true);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_level_played_from_the_start_screen_to_the_completed_screen_and_on_to_the_next()
    {
        var run = _ui.Run;
        _ui.Game.Prefs.CurrentLevel = 3;
        _ui.Game.Prefs.CurrentShowLevel = 3;
        run.StartCarLv = 2;
        run.FinalCarLv = 9;
        run.Init(3);
        int frame = 0;
        // The counter puts the pictures in the order of the flow, such as flow_01_fade_in and
        // flow_02_start. A shot added in the middle renumbers those after it.
        void Shot(string what) => _ui.Render(UIFixture.ShotPath($"flow_{++frame:00}_{what}"));
        Shot("fade_in");
        _ui.Seconds(1.1);
        Shot("start");

        _ui.Tap(UITagType.UIStart, "StartBtn");
        Shot("waiting_for_tap");
        Assert.Equal(UITagType.UIPlay, UIManager.TopUI);
        Assert.Equal(GameState.WaitingToStart, run.GameState);

        // The run (scripted here): the car drives, combos, reaches the finish and rushes.
        run.GameState = GameState.Playing;
        var play = ScreenLinks.Instance.PlayScreen!;
        play.UpdateTouchedOil(8);
        play.ShowRate(0, 0, 2, 0.09f);
        _ui.Seconds(0.4);
        Shot("perfect_pass");
        _ui.Seconds(0.6);
        // With start 2 and target 9 the thresholds are 2, 5 and 9, so a highest car of 6 gives the
        // two stars checked below.
        run.LvMaxCarLv = 6;
        run.TouchedCoinCount = 31;
        run.GameState = GameState.TriggerEnd;
        play.UpdateBoostProgress(0.5f);
        _ui.Seconds(1);
        Shot("rush");
        Assert.True(_ui.Shown(UITagType.UIPlay, "PlayMask"));
        run.GameState = GameState.Finished;

        // What the run controller does two seconds after the finish.
        UIManager.HideUI(UITagType.UIPlay);
        // UIFinishTop is shown first so that the completed panel ends up above it.
        UIManager.ShowUI(UITagType.UIFinishTop);
        UIManager.ShowUI(UITagType.UICompleted);
        Assert.Equal([UITagType.UICompleted, UITagType.UIFinishTop], UIManager.UIStack);
        Assert.Equal(2, UIManager.Get<UICompleted>(UITagType.UICompleted)!.ShownStars);
        Assert.Equal("31", _ui.Find(UITagType.UICompleted, "CoinRewardText").GetComponent<Text>()!.Value);
        _ui.Seconds(0.1);
        Shot("completed_pop_in");
        _ui.Seconds(0.4);
        Shot("completed");

        _ui.Tap(UITagType.UICompleted, "NextBtn");
        Shot("collection");
        // Continue prepares the stored level, so it has to be raised before the tap; afterwards
        // the run is at 4.
        _ui.Game.Prefs.CurrentLevel = 4;
        _ui.Tap(UITagType.UICarCollection, "ContinueBtn");
        Assert.Equal([UITagType.UIStart], UIManager.UIStack);
        Assert.Equal(4, run.PlayingLv);
        _ui.Tap(UITagType.UIStart, "StartBtn");
        Assert.Equal(UITagType.UIPlay, UIManager.TopUI);
        // The previous run ended with the mask and the rush bar showing, so opening the screen
        // again must reset both.
        Assert.False(_ui.Shown(UITagType.UIPlay, "PlayMask"));
        Assert.False(_ui.Shown(UITagType.UIPlay, "BoostProgress"));
    }
}

public sealed class CoverAndNoticeTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void The_loading_cover_locks_the_run_darkens_after_two_seconds_and_hands_over_to_start()
    {
        // Unlocked first, so that the check after ShowUI proves the cover itself sets the lock.
        _ui.Run.LockGame = false;
        UIManager.ShowUI(UITagType.UIStartLoading);
        Assert.True(_ui.Run.LockGame);
        var black = _ui.Find(UITagType.UIStartLoading, "BlackImg").GetComponent<Image>()!;
        _ui.Seconds(1.9);
        Assert.Equal(0f, black.Alpha);
        // At 2.5 seconds the darkening is only part way, so a range is checked instead of an exact
        // value. By 3.2 seconds the cover is gone and the start screen is alone on the stack.
        _ui.Seconds(0.6);
        Assert.InRange(black.Alpha, 0.2f, 0.9f);
        _ui.Seconds(0.7);
        Assert.Equal([UITagType.UIStart], UIManager.UIStack);
    }

    [Fact]
    public void The_no_network_notice_closes_itself_when_the_network_returns()
    {
        // The network must be down before the notice opens, because the notice looks at it in each
        // frame and closes as soon as it is back.
        _ui.Game.Device.Reachability = NetworkReachability.NotReachable;
        UIManager.ShowUI(UITagType.UINoNetwork);
        _ui.Host.StepFrames(3);
        Assert.True(_ui.Visible(UITagType.UINoNetwork));
        _ui.Game.Device.Reachability = NetworkReachability.ViaLocalArea;
        _ui.Host.Step();
        Assert.False(_ui.Visible(UITagType.UINoNetwork));
    }
}

/*
 * Checks the rating prompt from its opening to the store page. RatePromptTests opens it through
 * the rate manager, taps stars and buttons on the real UIRate panel, and reads the result from the
 * panel's objects, the stored Rated value, the device's opened addresses and the log. Time is
 * simulated by the host, so the delays are exact to a fraction of a second.
 */
using Engine;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.UI;

public sealed class RatePromptTests : IDisposable
{
    private readonly UIFixture _ui = new(settings: s => s.Set("store.pageUrl", "https://store.example/app/{package}"));

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// ForceRate skips the waiting time and the Rated check, so the panel opens in any state. The
    /// 0.6 seconds that follow count towards the delay of the close button.
    /// </summary>
    private UIRate Open()
    {
        _ui.Parts.Rate.ForceRate();
        _ui.Seconds(0.6);
        return UIManager.Get<UIRate>(UITagType.UIRate)!;
    }

    /// <summary>
    /// A star counts as filled when its first child is active.
    /// </summary>
    private static int Filled(UIRate rate) => rate.Stars.Count(s => s.Children[0].GameObject.ActiveSelf);

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_star_fills_up_to_itself_and_leads_to_the_review_or_to_continue_and_later_stars_do_nothing(int n, bool review)
    {
        var rate = Open();
        Assert.Equal(0, Filled(rate));
        Assert.True(rate.ClickRoot.ActiveSelf);
        _ui.Tap(UITagType.UIRate, "Star_" + n);
        Assert.Equal(n, Filled(rate));
        Assert.Equal(review, rate.RateRoot.ActiveSelf);
        Assert.Equal(!review, rate.ContinueRoot.ActiveSelf);
        Assert.False(rate.ClickRoot.ActiveSelf);
        Assert.True(rate.Close.ActiveSelf);
        Assert.False(rate.Stars[4].GameObject.GetComponent<ScaleLoopAni>()!.Enabled);
        Assert.Equal(1f, rate.Stars[4].LocalScale.X);

        // Picks a star other than the first one tapped, so a second tap that still worked would
        // change the count. The sounds below also hold only one "showstar".
        _ui.Tap(UITagType.UIRate, n == 5 ? "Star_1" : "Star_5");
        Assert.Equal(n, Filled(rate));
        Assert.Equal(0, _ui.Game.Prefs.Rated);
        Assert.Equal(["show", "showstar"], _ui.Sounds);
    }

    [Fact]
    public void The_close_button_appears_after_three_seconds_of_real_time_even_with_the_game_paused()
    {
        _ui.World.Time.TimeScale = 0f;
        var rate = Open();
        Assert.False(rate.Close.ActiveSelf);
        // With the 0.6 seconds from Open this makes 2.8, just short of three; the next 0.3 brings
        // it to 3.1.
        _ui.Seconds(2.2);
        Assert.False(rate.Close.ActiveSelf);
        _ui.Seconds(0.3);
        Assert.True(rate.Close.ActiveSelf);
        _ui.World.Time.TimeScale = 1f;
        _ui.Seconds(0.6);
        _ui.Tap(UITagType.UIRate, "Close");
        Assert.False(_ui.Visible(UITagType.UIRate));
    }

    [Fact]
    public void Rate_us_opens_the_store_page_and_marks_the_player_rated()
    {
        Open();
        _ui.Tap(UITagType.UIRate, "Star_5");
        _ui.Tap(UITagType.UIRate, "RateUs");
        _ui.Host.StepFrames(3);
        Assert.False(_ui.Visible(UITagType.UIRate));
        Assert.Equal(["https://store.example/app/com.twinlanes.game"], _ui.Game.Device.Opened);
        Assert.Equal(1, _ui.Game.Prefs.Rated);
    }

    /// <summary>
    /// A service that is off fails at the request with code 1; a page address without "{package}"
    /// gets as far as the launch and fails with code 2.
    /// </summary>
    [Theory]
    [InlineData("review.service", "off", "requestFlowOperation:1")]
    [InlineData("store.pageUrl", "https://store.example/no-package", "launchReviewFlow:2")]
    public void A_failing_review_logs_its_error_code_and_leaves_the_player_unrated(string key, string value, string line)
    {
        _ui.World.Settings.Set(key, value);
        _ui.Parts.Review.OpenReview();
        _ui.Host.StepFrames(3);
        Assert.Equal(0, _ui.Game.Prefs.Rated);
        Assert.Contains(_ui.Game.Log.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Rate_asks_at_most_once_per_ninety_seconds_and_never_after_rating_while_force_always_asks()
    {
        var mgr = _ui.Parts.Rate;
        mgr.Rate();
        Assert.False(_ui.Visible(UITagType.UIRate));
        // The first Rate was refused because the waiting time counts from the start, not from an
        // earlier prompt.
        _ui.Seconds(90);
        mgr.Rate();
        Assert.True(_ui.Visible(UITagType.UIRate));
        UIManager.HideUI(UITagType.UIRate);
        mgr.Rate();
        Assert.False(_ui.Visible(UITagType.UIRate));

        // 91 seconds is past the limit, so only Rated can be what stops the next call.
        _ui.Seconds(91);
        _ui.Game.Prefs.Rated = 1;
        mgr.Rate();
        Assert.False(_ui.Visible(UITagType.UIRate));
        mgr.ForceRate();
        Assert.True(_ui.Visible(UITagType.UIRate));
        Assert.Equal(0f, mgr.PassedTime);
    }
}

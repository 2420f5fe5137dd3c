/*
 * Drives the settings and language panels with simulated taps and checks what follows: stored
 * preferences, switch objects, sounds, music and visible texts. Open brings up the start screen
 * and then the settings panel, and the tests tap elements by name through the fixture. Time passes
 * only when the fixture steps the host, so each wait lets a panel settle before it is measured or
 * tapped. xUnit creates a new instance, and so a new fixture, for each test case.
 */
using Game.I18n;
using Game.Tests.I18n;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.UI;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// The {package} placeholder must stay in this address: the rating test expects it to be
    /// replaced by the game's package name.
    /// </summary>
    private readonly UIFixture _ui = new(settings: s => s.Set("store.pageUrl", "https://store.example/app/{package}"));

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The start screen goes up first and stays beneath, which later checks rely on when a panel
    /// closes or its texts change language.
    /// </summary>
    private UISetting Open()
    {
        UIManager.ShowUI(UITagType.UIStart);
        _ui.Seconds(1.5);
        UIManager.ShowUI(UITagType.UISetting);
        _ui.Seconds(0.6);
        return UIManager.Get<UISetting>(UITagType.UISetting)!;
    }

    /// <summary>
    /// On also requires the switch itself to be active in the hierarchy, while Off reads just the
    /// child's own flag. The two are therefore not exact opposites, and the first test asserts
    /// both.
    /// </summary>
    private bool On(string name) => _ui.Shown(UITagType.UISetting, name) && _ui.Find(UITagType.UISetting, name).Transform.Find("On")!.GameObject.ActiveSelf;
    private bool Off(string name) => _ui.Find(UITagType.UISetting, name).Transform.Find("Off")!.GameObject.ActiveSelf;

    [Fact]
    public void A_fresh_install_shows_every_switch_on_and_the_panel_pops_in_from_below()
    {
        Open();
        foreach (var name in new[] { "Music", "Sound", "Vibrate" })
        {
            Assert.True(On(name), name);
            Assert.False(Off(name), name);
        }
        // Open has already run 0.6 seconds, so the root must be back at its resting position by
        // now.
        Assert.Equal(System.Numerics.Vector3.Zero, _ui.Find(UITagType.UISetting, "Root").Transform.LocalPosition);
        Assert.Contains("show", _ui.Sounds);
    }

    [Fact]
    public void Music_twice_restores_the_stored_one_and_the_music()
    {
        Open();
        Assert.Equal("qel_bgm2", _ui.Music);
        _ui.Tap(UITagType.UISetting, "Music");
        Assert.Equal(0, _ui.Game.Prefs.MusicSet);
        Assert.True(Off("Music"));
        Assert.Null(_ui.Music);
        _ui.Tap(UITagType.UISetting, "Music");
        Assert.Equal(1, _ui.Game.Prefs.MusicSet);
        Assert.True(On("Music"));
        Assert.Equal("qel_bgm2", _ui.Music);
        Assert.Equal(2, _ui.Sounds.Count(s => s == "click"));
    }

    [Fact]
    public void Sound_and_vibration_toggle_their_stored_values_and_a_value_other_than_one_counts_as_off()
    {
        // Stored before the panel opens so that it is shown from this value. Since 7 counts as
        // off, the tap below must turn vibration on and store 1.
        _ui.Game.Prefs.Vibrate = 7;
        Open();
        Assert.True(Off("Vibrate"));
        _ui.Tap(UITagType.UISetting, "Vibrate");
        Assert.Equal(1, _ui.Game.Prefs.Vibrate);
        _ui.Tap(UITagType.UISetting, "Sound");
        Assert.Equal(0, _ui.Game.Prefs.SoundSet);
        Assert.False(Game.App.MusicManager.Instance().ShotClip_Normal.Enabled);
        _ui.Tap(UITagType.UISetting, "Sound");
        Assert.True(Game.App.MusicManager.Instance().ShotClip_Normal.Enabled);
    }

    /// <summary>
    /// The cases fit 50 steps a second: 0.3 × 50 = 15, while 0.299 × 50 = 14.95 is cut to 14 rather
    /// than rounded up. 0.7f lies slightly below 0.7, so multiplying in double precision and
    /// truncating would give 34.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "15")]
    [InlineData(0.4f, "20")]
    [InlineData(0.7f, "35")]
    [InlineData(0.299f, "14")]
    [InlineData(0f, "0")]
    public void The_speed_text_is_the_run_speed_per_second_truncated(float metresPerStep, string text) =>
        Assert.Equal(text, UISetting.SpeedText(metresPerStep));

    [Fact]
    public void The_panel_shows_the_remote_run_speed()
    {
        var panel = Open();
        Assert.Equal("20", panel.CarSpeedText.Value); // the built-in 20 m/s
    }

    [Fact]
    public void Rate_opens_the_store_page_stores_rated_and_closes()
    {
        Open();
        _ui.Tap(UITagType.UISetting, "RateUs");
        Assert.Equal(["https://store.example/app/com.twinlanes.game"], _ui.Game.Device.Opened);
        Assert.Equal(1, _ui.Game.Prefs.Rated);
        Assert.False(_ui.Visible(UITagType.UISetting));
    }

    [Fact]
    public void Language_replaces_the_settings_panel_by_the_language_panel()
    {
        Open();
        _ui.Tap(UITagType.UISetting, "Language");
        Assert.False(_ui.Visible(UITagType.UISetting));
        Assert.True(_ui.Visible(UITagType.UILanguage));
        _ui.Seconds(0.6);
        _ui.Tap(UITagType.UILanguage, "Close");
        Assert.False(_ui.Visible(UITagType.UILanguage));
        Assert.True(_ui.Visible(UITagType.UIStart));
    }

    [Fact]
    public void Spanish_changes_every_visible_localised_text_within_a_frame_and_shows_selected_next_time()
    {
        Open();
        _ui.Tap(UITagType.UISetting, "Language");
        _ui.Seconds(0.6);
        // Press and release are stepped by hand because the fixture's Tap runs further frames
        // after the click, which would hide whether the texts follow in the very next frame.
        _ui.Host.Press(_ui.ScreenCentre(UITagType.UILanguage, "Spanish"));
        _ui.Host.Step();
        _ui.Host.Release();
        _ui.Host.Step(); // the click and its store
        Assert.Equal((int)LanguageCode.Spanish, _ui.Game.Prefs.GameLanguage);
        Assert.Equal(3, UILanguage.SelectedChoice);
        _ui.Host.Step(); // the frame after the change
        var visible = LocalisedTexts.Visible().ToList();
        Assert.Contains(visible, v => v.Text.Value == "JUGAR"); // the start screen's button, under the panels
        Assert.Contains(visible, v => v.Text.Value == "Nivel 1");
        foreach (var (setting, text) in visible)
            Assert.Equal(LocalisedTexts.Expected(setting, LanguageCode.Spanish), text.Value);

        _ui.Tap(UITagType.UILanguage, "Close");
        UIManager.ShowUI(UITagType.UISetting);
        _ui.Tap(UITagType.UISetting, "Language");
        _ui.Seconds(0.6);
        var panel = UIManager.Get<UILanguage>(UITagType.UILanguage)!;
        Assert.True(panel.Spanish.Transform.Find("Selected")!.GameObject.ActiveSelf);
        Assert.False(panel.Spanish.Transform.Find("Release")!.GameObject.ActiveSelf);
        foreach (var other in new[] { panel.DefaultBtn, panel.Chinese, panel.English })
            Assert.False(other.Transform.Find("Selected")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Columns are the button, the device culture, the language code stored and the choice number.
    /// DefaultBtn follows the device, so ja-JP stores 22, whereas English under the same culture
    /// still stores 10.
    /// </summary>
    [Theory]
    [InlineData("DefaultBtn", "ja-JP", 22, 0)]
    [InlineData("Chinese", "en-US", 40, 1)]
    [InlineData("English", "ja-JP", 10, 2)]
    [InlineData("Spanish", "en-US", 34, 3)]
    public void Each_choice_stores_its_language_and_its_number(string button, string device, int code, int choice)
    {
        // Set before the panel is shown and tapped, so the default choice resolves against this
        // culture.
        _ui.Game.Device.SystemCulture = System.Globalization.CultureInfo.GetCultureInfo(device);
        UIManager.ShowUI(UITagType.UILanguage);
        _ui.Seconds(0.6);
        _ui.Tap(UITagType.UILanguage, button);
        Assert.Equal(code, _ui.Game.Prefs.GameLanguage);
        Assert.True(_ui.Game.Store.HasKey("GameLanguage"));
        Assert.Equal(choice, UILanguage.SelectedChoice);
        Assert.Contains("click", _ui.Sounds);
        // Choosing a language leaves the panel open; closing it takes a separate tap on Close.
        Assert.True(_ui.Visible(UITagType.UILanguage));
    }
}

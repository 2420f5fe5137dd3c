using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Analytics;
using Game.App;
using Game.I18n;

namespace Game.UI.Screens;

/// <summary>
/// The settings panel. Its first section: music, sound and vibration switches (on the desktop the
/// vibration is a screen shake, and says so), the car speed of the remote values, the store page for
/// a rating and the language panel. Its second: what a desktop player expects (volumes, full screen,
/// frame cap, vertical sync, UI scale, reduced motion, colour-blind-safe cars), each stored and
/// applied through <see cref="DesktopSettings"/>. Two tabs at the bottom switch the sections.
/// </summary>
public sealed class UISetting : UIPanelBase
{
    public GameObject Root = null!;
    public GameObject Close = null!;
    public GameObject MusicBtn = null!;
    public GameObject SoundBtn = null!;
    public GameObject VibrateBtn = null!;
    public GameObject RateUs = null!;
    public GameObject Language = null!;
    public Text CarSpeedText = null!;

    public GameObject GeneralSection = null!;
    public GameObject MoreSection = null!;
    public GameObject GeneralTab = null!;
    public GameObject MoreTab = null!;
    public GameObject MusicVolumeDown = null!, MusicVolumeUp = null!, SoundVolumeDown = null!, SoundVolumeUp = null!;
    public GameObject FrameCapDown = null!, FrameCapUp = null!, UIScaleDown = null!, UIScaleUp = null!;
    public GameObject FullScreenBtn = null!, VSyncBtn = null!, ReducedMotionBtn = null!, CarPaletteBtn = null!;
    public Text MusicVolumeValue = null!, SoundVolumeValue = null!, FrameCapValue = null!, UIScaleValue = null!;
    public Image MusicVolumeFill = null!, SoundVolumeFill = null!;

    /// <summary>Volume steps of the buttons beside a volume bar.</summary>
    public const int VolumeStep = 10;

    /// <summary>True while the second section (the desktop's settings) shows.</summary>
    public bool ShowingMore => MoreSection.ActiveSelf;

    protected override UILayer Layer => UILayer.High;

    // Resolved when made (see Resolve).
    private PlayerPrefsManager _prefs = null!;
    private RemoteConfigMgr _remote = null!;

    protected override void Resolve(GameContext context)
    {
        _prefs = context.Singleton<PlayerPrefsManager>();
        _remote = context.Singleton<RemoteConfigMgr>();
    }

    private DesktopSettings Desk => DesktopSettings.Of(World);

        protected override void BindUIObjects()
    {
        Root = Obj("Root");
        Close = Btn("Close");
        MusicBtn = Btn("Music");
        SoundBtn = Btn("Sound");
        VibrateBtn = Btn("Vibrate");
        RateUs = Btn("RateUs");
        Language = Btn("Language");
        CarSpeedText = Get<Text>("CarSpeedText");

        GeneralSection = Obj("GeneralSection");
        MoreSection = Obj("MoreSection");
        GeneralTab = Btn("GeneralTab");
        MoreTab = Btn("MoreTab");
        MusicVolumeDown = Btn("MusicVolumeDown");
        MusicVolumeUp = Btn("MusicVolumeUp");
        SoundVolumeDown = Btn("SoundVolumeDown");
        SoundVolumeUp = Btn("SoundVolumeUp");
        FrameCapDown = Btn("FrameCapDown");
        FrameCapUp = Btn("FrameCapUp");
        UIScaleDown = Btn("UIScaleDown");
        UIScaleUp = Btn("UIScaleUp");
        FullScreenBtn = Btn("FullScreen");
        VSyncBtn = Btn("VSync");
        ReducedMotionBtn = Btn("ReducedMotion");
        CarPaletteBtn = Btn("CarPalette");
        MusicVolumeValue = Get<Text>("MusicVolumeValue");
        SoundVolumeValue = Get<Text>("SoundVolumeValue");
        FrameCapValue = Get<Text>("FrameCapValue");
        UIScaleValue = Get<Text>("UIScaleValue");
        MusicVolumeFill = Get<Image>("MusicVolumeFill");
        SoundVolumeFill = Get<Image>("SoundVolumeFill");
        Get<SliderBar>("MusicVolumeBar").Moved += share => Desk.MusicVolume = (int)MathF.Round(share * 100f);
        Get<SliderBar>("SoundVolumeBar").Moved += share => Desk.SoundVolume = (int)MathF.Round(share * 100f);
        Desk.Changed += ShowDesktopSettings;
    }

    protected override void Refresh()
    {
        Sound("show");
        PopInFromBelow.Play(Root.Transform);
        ShowSwitch(SoundBtn, _prefs.SoundSet == 1);
        ShowSwitch(MusicBtn, _prefs.MusicSet == 1);
        ShowSwitch(VibrateBtn, _prefs.Vibrate == 1);
        ShowSection(more: false);
        // Right to left the bars grow from the right, as their minus and plus buttons swap sides.
        bool rtl = LanguageColumns.IsRightToLeft(LanguageColumns.Of(LanguageMgr.CurrentLanguage));
        foreach (var fill in new[] { MusicVolumeFill, SoundVolumeFill })
        {
            fill.FillFromEnd = rtl;
            fill.Transform.Parent!.GameObject.GetComponent<SliderBar>()!.Mirrored = rtl;
        }
        ShowDesktopSettings();
    }

    public override GameObject? DefaultFocus => ShowingMore ? MoreTab : MusicBtn;

    public override bool OnBack() => Press(Close);

    public override void Update()
    {
        CarSpeedText.Value = SpeedText(_remote.cfg_runSpeed_mpf());
        // F11 changes full screen behind the panel's back.
        if (On(FullScreenBtn) != Desk.FullScreen) ShowSwitch(FullScreenBtn, Desk.FullScreen);
    }

    private void ShowSection(bool more)
    {
        GeneralSection.SetActive(!more);
        MoreSection.SetActive(more);
        SetTab(GeneralTab, !more);
        SetTab(MoreTab, more);
    }

    /// <summary>The chosen tab is green, the other grey.</summary>
    private static void SetTab(GameObject tab, bool chosen)
    {
        tab.Transform.Find("Chosen")!.GameObject.SetActive(chosen);
    }

    private void ShowDesktopSettings()
    {
        var d = Desk;
        ShowVolume(MusicVolumeValue, MusicVolumeFill, d.MusicVolume);
        ShowVolume(SoundVolumeValue, SoundVolumeFill, d.SoundVolume);
        if (d.FrameCap == 0) SetLocalised(FrameCapValue, "No limit");
        else SetNumber(FrameCapValue, d.FrameCap.ToString(CultureInfo.InvariantCulture));
        SetNumber(UIScaleValue, d.UIScale.ToString(CultureInfo.InvariantCulture) + "%");
        ShowSwitch(FullScreenBtn, d.FullScreen);
        ShowSwitch(VSyncBtn, d.VSync);
        ShowSwitch(ReducedMotionBtn, d.ReducedMotion);
        ShowSwitch(CarPaletteBtn, d.ColourBlindPalette);
    }

    private static void ShowVolume(Text value, Image fill, int volume)
    {
        SetNumber(value, volume.ToString(CultureInfo.InvariantCulture));
        fill.FillAmount = volume / 100f;
    }

    /// <summary>A value that reads the same in every language (a number), so no row follows it.</summary>
    private static void SetNumber(Text t, string value)
    {
        LanguageSetting.Clear(t);
        t.Value = value;
    }

    private static bool On(GameObject button) => button.Transform.Find("On")!.GameObject.ActiveSelf;

    /// <summary>The speed shown for a run speed in metres per physics step: 50 steps a second, truncated to a whole number.</summary>
    public static string SpeedText(float metresPerStep) => ((int)(metresPerStep * 50f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows one face and hides the other. The button needs direct children named "On" and "Off",
    /// as SwitchRow builds them; a missing one fails here with a null reference.
    /// </summary>
    private static void ShowSwitch(GameObject button, bool on)
    {
        var t = button.Transform;
        t.Find("On")!.GameObject.SetActive(on);
        t.Find("Off")!.GameObject.SetActive(!on);
    }

    /// <summary>
    /// Anything but 1 counts as off and turns to 1: 1 gives 0, 0 gives 1, and a stray 2 also gives
    /// 1. This agrees with the == 1 tests that draw the switches.
    /// </summary>
    private static int Toggled(int stored) => stored == 1 ? 0 : 1;

    public override void OnClick(GameObject go)
    {
        var name = go.Name;
        var prefs = _prefs;
        if (name == Close.Name)
        {
            UIManager.HideUI(UITagType.UISetting);
        }
        else if (name == MusicBtn.Name)
        {
            prefs.MusicSet = Toggled(prefs.MusicSet);
            bool on = prefs.MusicSet == 1;
            ShowSwitch(MusicBtn, on);
            Music.MusicStateOfBGM(on, true);
        }
        else if (name == SoundBtn.Name)
        {
            prefs.SoundSet = Toggled(prefs.SoundSet);
            bool on = prefs.SoundSet == 1;
            ShowSwitch(SoundBtn, on);
            Music.SoundState(on);
            Music.MusicStateOfSceneBGM(on, true);
        }
        else if (name == VibrateBtn.Name)
        {
            prefs.Vibrate = Toggled(prefs.Vibrate);
            ShowSwitch(VibrateBtn, prefs.Vibrate == 1);
        }
        else if (name == RateUs.Name)
        {
            AndroidBase.JumpToMarketByPackageName(World.Device.PackageId, true);
            prefs.Rated = 1;
            UIManager.HideUI(UITagType.UISetting);
        }
        else if (name == Language.Name)
        {
            UIManager.ShowUI(UITagType.UILanguage);
            UIManager.HideUI(UITagType.UISetting);
        }
        else if (!OnDesktopClick(name))
        {
            return;
        }
        Sound("click");
    }

    /// <summary>The tabs and the second section's controls; false for a name that is none of them.</summary>
    private bool OnDesktopClick(string name)
    {
        var d = Desk;
        if (name == GeneralTab.Name) ShowSection(more: false);
        else if (name == MoreTab.Name) ShowSection(more: true);
        else if (name == MusicVolumeDown.Name) d.MusicVolume = StepDown(d.MusicVolume);
        else if (name == MusicVolumeUp.Name) d.MusicVolume = StepUp(d.MusicVolume);
        else if (name == SoundVolumeDown.Name) d.SoundVolume = StepDown(d.SoundVolume);
        else if (name == SoundVolumeUp.Name) d.SoundVolume = StepUp(d.SoundVolume);
        else if (name == FrameCapDown.Name) d.FrameCap = DesktopSettings.StepFrameCap(d.FrameCap, -1);
        else if (name == FrameCapUp.Name) d.FrameCap = DesktopSettings.StepFrameCap(d.FrameCap, 1);
        else if (name == UIScaleDown.Name) d.UIScale -= DesktopSettings.UIScaleStep;
        else if (name == UIScaleUp.Name) d.UIScale += DesktopSettings.UIScaleStep;
        else if (name == FullScreenBtn.Name) d.FullScreen = !d.FullScreen;
        else if (name == VSyncBtn.Name) d.VSync = !d.VSync;
        else if (name == ReducedMotionBtn.Name) d.ReducedMotion = !d.ReducedMotion;
        else if (name == CarPaletteBtn.Name) d.ColourBlindPalette = !d.ColourBlindPalette;
        else return false;
        ShowDesktopSettings();
        return true;
    }

    /// <summary>Down to the step below (a value between steps goes to the step under it).</summary>
    private static int StepDown(int volume) => Math.Max(0, (volume - 1) / VolumeStep * VolumeStep);

    private static int StepUp(int volume) => Math.Min(100, (volume / VolumeStep + 1) * VolumeStep);

    // ---- template ----------------------------------------------------------------

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var art = SettingsArt.Of(k.World);
        UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(960, 1400), Vector2.Zero));
        var card = k.Card(root, "Card", new Vector2(920, 1320), new Vector2(0, -20)).RectTransform;
        Localise(k.Ribbon(card, "Ribbon", "SETTINGS", ButtonColor.Blue, 620), "SETTINGS");
        k.Name(k.IconButton(root, "Close", ButtonColor.Red, UIIcon.Close, new Vector2(-96, -96), UIKit.TopRight, side: 120));

        var general = k.Name(UIKit.Node(root, "GeneralSection", new Vector2(960, 1400), Vector2.Zero));
        BuildGeneral(k, art, general);
        var more = k.Name(UIKit.Node(root, "MoreSection", new Vector2(960, 1400), Vector2.Zero));
        BuildMore(k, more);
        more.GameObject.SetActive(false);
        // The first section's tab comes first in reading order: on the right, right to left.
        var tabs = UIKit.Node(root, "Tabs", new Vector2(820, 130), new Vector2(0, -575));
        Tab(k, tabs, "GeneralTab", "GENERAL", -190);
        Tab(k, tabs, "MoreTab", "MORE", 190);
    }

    /// <summary>A section tab: grey, with a green face shown over it while chosen.</summary>
    private static RectTransform Tab(UIKit k, RectTransform parent, string name, string label, float x)
    {
        var tab = k.Name(k.Button(parent, name, ButtonColor.Grey, new Vector2(360, 130), new Vector2(x, 0), null, label, null, 56));
        var chosen = UIKit.Img(tab.GetComponent<RectTransform>()!, "Chosen", k.Art.Button(ButtonColor.Green), Color.White, new Vector2(360, 130), Vector2.Zero, sliced: true);
        chosen.RaycastTarget = false;
        chosen.Transform.SetAsFirstSibling();
        // The face (label) stays in front of the green.
        tab.Transform.Find("Face")!.SetAsLastSibling();
        chosen.GameObject.SetActive(false);
        return tab.GetComponent<RectTransform>()!;
    }

    /// <summary>The first section: the switches, the car speed, language and rating.</summary>
    private static void BuildGeneral(UIKit k, SettingsArt art, RectTransform root)
    {
        SwitchRow(k, art, root, "Music", SettingsIcon.Music, ButtonColor.Purple, "Music", 420);
        SwitchRow(k, art, root, "Sound", SettingsIcon.Sound, ButtonColor.Blue, "Sound", 265);
        // A desktop has no vibration motor: the setting shakes the camera, and is called what it does.
        SwitchRow(k, art, root, "Vibrate", SettingsIcon.Vibrate, ButtonColor.Orange, "Screen shake", 110);

        // The car speed of the remote values, in metres per second.
        var speed = UIKit.Node(root, "SpeedRow", new Vector2(820, 140), new Vector2(0, -40));
        Bubble(k, art, speed, SettingsIcon.Speed, ButtonColor.Green);
        RowLabel(speed, "SpeedLabel", "Car speed");
        var capsule = UIKit.Img(speed, "SpeedBG", k.Art.Capsule, UIPalette.Ink, new Vector2(240, 110), new Vector2(290, 0), sliced: true).RectTransform;
        var value = UIKit.Label(capsule, "CarSpeedText", "20", 60, new Vector2(110, 90), new Vector2(-40, 0));
        value.Wrap = false;
        value.Alignment = TextAlign.Right;
        k.Name(value);
        var unit = UIKit.Label(capsule, "Unit", "m/s", 40, new Vector2(90, 80), new Vector2(65, -4), outlineWidth: 0);
        unit.Wrap = false;
        unit.Alignment = TextAlign.Left;

        k.Name(Localise(k.Button(root, "Language", ButtonColor.Blue, new Vector2(720, 160), new Vector2(0, -210), null, "LANGUAGE", null, 70,
            art.Icon(SettingsIcon.Globe)), "LANGUAGE"));
        k.Name(Localise(k.Button(root, "RateUs", ButtonColor.Green, new Vector2(720, 160), new Vector2(0, -385), null, "RATE US", null, 70,
            art.Icon(SettingsIcon.Star)), "RATE US"));
    }

    /// <summary>The second section: eight rows of the desktop's settings.</summary>
    private static void BuildMore(UIKit k, RectTransform root)
    {
        var art = SettingsArt.Of(k.World);
        VolumeRow(k, root, "MusicVolume", "Music volume", 470);
        VolumeRow(k, root, "SoundVolume", "Sound volume", 345);
        SmallSwitchRow(k, art, root, "FullScreen", "Full screen", 220);
        StepperRow(k, root, "FrameCap", "Frame rate", "60", 95);
        SmallSwitchRow(k, art, root, "VSync", "Vertical sync", -30);
        StepperRow(k, root, "UIScale", "UI scale", "100%", -155);
        SmallSwitchRow(k, art, root, "ReducedMotion", "Reduced motion", -280);
        SmallSwitchRow(k, art, root, "CarPalette", "Colour-blind cars", -405);
        // Which build this is, for a player's report: the one version of AppVersion.
        k.Name(UIKit.Label(root, "Version", "v" + AppVersion.Text, 38, new Vector2(600, 48), new Vector2(0, -486), color: UIPalette.InkSoft,
            style: UITextStyle.Caption));
    }

    private static RectTransform MoreLabel(RectTransform row, string name, string english)
    {
        var t = UIKit.Body(row, name, english, 50, new Vector2(400, 116), new Vector2(-205, 0));
        t.Alignment = TextAlign.Left;
        LanguageSetting.For(t, english);
        return t.GameObject.GetComponent<RectTransform>()!;
    }

    private static GameObject SmallButton(UIKit k, RectTransform row, string name, UIIcon icon, float x) =>
        k.Name(k.IconButton(row, name, ButtonColor.Blue, icon, new Vector2(x, 0), side: 104));

    /// <summary>A volume: a label, a bar the pointer sets, and buttons a step down and up on either side.</summary>
    private static void VolumeRow(UIKit k, RectTransform root, string name, string english, float y)
    {
        var row = UIKit.Node(root, name + "Row", new Vector2(820, 120), new Vector2(0, y));
        var label = MoreLabel(row, name + "Label", english);
        var down = SmallButton(k, row, name + "Down", UIIcon.Minus, 55).GetComponent<RectTransform>()!;
        var bar = UIKit.Img(row, name + "Bar", k.Art.Capsule, UIPalette.Ink, new Vector2(150, 70), new Vector2(185, 0), sliced: true);
        bar.RaycastTarget = true;
        bar.GameObject.AddComponent<SliderBar>();
        var fill = UIKit.Img(bar.RectTransform, name + "Fill", k.Art.Capsule, UIPalette.Green, new Vector2(140, 60), Vector2.Zero, sliced: true);
        fill.Type = ImageType.Filled;
        fill.RaycastTarget = false;
        k.Name(fill);
        var value = UIKit.Label(bar.RectTransform, name + "Value", "100", 44, new Vector2(140, 64), Vector2.Zero);
        value.Wrap = false;
        k.Name(value);
        var up = SmallButton(k, row, name + "Up", UIIcon.Plus, 315).GetComponent<RectTransform>()!;
        k.Name(bar.GameObject);
    }

    /// <summary>A value stepped through its choices by buttons on either side.</summary>
    private static void StepperRow(UIKit k, RectTransform root, string name, string english, string shown, float y)
    {
        var row = UIKit.Node(root, name + "Row", new Vector2(820, 120), new Vector2(0, y));
        var label = MoreLabel(row, name + "Label", english);
        var down = SmallButton(k, row, name + "Down", UIIcon.Minus, 55).GetComponent<RectTransform>()!;
        var capsule = UIKit.Img(row, name + "BG", k.Art.Capsule, UIPalette.Ink, new Vector2(200, 90), new Vector2(185, 0), sliced: true).RectTransform;
        var value = UIKit.Label(capsule, name + "Value", shown, 48, new Vector2(190, 80), Vector2.Zero);
        value.Wrap = false;
        k.Name(value);
        var up = SmallButton(k, row, name + "Up", UIIcon.Plus, 315).GetComponent<RectTransform>()!;
    }

    /// <summary>An on/off switch with its "On" and "Off" faces, a little smaller than the first section's.</summary>
    private static void SmallSwitchRow(UIKit k, SettingsArt art, RectTransform root, string name, string english, float y)
    {
        var row = UIKit.Node(root, name + "Row", new Vector2(820, 120), new Vector2(0, y));
        var label = MoreLabel(row, name + "Label", english);
        var sw = UIKit.Node(row, name, new Vector2(250, 110), new Vector2(260, 0));
        var hit = sw.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        sw.GameObject.AddComponent<UIButtonAnimation>();
        foreach (bool on in new[] { true, false })
        {
            var faceImg = UIKit.Img(sw, on ? "On" : "Off", art.Switch(on), Color.White, new Vector2(240, 104), Vector2.Zero);
            var rtl = faceImg.GameObject.AddComponent<RightToLeftSprite>();
            (rtl.Image, rtl.LeftToRight, rtl.RightToLeft) = (faceImg, art.Switch(on), art.Switch(on, mirrored: true));
            var face = faceImg.RectTransform;
            var word = UIKit.Label(face, "Word", on ? "ON" : "OFF", 36, new Vector2(156, 70), new Vector2(on ? -38 : 38, 0),
                outline: on ? UIPalette.GreenDark : UIPalette.GreyDark, style: UITextStyle.Switch);
            LanguageSetting.For(word, on ? "ON" : "OFF");
        }
        k.Name(sw);
    }

    /// <summary>A row: an icon bubble, the setting's name and a switch named <paramref name="name"/> with its "On" and "Off" faces.</summary>
    private static void SwitchRow(UIKit k, SettingsArt art, RectTransform root, string name, SettingsIcon icon, ButtonColor color, string label, float y)
    {
        var row = UIKit.Node(root, name + "Row", new Vector2(820, 150), new Vector2(0, y));
        var bubble = Bubble(k, art, row, icon, color);
        var text = RowLabel(row, name + "Label", label);
        var sw = UIKit.Node(row, name, new Vector2(290, 130), new Vector2(265, 0));
        var hit = sw.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        sw.GameObject.AddComponent<UIButtonAnimation>();
        foreach (bool on in new[] { true, false })
        {
            var faceImg = UIKit.Img(sw, on ? "On" : "Off", art.Switch(on), Color.White, new Vector2(280, 120), Vector2.Zero);
            // Right to left the knob sits on the other side, and the word, which the panel mirrors, stays clear of it.
            var rtl = faceImg.GameObject.AddComponent<RightToLeftSprite>();
            (rtl.Image, rtl.LeftToRight, rtl.RightToLeft) = (faceImg, art.Switch(on), art.Switch(on, mirrored: true));
            var face = faceImg.RectTransform;
            // The word sits on the side away from the knob.
            var word = UIKit.Label(face, "Word", on ? "ON" : "OFF", 44, new Vector2(176, 80), new Vector2(on ? -44 : 44, 0),
                outline: on ? UIPalette.GreenDark : UIPalette.GreyDark, style: UITextStyle.Switch);
            LanguageSetting.For(word, on ? "ON" : "OFF");
        }
        k.Name(sw);
    }

    private static RectTransform Bubble(UIKit k, SettingsArt art, RectTransform row, SettingsIcon icon, ButtonColor color)
    {
        var bubble = UIKit.Img(row, "Bubble", k.Art.Button(color), Color.White, new Vector2(130, 130), new Vector2(-345, 0), sliced: true);
        UIKit.Img(bubble.RectTransform, "Icon", art.Icon(icon), Color.White, new Vector2(92, 92), new Vector2(0, 6));
        return bubble.RectTransform;
    }

    private static RectTransform RowLabel(RectTransform row, string name, string english)
    {
        var t = UIKit.Body(row, name, english, 60, new Vector2(360, 120), new Vector2(-70, 0));
        t.Wrap = false;
        t.Alignment = TextAlign.Left;
        LanguageSetting.For(t, english);
        return t.GameObject.GetComponent<RectTransform>()!;
    }

    private static Text Localise(Text t, string english)
    {
        LanguageSetting.For(t, english);
        return t;
    }

    /// <summary>Puts the language setting on a kit button's label.</summary>
    internal static GameObject Localise(GameObject button, string english)
    {
        // Searches the whole button for "Label", since the text lies below the face and not
        // directly under the button. A button without one stops the template build with an error
        // that names it.
        var label = button.Transform.FindDeep("Label")?.GameObject.GetComponent<Text>()
            ?? throw new InvalidOperationException($"Button {button.Name} has no label");
        LanguageSetting.For(label, english);
        return button;
    }
}

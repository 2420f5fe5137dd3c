/*
 * Lets the player switch music, sound and vibration, see the car speed, and go on to the store
 * page or the language panel. Refresh sets the switch faces from the stored preferences at showing
 * time; after that OnClick flips a preference, redraws its switch and passes the new state to
 * MusicManager where audio is concerned. BuildTemplate creates the objects under the names that
 * BindUIObjects looks up, using small helpers for rows, translated labels and right-to-left
 * mirroring. The helpers return what they were given or built, so that calls can be nested.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Analytics;
using Game.App;
using Game.I18n;

namespace Game.UI.Screens;

/// <summary>
/// The settings panel: music, sound and vibration switches, the car speed of the remote values,
/// the store page for a rating and the language panel.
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

    protected override UILayer Layer => UILayer.High;

    private static PlayerPrefsManager Prefs => PlayerPrefsManager.Instance();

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
    }

    /// <summary>
    /// Only the switch faces are set here; the speed text is left to Update. A stored value of 1
    /// means on and anything else shows as off.
    /// </summary>
    protected override void Refresh()
    {
        Sound("show");
        PopInFromBelow.Play(Root.Transform);
        ShowSwitch(SoundBtn, Prefs.SoundSet == 1);
        ShowSwitch(MusicBtn, Prefs.MusicSet == 1);
        ShowSwitch(VibrateBtn, Prefs.Vibrate == 1);
    }

    /// <summary>
    /// Reads the remote value again on each update, so a changed configuration shows while the
    /// panel is open. A run speed of 0.4 gives 0.4 * 50 = "20", and 0.35 gives 17.5, cut to "17".
    /// </summary>
    public override void Update() => CarSpeedText.Value = SpeedText(RemoteConfigMgr.Instance().cfg_runSpeed_mpf());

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
        var prefs = Prefs;
        if (name == Close.Name)
        {
            UIManager.HideUI(UITagType.UISetting);
        }
        else if (name == MusicBtn.Name)
        {
            // The preference is written first and then read back, so the switch face and the music
            // follow the stored value.
            prefs.MusicSet = Toggled(prefs.MusicSet);
            bool on = prefs.MusicSet == 1;
            ShowSwitch(MusicBtn, on);
            MusicManager.Instance().MusicStateOfBGM(on, true);
        }
        else if (name == SoundBtn.Name)
        {
            prefs.SoundSet = Toggled(prefs.SoundSet);
            bool on = prefs.SoundSet == 1;
            ShowSwitch(SoundBtn, on);
            MusicManager.Instance().SoundState(on);
            // The sound switch governs the scene's background track as well as the effects, while
            // the music switch governs the other background track through MusicStateOfBGM.
            MusicManager.Instance().MusicStateOfSceneBGM(on, true);
        }
        else if (name == VibrateBtn.Name)
        {
            prefs.Vibrate = Toggled(prefs.Vibrate);
            ShowSwitch(VibrateBtn, prefs.Vibrate == 1);
        }
        else if (name == RateUs.Name)
        {
            AndroidBase.JumpToMarketByPackageName(World.Device.PackageId, true);
            // With Rated at 1, RateMgr.EnableRate returns false, so RateMgr.Rate no longer opens
            // the rating prompt.
            prefs.Rated = 1;
            UIManager.HideUI(UITagType.UISetting);
        }
        else if (name == Language.Name)
        {
            UIManager.ShowUI(UITagType.UILanguage);
            UIManager.HideUI(UITagType.UISetting);
        }
        else
        {
            // An object that matches no button leaves here, before the click sound shared by the
            // branches above.
            return;
        }
        Sound("click");
    }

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

        // The name passed here becomes the switch's object name, which BindUIObjects and OnClick
        // depend on, while the label is only display text: "Vibrate" is shown as "Vibration". Rows
        // are 170 apart, from 400 to 230 to 60, and the speed row continues the step at -110.
        SwitchRow(k, art, root, "Music", SettingsIcon.Music, ButtonColor.Purple, "Music", 400);
        SwitchRow(k, art, root, "Sound", SettingsIcon.Sound, ButtonColor.Blue, "Sound", 230);
        SwitchRow(k, art, root, "Vibrate", SettingsIcon.Vibrate, ButtonColor.Orange, "Vibration", 60);

        // The car speed of the remote values, in metres per second.
        var speed = UIKit.Node(root, "SpeedRow", new Vector2(820, 140), new Vector2(0, -110));
        var speedBubble = Bubble(k, art, speed, SettingsIcon.Speed, ButtonColor.Green);
        var speedLabel = RowLabel(speed, "SpeedLabel", "Car speed");
        var capsule = UIKit.Img(speed, "SpeedBG", k.Art.Capsule, UIPalette.Ink, new Vector2(240, 110), new Vector2(290, 0), sliced: true).RectTransform;
        Mirror(speed.GameObject, speedBubble, speedLabel, capsule);
        // The "20" is a placeholder until Update runs. The number is aligned right and its unit
        // left, so the two stay together whether the speed has one digit or two.
        var value = UIKit.Label(capsule, "CarSpeedText", "20", 60, new Vector2(110, 90), new Vector2(-40, 0));
        value.Wrap = false;
        value.Alignment = TextAlign.Right;
        k.Name(value);
        var unit = UIKit.Label(capsule, "Unit", "m/s", 40, new Vector2(90, 80), new Vector2(65, -4), outlineWidth: 0);
        unit.Wrap = false;
        unit.Alignment = TextAlign.Left;

        // The calls work from the inside out: the button is built, its label gets the language
        // setting, its icon and label are set to swap sides, and k.Name receives the finished
        // button. Each helper returns the same button to make this possible.
        k.Name(MirrorFace(Localise(k.Button(root, "Language", ButtonColor.Blue, new Vector2(720, 160), new Vector2(0, -310), null, "LANGUAGE", null, 70,
            art.Icon(SettingsIcon.Globe)), "LANGUAGE")));
        k.Name(MirrorFace(Localise(k.Button(root, "RateUs", ButtonColor.Green, new Vector2(720, 160), new Vector2(0, -500), null, "RATE US", null, 70,
            art.Icon(SettingsIcon.Star)), "RATE US")));
    }

    /// <summary>A row: an icon bubble, the setting's name and a switch named <paramref name="name"/> with its "On" and "Off" faces.</summary>
    private static void SwitchRow(UIKit k, SettingsArt art, RectTransform root, string name, SettingsIcon icon, ButtonColor color, string label, float y)
    {
        var row = UIKit.Node(root, name + "Row", new Vector2(820, 150), new Vector2(0, y));
        var bubble = Bubble(k, art, row, icon, color);
        var text = RowLabel(row, name + "Label", label);
        // The switch takes the plain name and the row around it adds "Row", so a lookup of "Music"
        // cannot land on the row.
        var sw = UIKit.Node(row, name, new Vector2(290, 130), new Vector2(265, 0));
        // The node draws nothing itself, so a transparent image gives it a surface for taps,
        // whichever face is showing.
        var hit = sw.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        sw.GameObject.AddComponent<UIButtonAnimation>();
        // Both faces are built at the same spot and both start visible; ShowSwitch later leaves
        // one of them active.
        foreach (bool on in new[] { true, false })
        {
            var face = UIKit.Img(sw, on ? "On" : "Off", art.Switch(on), Color.White, new Vector2(280, 120), Vector2.Zero).RectTransform;
            // The word sits on the side away from the knob.
            var word = UIKit.Label(face, "Word", on ? "ON" : "OFF", 40, new Vector2(150, 80), new Vector2(on ? -52 : 52, 0),
                outline: on ? UIPalette.GreenDark : UIPalette.GreyDark);
            word.Wrap = false;
            LanguageSetting.For(word, on ? "ON" : "OFF");
        }
        k.Name(sw);
        // Bubble, label and switch are handed over together, since moving only some of them would
        // make them overlap in a right-to-left language.
        Mirror(row.GameObject, bubble, text, sw);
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

    /// <summary>Right to left, the row's elements swap sides.</summary>
    internal static void Mirror(GameObject holder, params RectTransform[] elements)
    {
        var mirror = holder.AddComponent<RightToLeftMirror>();
        foreach (var e in elements) mirror.Add(e);
    }

    /// <summary>Right to left, a kit button's icon goes to the other side of its label.</summary>
    private static GameObject MirrorFace(GameObject button)
    {
        // Needs a button with a "Face" that holds both "Icon" and "Label", so it suits only kit
        // buttons built with an icon; otherwise the lookup fails with a null reference.
        var face = button.Transform.Find("Face")!;
        Mirror(button, face.Find("Icon")!.GameObject.GetComponent<RectTransform>()!, face.Find("Label")!.GameObject.GetComponent<RectTransform>()!);
        return button;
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

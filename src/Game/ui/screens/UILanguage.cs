/*
 * Lets the player pick the game's language and remembers which button was picked. Two things are
 * stored separately: the language itself, through LanguageMgr or the preferences, and the number
 * of the button, under SelectedKey. OnClick sets both and then redraws the buttons, while Refresh
 * redraws them from the stored number whenever the panel is shown. The numbers 0 to 3 are
 * positions in Choices, so that array, the branches in OnClick and any stored value have to agree.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.I18n;

namespace Game.UI.Screens;

/// <summary>
/// The language panel: the device's language or one of three fixed languages (Simplified Chinese,
/// English, Spanish). The choice is stored at once; every localised text follows in the next frame.
/// </summary>
public sealed class UILanguage : UIPanelBase
{
    /// <summary>Which choice button was pressed last: 0 device language, 1 Chinese, 2 English, 3 Spanish.</summary>
    public const string SelectedKey = "PlayerSelctedLanguageBtn";

    public GameObject Root = null!;
    public GameObject Close = null!;
    public GameObject DefaultBtn = null!;
    public GameObject Chinese = null!;
    public GameObject English = null!;
    public GameObject Spanish = null!;

    protected override UILayer Layer => UILayer.Highest;

    // Resolved when made (see Resolve).
    private PlayerPrefsManager _prefs = null!;

    protected override void Resolve(GameContext context)
    {
        _prefs = context.Singleton<PlayerPrefsManager>();
    }

    /// <summary>The choice buttons by their number.</summary>
    private GameObject[] Choices => [DefaultBtn, Chinese, English, Spanish];

    /// <summary>The choice the language panel shows as selected (stored); for outside callers.</summary>
    public static int SelectedChoice => GameRoot.World.Store.GetInt(SelectedKey, 0);

    /// <summary>
    /// The button number is kept because the language cannot tell the buttons apart: on an English
    /// device, choices 0 and 2 both give English. With nothing stored it reads as 0, the device
    /// language.
    /// </summary>
    private int Selected
    {
        get => World.Store.GetInt(SelectedKey, 0);
        set => World.Store.SetInt(SelectedKey, value);
    }

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        Close = Btn("Close");
        DefaultBtn = Btn("DefaultBtn");
        Chinese = Btn("Chinese");
        English = Btn("English");
        Spanish = Btn("Spanish");
    }

    public override bool OnBack() => Press(Close);

    protected override void Refresh()
    {
        Sound("show");
        PopInFromBelow.Play(Root.Transform);
        ShowChoice(Selected);
    }

    private void ShowChoice(int selected)
    {
        // Exactly one button shows its "Selected" face when the number is 0 to 3; any other number
        // leaves them all on "Release".
        var choices = Choices;
        for (int i = 0; i < choices.Length; i++)
        {
            var t = choices[i].Transform;
            // Find goes by child name and the result is taken as present, so the faces made in
            // Choice must keep these two names.
            t.Find("Selected")!.GameObject.SetActive(i == selected);
            t.Find("Release")!.GameObject.SetActive(i != selected);
        }
    }

    public override void OnClick(GameObject go)
    {
        var name = go.Name;
        var prefs = _prefs;
        int choice;
        if (name == Close.Name)
        {
            UIManager.HideUI(UITagType.UILanguage);
            Sound("click");
            return;
        }
        // The device language is set through LanguageMgr, the fixed ones by writing their code to
        // the preferences. An object with another name leaves the method before anything is stored
        // or played.
        if (name == DefaultBtn.Name) { LanguageMgr.SetToDefaultLanguage(); choice = 0; }
        else if (name == Chinese.Name) { prefs.GameLanguage = (int)LanguageCode.ChineseSimplified; choice = 1; }
        else if (name == English.Name) { prefs.GameLanguage = (int)LanguageCode.English; choice = 2; }
        else if (name == Spanish.Name) { prefs.GameLanguage = (int)LanguageCode.Spanish; choice = 3; }
        else return;
        Sound("click");
        Selected = choice;
        ShowChoice(choice);
    }

    // ---- template ----------------------------------------------------------------

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var art = SettingsArt.Of(k.World);
        UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(940, 1020), Vector2.Zero));
        var card = k.Card(root, "Card", new Vector2(900, 940), new Vector2(0, -20)).RectTransform;
        LanguageSetting.For(k.Ribbon(card, "Ribbon", "LANGUAGE", ButtonColor.Purple, 620), "LANGUAGE");
        k.Name(k.IconButton(root, "Close", ButtonColor.Red, UIIcon.Close, new Vector2(-96, -96), UIKit.TopRight, side: 120));

        // The three fixed languages are named in their own language and script.
        LanguageSetting.For(Choice(k, art, root, "DefaultBtn", "Device language", null, 230), "Device language");
        // Rows are 180 apart and 170 high, which leaves a gap of 10 between neighbours.
        Choice(k, art, root, "Chinese", "简体中文", "zh-CN", 50);
        Choice(k, art, root, "English", "English", "en", -130);
        Choice(k, art, root, "Spanish", "Español", "es", -310);
    }

    /// <summary>A choice button: its "Release" and "Selected" faces (the latter with a tick) under a shared label.</summary>
    private static Text Choice(UIKit k, SettingsArt art, RectTransform root, string name, string label, string? language, float y)
    {
        var rt = UIKit.Node(root, name, new Vector2(720, 170), new Vector2(0, y));
        var hit = rt.GameObject.AddComponent<Image>();
        // Invisible, but it covers the full 720 by 170 of the row, so the button has a hit area
        // that does not depend on which face is active.
        hit.Color = Color.Clear;
        rt.GameObject.AddComponent<UIButtonAnimation>();
        UIKit.Img(rt, "Release", k.Art.Button(ButtonColor.Grey), Color.White, new Vector2(720, 170), Vector2.Zero, sliced: true);
        // Same size and place as the "Release" face, as ShowChoice swaps one for the other.
        var selected = UIKit.Img(rt, "Selected", k.Art.Button(ButtonColor.Green), Color.White, new Vector2(720, 170), Vector2.Zero, sliced: true);
        // A child of the selected face, so the tick comes and goes with it and needs no switching
        // of its own.
        var tick = UIKit.Img(selected.RectTransform, "Tick", art.Icon(SettingsIcon.Check), Color.White, new Vector2(88, 88), new Vector2(282, 8));
        var text = UIKit.Label(rt, "Label", label, 64, new Vector2(480, 120), new Vector2(-20, 8), outline: UIPalette.Ink);
        text.Wrap = false;
        // Null for the device button, whose label is translated; the others carry a fixed language
        // tag because their text stays in its own language.
        text.Language = language;
        k.Name(rt);
        return text;
    }
}

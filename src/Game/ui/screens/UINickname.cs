using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.I18n;
using Game.Rank;

namespace Game.UI.Screens;

/// <summary>
/// Asks for the name shown on the leaderboard, on top of the rank screen until one is chosen. A
/// name is taken as typed (spaces included) when <see cref="NicknameRule"/> accepts it: not empty,
/// not only spaces, not "null", and short enough for the panel and for the server's column.
/// </summary>
public sealed class UINickname : UIPanelBase
{
    /// <summary>The longest name the input takes, in characters as the player sees them.</summary>
    public const int MaxLength = NicknameRule.MaxCharacters;

    public GameObject Root = null!;
    public GameObject Submit = null!;
    public GameObject HomeBtn = null!;
    public GameObject CancelBtn = null!;
    public TextInput InputName = null!;

    /// <summary>Whether the next hide plays the scale-out animation.</summary>
    public bool HideWithAni { get; private set; }

    protected override UILayer Layer => UILayer.Low;

    // Resolved when made (see Resolve).
    private ScreenLinks _links = null!;
    private PlayerPrefsManager _prefs = null!;
    private DatabaseMgr _database = null!;

    protected override void Resolve(GameContext context)
    {
        _links = context.Singleton<ScreenLinks>();
        _prefs = context.Singleton<PlayerPrefsManager>();
        _database = context.Singleton<DatabaseMgr>();
    }

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        Submit = Btn("Submit");
        HomeBtn = Btn("HomeBtn");
        CancelBtn = Btn("CancelBtn");
        InputName = Get<TextInput>("InputName");
        // Enter in the name field is the OK button, as in any form.
        InputName.Submitted += _ => OnClick(Submit);
    }

    public override GameObject? DefaultFocus => InputName.GameObject;

    /// <summary>Back closes the panel, leaving the board behind it (the nickname can be chosen another time).</summary>
    public override bool OnBack() => Press(CancelBtn);

    /// <summary>Not empty, not only spaces, not the text "null", and within both limits of <see cref="NicknameRule"/>.</summary>
    public static bool Accepts(string name) => NicknameRule.Accepts(name);

    protected override void Refresh()
    {
        AnimationUtility.ScaleShowAnimation(Root.Transform, null);
        InputName.Text = "";
        HideWithAni = false;
        // Typing goes to the name at once, so a keyboard player need not find the field first.
        UIEventSystem.Of(World).Focus(InputName);
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name == Submit.Name)
        {
            Sound("Open");
            var name = InputName.Text;
            if (!Accepts(name)) return;
            HideWithAni = true;
            var prefs = _prefs;
            prefs.PlayerNickname = name;
            prefs.SetedNickname = 1;
            // Cleared once the server has it: a game closed before that sends it at the next start.
            prefs.NicknameNotOnServer = 1;
            _database.UpdateNickname();
            UIManager.HideUI(UITagType.UINickname);
        }
        else if (go.Name == CancelBtn.Name)
        {
            UIManager.HideUI(UITagType.UINickname);
            Sound("Hide");
        }
        else if (go.Name == HomeBtn.Name)
        {
            UIManager.HideUI(UITagType.UINickname);
            UIManager.HideUI(UITagType.UIRank);
            UIManager.ShowUI(UITagType.UIStart);
            Sound("Hide");
            _links.Ads.ShowInterstitial();
        }
    }

    public override void OnHide()
    {
        if (ThisPanel == null) return;
        // Kept in a local for the callback, which runs when the animation ends.
        var panel = ThisPanel;
        if (HideWithAni)
        {
            HideWithAni = false;
            AnimationUtility.ScaleHideAnimation(Root.Transform, () =>
            {
                panel.SetActive(false);
                // The scale is put back after the panel is off, so the jump to full size is not
                // seen.
                Root.Transform.LocalScale = Vector3.One;
            });
            return;
        }
        // Undoes a scale that an unfinished show animation may have left on Root.
        Root.Transform.LocalScale = Vector3.One;
        panel.SetActive(false);
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(920, 820), new Vector2(0, 80)));
        var card = k.Card(root, "Card", new Vector2(900, 780), Vector2.Zero).RectTransform;
        LanguageSetting.For(k.Ribbon(card, "Ribbon", "Nickname", ButtonColor.Purple, 640), "Nickname");
        const string body = "Choose the name other players see on the leaderboard.";
        LanguageSetting.For(UIKit.Body(root, "BodyText", body, 50, new Vector2(780, 170), new Vector2(0, 170)), body);
        var input = TextInput.Create(root, "InputName", new Vector2(760, 130), 58, "Your name", new Vector2(0, -10), k.Art.Pill);
        input.CharacterLimit = MaxLength;
        input.CodePointLimit = NicknameRule.MaxCodePoints;
        input.TextComponent!.Color = Color.White;
        input.TextComponent.Bold = true;
        input.Placeholder!.Color = new Color(1f, 1f, 1f, 0.55f);
        UITextStyle.Display.Apply(input.Placeholder, 58).Wrap = false;
        LanguageSetting.For(input.Placeholder, "Your name");
        k.Name(input);
        var submit = k.Name(k.Button(root, "Submit", ButtonColor.Green, new Vector2(460, 170), new Vector2(0, -240), null, "OK", null, 76));
        var label = submit.GetComponentInChildren<Text>(includeInactive: true)!;
        label.GameObject.Name = "SubmitText";
        LanguageSetting.For(label, "OK");
        k.Name(k.IconButton(root, "CancelBtn", ButtonColor.Red, UIIcon.Close, new Vector2(-70, -70), UIKit.TopRight, side: 120));
        k.Name(k.IconButton(k.Root, "HomeBtn", ButtonColor.Blue, UIIcon.Home, new Vector2(UIKit.SafeMargin + 75, -UIKit.SafeMargin - 100), UIKit.TopLeft));
    }
}

/*
 * Runs the home panel from its first fade to the choice of the next screen. Resolve fetches the
 * shared services and BindUIObjects finds, by name, the objects that BuildTemplate laid out, so a
 * name changed in one must change in the other. AfterCreate starts the fade and the music, while
 * Refresh fills in the level, the rank button and the privacy tip. The tip's visibility is also
 * read when the fade ends, where it decides whether the banner starts. Taps arrive in OnClick,
 * which compares object names and opens the matching panel.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Analytics;
using Game.App;

namespace Game.UI.Screens;

/// <summary>
/// The home screen: fades in from black, shows the level to play, and offers start, settings, rank,
/// the car collection ("My cars"), quit and the privacy notice. Back asks whether to quit.
/// </summary>
public sealed class UIStart : UIPanelBase
{
    /// <summary>
    /// Store key for the privacy tip: 0 or absent means not shown yet, and Refresh writes 1 once it
    /// has been.
    /// </summary>
    public const string PrivacyKey = "Privacy_ShowedPrivacyTip";

    public GameObject Root = null!;
    public CanvasGroup BlackImg = null!;
    public GameObject StartBtn = null!;
    public Text LevelText = null!;
    public GameObject SettingBtn = null!;
    public GameObject PrivacyTip = null!;
    public GameObject RankBtn = null!;
    public GameObject MyCarsBtn = null!;
    public GameObject QuitBtn = null!;
    public GameObject ReplaysBtn = null!;
    public CoinCounterView PlayerCoin = null!;

    protected override UILayer Layer => UILayer.Low;

    // Resolved when made (see Resolve).
    private ScreenLinks _links = null!;
    private PlayerPrefsManager _prefs = null!;
    private GameEventMgr _analytics = null!;
    private RemoteConfigMgr _remote = null!;

    protected override void Resolve(GameContext context)
    {
        _links = context.Singleton<ScreenLinks>();
        _prefs = context.Singleton<PlayerPrefsManager>();
        _analytics = context.Singleton<GameEventMgr>();
        _remote = context.Singleton<RemoteConfigMgr>();
    }

        protected override void BindUIObjects()
    {
        Root = Obj("Root");
        BlackImg = Get<CanvasGroup>("BlackImg");
        StartBtn = Btn("StartBtn");
        LevelText = Get<Text>("LevelText");
        SettingBtn = Btn("SettingBtn");
        PrivacyTip = Btn("PrivacyTip");
        RankBtn = Btn("RankBtn");
        MyCarsBtn = Btn("MyCarsBtn");
        QuitBtn = Btn("QuitBtn");
        ReplaysBtn = Btn("ReplaysBtn");
        PlayerCoin = Get<CoinCounterView>("PlayerCoin");
    }

    public override GameObject? DefaultFocus => StartBtn;

    /// <summary>
    /// Back goes through the quit button instead of opening the dialog itself, so the two share the
    /// UIQuit branch of OnClick.
    /// </summary>
    public override bool OnBack() => Press(QuitBtn);

    protected override void AfterCreate()
    {
        BlackImg.GameObject.SetActive(true);
        // The cover must be opaque before the tween starts, since the fade only names its end
        // value, 0, reached after one second.
        BlackImg.Alpha = 1f;
        Tween.Fade(BlackImg, 0f, 1f).SetEase(Ease.Linear).SetLink(BlackImg.GameObject).OnComplete(() =>
        {
            _analytics.OnFirstOpenAfterLoad();
            // The banner is held back while the privacy tip is up. This is checked when the fade
            // ends, not when it is set up, so it sees what Refresh decided in the meantime.
            if (!PrivacyTip.ActiveSelf) _links.Ads.StartBanner();
            // Switched off when clear, so an invisible cover does not stay active over the
            // buttons.
            BlackImg.GameObject.SetActive(false);
        });
        // An id of 0 means no music is started here; an id of 3 plays "qel_bgm3".
        int bgm = _remote.cfg_bgm_id();
        if (bgm != 0) Music.PlayBGM("qel_bgm" + bgm.ToString(System.Globalization.CultureInfo.InvariantCulture), 1f);
    }

    protected override void Refresh()
    {
        // The read must come before the write below. On a first run the key is missing, so 0 shows
        // the tip and 1 is stored; the next Refresh reads 1 and hides it. Showing the tip is what
        // counts as seen, with no tap needed.
        PrivacyTip.SetActive(World.Store.GetInt(PrivacyKey, 0) == 0);
        World.Store.SetInt(PrivacyKey, 1);
        SetLocalised(LevelText, "Level", " " + _prefs.CurrentShowLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Rank is hidden on level 1 and appears from level 2.
        RankBtn.SetActive(_prefs.CurrentShowLevel > 1);
    }

    /// <summary>
    /// Repeats the rule of Refresh each frame, so the button follows a level that changes while the
    /// panel is up. Keep the two conditions the same.
    /// </summary>
    public override void Update() => RankBtn.SetActive(_prefs.CurrentShowLevel > 1);

    public override void OnClick(GameObject go)
    {
        // Buttons are told apart by name, not by reference, so each needs a name of its own within
        // this panel.
        if (go.Name == StartBtn.Name)
        {
            UIManager.HideUI(UITagType.UIStart);
            UIManager.ShowUI(UITagType.UIPlay);
            _links.Ads.ShowInterstitial();
            Sound("MainClick_3");
        }
        else if (go.Name == SettingBtn.Name)
        {
            UIManager.ShowUI(UITagType.UISetting);
        }
        else if (go.Name == PrivacyTip.Name)
        {
            OpenPrivacyPolicy(World);
        }
        else if (go.Name == RankBtn.Name)
        {
            UIManager.ShowUI(UITagType.UIRank);
        }
        else if (go.Name == ReplaysBtn.Name)
        {
            UIManager.ShowUI(UITagType.UIReplays);
        }
        else if (go.Name == MyCarsBtn.Name)
        {
            UIManager.HideUI(UITagType.UIStart);
            // Called on the type, not on _links; this panel is already hidden by then.
            ScreenLinks.OpenCollectionFromStart();
            Sound("MainClick_3");
        }
        else if (go.Name == QuitBtn.Name)
        {
            UIManager.ShowUI(UITagType.UIQuit);
            Sound("click");
        }
    }

    /// <summary>The privacy page that ships with the game, among the packaged resources.</summary>
    public const string ShippedPrivacyPage = "Privacy/privacy.html";

    /// <summary>
    /// Opens the privacy page of the setting "privacy.url" in the browser, or the page that ships
    /// with the game (what it stores and sends) when no address is set.
    /// </summary>
    public static bool OpenPrivacyPolicy(World world)
    {
        // Trimming makes a setting of only spaces count as unset, which falls through to the
        // shipped page.
        var url = world.Settings.Get("privacy.url", "").Trim();
        if (url.Length > 0) return world.Device.OpenUrl(url);
        var root = world.Resources.RootFolder;
        // Without a resource folder there is no path to build, so the failure is logged and
        // reported as false.
        if (root == null)
        {
            world.Log.Warning("Privacy page: no address set (privacy.url) and no packaged resources to open the shipped page from");
            return false;
        }
        return world.Device.OpenDocument(Path.Combine(root, ShippedPrivacyPage));
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        // Root holds the whole screen except the black cover, which is made beside it at the end.
        var root = k.Name(UIKit.Fill(k.Root, "Root"));

        var title = UIKit.Label(root, "Title", "TWIN LANES", 150, new Vector2(980, 200), new Vector2(0, -400), UIKit.Top,
            color: UIPalette.Gold, outline: UIPalette.Ink, outlineWidth: 12);
        title.Wrap = false;
        title.ShadowOffset = new Vector2(0, -12);
        UIKit.Label(root, "Tagline", "Divide. Merge. Rush!", 56, new Vector2(900, 90), new Vector2(0, -545), UIKit.Top).Wrap = false;
        k.Name(k.PillLabel(root, "LevelPill", "LevelText", "Level 1", new Vector2(440, 120), new Vector2(0, -700), UIKit.Top, 64));

        k.Name(k.IconButton(root, "SettingBtn", ButtonColor.Blue, UIIcon.Settings, new Vector2(-UIKit.SafeMargin - 75, -UIKit.SafeMargin - 100), UIKit.TopRight));
        k.Name(k.IconButton(root, "RankBtn", ButtonColor.Purple, UIIcon.Rank, new Vector2(UIKit.SafeMargin + 75, -UIKit.SafeMargin - 100), UIKit.TopLeft));
        CoinCounter.Build(k, root, "PlayerCoin", new Vector2(0, -UIKit.SafeMargin - 100), UIKit.Top);

        k.Name(k.Button(root, "StartBtn", ButtonColor.Green, new Vector2(620, 200), new Vector2(0, 470), UIKit.Bottom, "PLAY", UIIcon.Next, 92));
        // Beside PLAY: the car collection at any time, and quit (which asks first).
        k.Name(k.IconButton(root, "MyCarsBtn", ButtonColor.Orange, UIIcon.Car, new Vector2(UIKit.SafeMargin + 75, 470), UIKit.BottomLeft));
        k.Name(k.IconButton(root, "QuitBtn", ButtonColor.Red, UIIcon.Power, new Vector2(-UIKit.SafeMargin - 75, 470), UIKit.BottomRight));
        // Above the collection: the kept replays.
        k.Name(k.IconButton(root, "ReplaysBtn", ButtonColor.Purple, UIIcon.Replay, new Vector2(UIKit.SafeMargin + 75, 650), UIKit.BottomLeft));

        var privacy = UIKit.Img(root, "PrivacyTip", k.Art.Pill, Color.White, new Vector2(900, 156), new Vector2(0, 200), UIKit.Bottom, sliced: true);
        // The tip starts as a plain image, so taking taps and the press animation are added by
        // hand; BindUIObjects then looks it up with Btn like the buttons.
        privacy.RaycastTarget = true;
        privacy.GameObject.AddComponent<UIButtonAnimation>();
        // Two lines where a language needs them, inside the pill.
        UIKit.Label(privacy.RectTransform, "Notice", "By playing you agree to our Privacy Policy", 40, new Vector2(840, 140), Vector2.Zero,
            outlineWidth: 0, style: UITextStyle.Body with { Lines = 2 });
        k.Name(privacy.GameObject);

        var black = UIKit.Shade(k.Root, "BlackImg", Color.Black);
        // BindUIObjects asks for a CanvasGroup on "BlackImg", and AfterCreate fades that group, so
        // the component has to be added here.
        black.GameObject.AddComponent<CanvasGroup>();
        k.Name(black.GameObject);
    }
}

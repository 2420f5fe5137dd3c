/*
 * Shows a five-star rating prompt and decides when it may appear. RateMgr adds up play time and
 * shows the panel through UIManager, either when its conditions are met or at once when forced. On
 * the panel, Refresh puts the star question back to its starting state, a star tap goes through
 * OnClick to ChooseStars, and that swaps the question for the store buttons or the continue
 * button. BuildTemplate creates the objects that BindUIObjects later looks up, so the names in the
 * two must agree.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI.Screens;

/// <summary>
/// The rate prompt: five stars to tap; four or five lead to the store review, one to three to a
/// thank-you and continue. Its close button appears after 3 s of real time.
/// </summary>
public sealed class UIRate : UIPanelBase
{
    public GameObject Root = null!;
    public GameObject ClickRoot = null!;
    public GameObject Close = null!;
    public GameObject[] StarButtons = [];
    public GameObject RateRoot = null!;
    public GameObject RateUs = null!;
    public GameObject MaybeLater = null!;
    public GameObject ContinueRoot = null!;
    public GameObject ContinuePlay = null!;

    /// <summary>The five star transforms in order.</summary>
    public Transform[] Stars = [];

    /// <summary>Stars may still be chosen.</summary>
    public bool EnableClick;

    /// <summary>
    /// The scale loop on the fifth star; it runs from Refresh until a star is chosen.
    /// </summary>
    private ScaleLoopAni _pulse = null!;
    /// <summary>
    /// The pending timer that reveals Close. It is kept so that a new showing or a chosen star can
    /// cancel it.
    /// </summary>
    private DelayedCall? _showClose;

    protected override UILayer Layer => UILayer.High;

    // Resolved when made (see Resolve).
    private PlayerPrefsManager _prefs = null!;

    protected override void Resolve(GameContext context)
    {
        _prefs = context.Singleton<PlayerPrefsManager>();
    }

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        ClickRoot = Obj("ClickRoot");
        Close = Btn("Close");
        StarButtons = new GameObject[5];
        Stars = new Transform[5];
        for (int i = 0; i < 5; i++)
        {
            // Names count from one while the arrays count from zero, so Star_1 is index 0 and
            // Star_5 is index 4.
            StarButtons[i] = Btn("Star_" + (i + 1));
            Stars[i] = StarButtons[i].Transform;
        }
        RateRoot = Obj("RateRoot");
        RateUs = Btn("RateUs");
        MaybeLater = Btn("MaybeLater");
        ContinueRoot = Obj("ContinueRoot");
        ContinuePlay = Btn("ContinuePlay");
        // BuildTemplate adds the loop to the star at index 4 only, so moving it there means
        // changing this index as well.
        _pulse = StarButtons[4].GetComponent<ScaleLoopAni>()
            ?? throw new InvalidOperationException("The fifth star of UIRate has no ScaleLoopAni.");
    }

    /// <summary>Back closes the prompt once its close button shows.</summary>
    public override bool OnBack() => Press(Close);

    /// <summary>
    /// Undoes what ChooseStars changes, so that a second showing starts again with empty stars, the
    /// question visible and taps accepted.
    /// </summary>
    protected override void Refresh()
    {
        var tw = Tween;
        var rt = Root.Transform;
        // Stops a tween still running on the root, which would otherwise fight the new one over
        // the same scale.
        tw.KillTarget(rt);
        if (AnimationUtility.Calm(World))
        {
            AnimationUtility.PopIn(rt, 0.35f); // no overshoot
        }
        else
        {
            rt.LocalScale = Vector3.Zero;
            // Grows from zero to 1.15 in 0.35 s, then settles to 1 in 0.15 s, half a second in
            // all.
            tw.Sequence()
                .Append(tw.Scale(rt, 1.15f, 0.35f))
                .Append(tw.Scale(rt, 1f, 0.15f))
                .SetLink(Root);
        }
        Fill(0);
        _pulse.Enabled = true;
        Close.SetActive(false);
        EnableClick = true;
        ClickRoot.SetActive(true);
        RateRoot.SetActive(false);
        ContinueRoot.SetActive(false);
        // A timer left from an earlier showing would reveal Close before this showing's three
        // seconds are up.
        _showClose?.Kill();
        _showClose = tw.DelayedCall(3f, () => Close.SetActive(true), realTime: true);
        Sound("show");
    }

    /// <summary>
    /// Lights the first n stars by switching each star's first child: n = 3 shows the fill on
    /// indexes 0 to 2 and hides it on 3 and 4. Zero empties the whole row.
    /// </summary>
    private void Fill(int n)
    {
        for (int i = 0; i < Stars.Length; i++) Stars[i].Children[0].GameObject.SetActive(i < n);
    }

    /// <summary>
    /// Matches the pressed object by name, buttons first and then stars. A name that matches
    /// nothing is ignored.
    /// </summary>
    public override void OnClick(GameObject go)
    {
        var name = go.Name;
        if (name == Close.Name) Hide();
        else if (name == RateUs.Name)
        {
            // Without a GoogleRate in the context the review call is skipped and the panel still
            // closes.
            Context.Get<GoogleRate>()?.OpenReview();
            Hide();
        }
        else if (name == MaybeLater.Name) Hide();
        else if (name == ContinuePlay.Name) Hide();
        else
        {
            for (int i = 0; i < StarButtons.Length; i++)
            {
                if (name != StarButtons[i].Name) continue;
                // After a choice the stars stay on screen but EnableClick is false, so further
                // taps on them do nothing.
                if (EnableClick) ChooseStars(i + 1);
                return;
            }
        }
    }

    /// <summary>
    /// Accepts one rating per showing. With n = 4 RateRoot shows and ContinueRoot hides; with n = 3
    /// it is the other way round.
    /// </summary>
    private void ChooseStars(int n)
    {
        Fill(n);
        EnableClick = false;
        RateRoot.SetActive(n >= 4);
        ContinueRoot.SetActive(n < 4);
        ClickRoot.SetActive(false);
        // Close appears right away here, so the timer has nothing left to do.
        _showClose?.Kill();
        Close.SetActive(true);
        // The loop can be stopped at any point of its cycle, so the star is set back to its normal
        // size.
        Stars[4].LocalScale = Vector3.One;
        _pulse.Enabled = false;
        Sound("showstar");
    }

    private void Hide()
    {
        UIManager.HideUI(UITagType.UIRate);
        Sound("click");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(940, 1000), Vector2.Zero));
        var card = k.Card(root, "Card", new Vector2(920, 960), Vector2.Zero).RectTransform;
        k.Ribbon(card, "Ribbon", "RATE US", ButtonColor.Blue, 720);
        k.Name(k.IconButton(root, "Close", ButtonColor.Red, UIIcon.Close, new Vector2(-96, -96), UIKit.TopRight, side: 120));

        var ask = k.Name(UIKit.Node(root, "ClickRoot", new Vector2(860, 200), new Vector2(0, 230)));
        UIKit.Body(ask, "Question", "Enjoying the game?", 68, new Vector2(840, 90), new Vector2(0, 30)).Wrap = false;
        UIKit.Body(ask, "Hint", "Tap a star to rate it", 46, new Vector2(840, 70), new Vector2(0, -50)).Color = UIPalette.InkSoft;

        for (int i = 0; i < 5; i++)
        {
            // The centres are 165 apart around the middle: -330, -165, 0, 165 and 330.
            var star = UIKit.Img(root, "Star_" + (i + 1), k.Art.StarEmpty, Color.White, new Vector2(150, 150), new Vector2(-330 + i * 165, 10));
            star.RaycastTarget = true;
            // This has to remain the star's first child, because Fill switches Children[0].
            UIKit.Img(star.RectTransform, "Fill", k.Art.StarFull, Color.White, new Vector2(150, 150), Vector2.Zero);
            star.GameObject.AddComponent<UIButtonAnimation>();
            if (i == 4) star.GameObject.AddComponent<ScaleLoopAni>();
            k.Name(star.GameObject);
        }

        var rate = k.Name(UIKit.Node(root, "RateRoot", new Vector2(880, 360), new Vector2(0, -250)));
        // An offset of 480 inside a node at -250 puts the text at 230, the height of ClickRoot, so
        // it takes the place of the hidden question.
        UIKit.Body(rate, "Thanks", "Thank you! Would you rate us in the store?", 60, new Vector2(820, 180), new Vector2(0, 480));
        k.Name(k.Button(rate, "RateUs", ButtonColor.Green, new Vector2(440, 170), new Vector2(-230, -60), null, "RATE", null, 70));
        k.Name(k.Button(rate, "MaybeLater", ButtonColor.Grey, new Vector2(440, 170), new Vector2(230, -60), null, "LATER", null, 70));

        var cont = k.Name(UIKit.Node(root, "ContinueRoot", new Vector2(880, 360), new Vector2(0, -250)));
        UIKit.Body(cont, "Thanks", "Thanks for your feedback!", 64, new Vector2(820, 180), new Vector2(0, 480));
        k.Name(k.Button(cont, "ContinuePlay", ButtonColor.Green, new Vector2(620, 170), new Vector2(0, -60), null, "CONTINUE", UIIcon.Next, 70));
    }
}

/// <summary>Decides when to ask for a rating: at most once every 90 s of play until the player has rated.</summary>
public sealed class RateMgr : Component
{
    public static RateMgr? Instance => GameContext.Find<RateMgr>();

    /// <summary>
    /// Seconds counted since this component was created or last showed the prompt; the count is
    /// held in memory only.
    /// </summary>
    public float PassedTime;

    private PlayerPrefsManager _prefs = null!;

    protected override void OnCreate()
    {
        _prefs = GameContext.Of(World).Singleton<PlayerPrefsManager>();
        GameContext.Of(World).Register(this);
        PassedTime = 0f;
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    protected override void OnFrame() => PassedTime += World.Time.DeltaTime;

    /// <summary>
    /// Both conditions must hold: at 89 s the answer is no, and at 90 s it is yes only while the
    /// stored Rated is 0.
    /// </summary>
    public bool EnableRate() => PassedTime >= 90f && _prefs.Rated == 0;

    public void Rate()
    {
        if (!EnableRate()) return;
        PassedTime = 0f;
        UIManager.ShowUI(UITagType.UIRate);
    }

    /// <summary>
    /// Skips the checks of EnableRate but still restarts the count, so Rate will not ask again for
    /// another 90 s.
    /// </summary>
    public void ForceRate()
    {
        PassedTime = 0f;
        UIManager.ShowUI(UITagType.UIRate);
    }
}

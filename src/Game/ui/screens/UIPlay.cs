/*
 * Shows the state of the current run over the play field and turns presses into calls on the run
 * controller. Refresh puts the screen back to the start of a run; from then on Update reads the
 * run's state each frame to switch the hint, the mask and the skip button, while ShowRate,
 * UpdateBoostProgress and UpdateTouchedOil take what is pushed in from outside. The run must
 * already be set up when Refresh reads its level numbers. BindUIObjects and OnClick work by the
 * object names given in BuildTemplate, so a name has to change in both places.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Analytics;
using Game.App;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Run;

namespace Game.UI.Screens;

/// <summary>
/// The in-run screen: level number, tap-to-play hint, home and settings, the fuel counter and the
/// rush bar, the skip button of a long rush and the near-miss pop-up. Driven by the run controller.
/// </summary>
public sealed class UIPlay : UIPanelBase
{
    public GameObject Root = null!;
    public GameObject PlayTip = null!;
    public GameObject HomeBtn = null!;
    public Text LevelText = null!;
    public GameObject PlayMask = null!;
    public GameObject SettingBtn = null!;
    public GameObject SkipRush = null!;
    public PlayRate PlayRate = null!;
    public GameObject BoostProgress = null!;
    public FillAmountBaseRect BoosSlider = null!;
    public GameObject OilTip = null!;
    public Text TouchedOilCount = null!;

    /// <summary>
    /// Seconds spent in TriggerEnd since Refresh, paused frames left out; it stops growing once
    /// ShowedSkipBtn is set.
    /// </summary>
    public float SkipRushPassedTime;
    public bool ShowedSkipBtn;
    /// <summary>
    /// Seconds of play since Refresh, used to hold the frame-rate sample back for the first 5.
    /// </summary>
    public float FrameListenerPassedTime;
    /// <summary>
    /// Set when the frame rate has been reported, which limits the report to one for each Refresh.
    /// </summary>
    public bool GetedFrame;
    /// <summary>
    /// Frames counted in the sample; together with FramePassedTime it gives the rate.
    /// </summary>
    public int FrameCount;
    public float FramePassedTime;

    protected override UILayer Layer => UILayer.Low;

    // Resolved when made (see Resolve).
    private ScreenLinks _links = null!;
    private PlayerPrefsManager _prefs = null!;
    private GameEventMgr _analytics = null!;

    protected override void Resolve(GameContext context)
    {
        _links = context.Singleton<ScreenLinks>();
        _prefs = context.Singleton<PlayerPrefsManager>();
        _analytics = context.Singleton<GameEventMgr>();
    }

    /// <summary>
    /// Read through the links at each use instead of being kept in Resolve, so the screen follows
    /// the run that ScreenLinks holds at that moment.
    /// </summary>
    private IRunControl Run => _links.Run;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        PlayTip = Obj("PlayTip");
        HomeBtn = Btn("HomeBtn");
        LevelText = Get<Text>("LevelText");
        PlayMask = Obj("PlayMask");
        SettingBtn = Btn("SettingBtn");
        SkipRush = Btn("SkipRush");
        PlayRate = Get<PlayRate>("PlayRate");
        BoostProgress = Obj("BoostProgress");
        BoosSlider = Get<FillAmountBaseRect>("BoosSlider");
        OilTip = Obj("OilTip");
        TouchedOilCount = Get<Text>("TouchedOilCount");
    }

    /// <summary>Over the play field Space, Enter and the south button are the run's, not a button's.</summary>
    public override bool KeysPressDefault => false;

    /// <summary>
    /// Puts this panel on the shared links, where code that holds them can reach its public update
    /// methods.
    /// </summary>
    protected override void AfterCreate() => _links.PlayScreen = this;

    /// <summary>Back in a run pauses it (the pause panel opens over the run); once the run has ended it does nothing.</summary>
    public override bool OnBack() => Run.Pause(PauseReason.Asked);

    protected override void Refresh()
    {
        // PlayingLv decides about the guide while the label below prints ShowingLv; the two
        // numbers are separate and must not be swapped.
        if (Run.PlayingLv == 1) UIManager.ShowUI(UITagType.UIGuide);
        SetLocalised(LevelText, "Level", " " + Run.ShowingLv.ToString(CultureInfo.InvariantCulture));
        PlayTip.SetActive(true);
        PlayMask.SetActive(false);
        // The pause panel's restart shows this screen after Init and counts on this line to unlock
        // the new run.
        Run.LockGame = false;
        SkipRush.SetActive(false);
        // The timers and flags below belong to one run. Left over from the last one, they would
        // keep the skip button from appearing and the frame rate from being reported.
        SkipRushPassedTime = 0f;
        ShowedSkipBtn = false;
        FrameListenerPassedTime = 0f;
        GetedFrame = false;
        FrameCount = 0;
        FramePassedTime = 0f;
        // The rush bar and the fuel counter share one place. UpdateBoostProgress swaps the counter
        // for the bar, and this is where the counter comes back.
        BoostProgress.SetActive(false);
        BoosSlider.FillAmount = 1f;
        OilTip.SetActive(true);
        TouchedOilCount.Value = "x0";
        _links.Ads.StartBanner();
    }

    public override void Update()
    {
        var run = Run;
        // A paused run's screen stands still with it: the skip button's wait and the frame-rate sample count play only.
        if (run.Paused) return;
        var state = run.GameState;
        float dt = World.Time.DeltaTime;
        PlayTip.SetActive(state == GameState.WaitingToStart);
        // On from the moment the end is triggered until the next run, so it also covers the whole
        // rush.
        PlayMask.SetActive(state is GameState.TriggerEnd or GameState.Finished or GameState.Failed);
        if (state == GameState.TriggerEnd && !ShowedSkipBtn)
        {
            SkipRushPassedTime += dt;
            // The flag goes up before the button is shown, so ShowSkipRush runs once; a second
            // call would set the scale back to zero and start the growth again.
            if (SkipRushPassedTime >= 10f)
            {
                ShowedSkipBtn = true;
                ShowSkipRush();
            }
        }
        // The first 5 seconds of play are not measured. After them about one second of frames is
        // counted, beginning with the frame that crosses the limit.
        if (state == GameState.Playing && !GetedFrame)
        {
            FrameListenerPassedTime += dt;
            if (FrameListenerPassedTime >= 5f)
            {
                FramePassedTime += dt;
                FrameCount++;
                if (FramePassedTime >= 1f)
                {
                    GetedFrame = true;
                    // Divides by the time really passed, since the last frame overshoots the
                    // second: 58 frames in 1.01 s give 57.4, reported as 57.
                    _analytics.GameFrame(Run.ShowingLv, MathF.Floor(FrameCount / FramePassedTime));
                }
            }
        }
    }

    /// <summary>
    /// Grows the button from nothing to full size in 0.35 s; the link ties the tween to the
    /// button's object.
    /// </summary>
    private void ShowSkipRush()
    {
        SkipRush.SetActive(true);
        SkipRush.Transform.LocalScale = Vector3.Zero;
        Tween.Scale(SkipRush.Transform, 1f, 0.35f).SetLink(SkipRush);
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name == HomeBtn.Name)
        {
            // Home leaves the run only while it is being played; in other states the press just
            // makes its sound.
            if (Run.GameState == GameState.Playing)
            {
                // Reported before Init, which sets up the stored current level and so may change
                // PlayingLv.
                _analytics.TapHome(Run.PlayingLv);
                UIManager.HideUI(UITagType.UIPlay);
                UIManager.ShowUI(UITagType.UIStart);
                Run.Init(_prefs.CurrentLevel);
                _links.Ads.ShowInterstitial();
            }
            Sound("click");
        }
        else if (go.Name == SettingBtn.Name)
        {
            UIManager.ShowUI(UITagType.UISetting);
        }
        else if (go.Name == SkipRush.Name)
        {
            Run.StopRush();
        }
    }

    // ---- called by the run ---------------------------------------------------------

    /// <summary>A near miss: badge <paramref name="rate"/> (0 perfect, 1 unbelievable), the score, the combo (shown from 2) and the fuel bonus.</summary>
    public void ShowRate(int rate, int score, int combo, float oilRate)
    {
        PlayRate.ShowRate(rate);
        PlayRate.ShowScoreText(score);
        PlayRate.ShowOilInfo(oilRate);
        if (combo > 1) PlayRate.ShowComboText(combo);
    }

    /// <summary>The rush bar at <paramref name="rate"/> (1 full, 0 empty), in place of the fuel counter.</summary>
    public void UpdateBoostProgress(float rate)
    {
        // Switches the two displays on every call, so the rush needs no separate start call; a
        // rate of 0.25 leaves a quarter of the bar.
        BoostProgress.SetActive(true);
        OilTip.SetActive(false);
        BoosSlider.FillAmount = rate;
    }

    /// <summary>
    /// Takes the total, not the increase: 3 shows "x3" whatever stood there before. The invariant
    /// culture keeps the digits alike in every language.
    /// </summary>
    public void UpdateTouchedOil(int count) => TouchedOilCount.Value = "x" + count.ToString(CultureInfo.InvariantCulture);

    public static void BuildTemplate(GameObject go)
    {
        // What BindUIObjects looks up is passed through k.Name here; the remaining nodes are
        // decoration or are handed over by direct reference.
        var k = UIKit.Begin(go);
        var root = k.Name(UIKit.Fill(k.Root, "Root"));
        // Offsets from a top anchor are negative downwards; the top row shares this height and the
        // fuel display hangs 140 below it.
        float topY = -UIKit.SafeMargin - 100;

        var tip = k.Name(UIKit.Node(root, "PlayTip", new Vector2(900, 420), new Vector2(0, 420), UIKit.Bottom));
        var hand = UIKit.Img(tip, "Hand", k.Art.Icon(UIIcon.Hand), Color.White, new Vector2(190, 190), new Vector2(0, 90));
        hand.GameObject.AddComponent<ScaleLoopAni>();
        UIKit.Label(tip, "TapText", "TAP TO PLAY", 88, new Vector2(880, 130), new Vector2(0, -100)).Wrap = false;

        // Clear in colour, so the player sees nothing change when Update switches it.
        var mask = UIKit.Shade(root, "PlayMask", Color.Clear);
        k.Name(mask.GameObject);

        k.Name(k.IconButton(root, "HomeBtn", ButtonColor.Blue, UIIcon.Home, new Vector2(UIKit.SafeMargin + 75, topY), UIKit.TopLeft));
        k.Name(k.IconButton(root, "SettingBtn", ButtonColor.Blue, UIIcon.Settings, new Vector2(-UIKit.SafeMargin - 75, topY), UIKit.TopRight));
        k.Name(k.PillLabel(root, "LevelPill", "LevelText", "Level 1", new Vector2(420, 120), new Vector2(0, topY), UIKit.Top, 62));

        // Fuel counter, replaced by the rush bar once the rush starts.
        var oil = k.Name(UIKit.Img(root, "OilTip", k.Art.Pill, Color.White, new Vector2(280, 100), new Vector2(0, topY - 140), UIKit.Top, sliced: true).RectTransform);
        UIKit.Img(oil, "FuelIcon", k.Art.Fuel, Color.White, new Vector2(80, 80), new Vector2(-80, 2));
        var count = UIKit.Label(oil, "TouchedOilCount", "x0", 56, new Vector2(150, 80), new Vector2(40, 0));
        count.Wrap = false;
        count.Alignment = TextAlign.Left;
        k.Name(count);

        // Stands at the same offset as OilTip, which is why the two must not be active together.
        var boost = k.Name(UIKit.Node(root, "BoostProgress", new Vector2(700, 90), new Vector2(0, topY - 140), UIKit.Top));
        UIKit.Img(boost, "Track", k.Art.Bar, UIPalette.Ink, new Vector2(640, 64), new Vector2(30, 0), sliced: true);
        // The clip node masks the fill to 624 x 48. FillAmountBaseRect sits on the clip but works
        // on the fill's rectangle, and the shine, being a child of the fill, goes with it.
        var clip = UIKit.Node(boost, "BoosSlider", new Vector2(624, 48), new Vector2(30, 0));
        clip.GameObject.AddComponent<RectMask>();
        var fill = UIKit.Img(clip, "Fill", k.Art.Bar, UIPalette.Fuel, new Vector2(624, 48), Vector2.Zero, sliced: true);
        UIKit.Img(fill.RectTransform, "Shine", k.Art.Bar, new Color(1, 1, 1, 0.35f), new Vector2(600, 12), new Vector2(0, 12), sliced: true);
        clip.GameObject.AddComponent<FillAmountBaseRect>().Rect = fill.RectTransform;
        k.Name(clip);
        UIKit.Img(boost, "FuelIcon", k.Art.Fuel, Color.White, new Vector2(96, 96), new Vector2(-300, 4));

        BuildRate(k, root);

        var skip = k.Name(k.Button(root, "SkipRush", ButtonColor.Orange, new Vector2(520, 160), new Vector2(-UIKit.SafeMargin - 260, 300),
            UIKit.BottomRight, "SKIP", UIIcon.Skip, 68));
        // Hidden until Update has counted 10 seconds of rush.
        skip.SetActive(false);
    }

    /// <summary>
    /// Builds the near-miss pop-up and wires the PlayRate fields directly, so only its outer node
    /// needs a registered name.
    /// </summary>
    private static void BuildRate(UIKit k, RectTransform root)
    {
        var area = k.Name(UIKit.Node(root, "PlayRate", new Vector2(1000, 520), new Vector2(0, 300)));
        var rate = area.GameObject.AddComponent<PlayRate>();
        var rr = UIKit.Node(area, "RateRoot", new Vector2(1000, 520), Vector2.Zero);
        rate.RateRoot = rr;
        var perfect = UIKit.Label(rr, "Perfect", "PERFECT!", 130, new Vector2(980, 170), new Vector2(0, 130),
            color: UIPalette.Gold, outline: UIPalette.Ink, outlineWidth: 11);
        var unbelievable = UIKit.Label(rr, "Unbelievable", "UNBELIEVABLE!", 120, new Vector2(980, 170), new Vector2(0, 130),
            color: UIPalette.Pink, outline: UIPalette.Ink, outlineWidth: 11);
        // Both badges stand on the same spot, so they start hidden and one is picked for each near
        // miss.
        foreach (var b in new[] { perfect, unbelievable })
        {
            b.Wrap = false;
            b.ShadowOffset = new Vector2(0, -10);
            b.GameObject.SetActive(false);
        }
        // The order matches the rate numbers passed to ShowRate: 0 is PERFECT!, 1 is
        // UNBELIEVABLE!.
        rate.RateTrfs = [perfect.GameObject, unbelievable.GameObject];
        var combo = UIKit.Label(rr, "ComboText", "Combo x2", 72, new Vector2(700, 100), new Vector2(0, 10));
        combo.GameObject.SetActive(false);
        rate.ComboText = combo;
        var bonus = UIKit.Img(rr, "FuelBonus", k.Art.Pill, Color.White, new Vector2(420, 96), new Vector2(0, -100), sliced: true);
        UIKit.Img(bonus.RectTransform, "FuelIcon", k.Art.Fuel, Color.White, new Vector2(72, 72), new Vector2(-150, 2));
        var oilText = UIKit.Label(bonus.RectTransform, "OilRateText", "Fuel +5%", 54, new Vector2(300, 80), new Vector2(36, 0));
        oilText.Wrap = false;
        bonus.GameObject.SetActive(false);
        rate.OilTip = bonus.GameObject;
        rate.OilRateText = oilText;
        var score = UIKit.Label(rr, "ScoreText", "Score +0", 60, new Vector2(600, 90), new Vector2(0, -200));
        score.GameObject.SetActive(false);
        rate.ScoreText = score;
    }
}

/*
 * Presents a failed run and sends the player on: home, another try, or a replay of that run.
 * Resolve supplies the shared services and BindUIObjects the objects, looked up by the same
 * strings that BuildTemplate uses as names, so a rename has to be made in both. Refresh fills the
 * panel when it is shown, and OnClick tells the buttons apart by object name. The level to play
 * next comes from the stored preferences, while the level reported to analytics comes from the run
 * control.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Analytics;
using Game.App;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Core.Replays;

namespace Game.UI.Screens;

/// <summary>The failed pop-up: the level number, home and retry.</summary>
public sealed class UIFailed : UIPanelBase
{
    public GameObject Root = null!;
    public GameObject HomeBtn = null!;
    public GameObject RetryBtn = null!;
    public GameObject ReplayBtn = null!;
    public Text LevelText = null!;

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

    private IRunControl Run => _links.Run;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        HomeBtn = Btn("HomeBtn");
        RetryBtn = Btn("RetryBtn");
        ReplayBtn = Btn("ReplayBtn");
        LevelText = Get<Text>("LevelText");
    }

    public override GameObject? DefaultFocus => RetryBtn;

    public override bool OnBack() => Press(HomeBtn);

    protected override void Refresh()
    {
        // On the way back from a replay the panel keeps the text and button state of its earlier
        // showing, and neither the fail sound nor the advertisement is repeated.
        if (_links.BackFromReplay) return;
        LevelText.Value = "Level " + Run.ShowingLv.ToString(CultureInfo.InvariantCulture);
        Sound("Fail");
        // The pattern is false both for a missing recording (null) and for a run that was
        // finished, so the button shows only for a recorded run that ended in failure.
        ReplayBtn.SetActive(ReplayRecorder.Of(World).LastRun() is { Finished: false });
        _links.Ads.ShowPopAdOnFaile();
    }

    public override void OnClick(GameObject go)
    {
        var run = Run;
        int current = _prefs.CurrentLevel;
        if (go.Name == HomeBtn.Name)
        {
            _analytics.TapHome(run.PlayingLv);
            UIManager.HideUI(UITagType.UIFailed);
            UIManager.ShowUI(UITagType.UIStart);
            run.Init(current);
        }
        else if (go.Name == RetryBtn.Name)
        {
            // Reported before Init is called, so the event takes PlayingLv as the failed run left
            // it.
            _analytics.RetryGame(run.PlayingLv);
            // Init comes before UIPlay is shown, so the play panel opens on a run that is already
            // set up.
            run.Init(current);
            UIManager.HideUI(UITagType.UIFailed);
            UIManager.ShowUI(UITagType.UIPlay);
        }
        else if (go.Name == ReplayBtn.Name)
        {
            // Watching the run again: no advertisement, and back here afterwards.
            Sound("MainClick_3");
            // Tested again at the click, which also yields the path; without an unfinished
            // recording the click only makes its sound. The tag names the panel to return to.
            if (ReplayRecorder.Of(World).LastRun() is { Finished: false } last) ReplayWatch.Of(World).Watch(last.Path, UITagType.UIFailed);
            return;
        }
        else
        {
            return;
        }
        _links.Ads.ShowPopAdOnFaile();
        Sound("MainClick_3");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(940, 1000), new Vector2(0, 150)));
        var card = k.Card(root, "Card", new Vector2(900, 900), Vector2.Zero).RectTransform;
        k.Ribbon(card, "Ribbon", "FAILED", ButtonColor.Red, 600);
        var level = UIKit.Body(root, "LevelText", "Level 1", 96, new Vector2(760, 130), new Vector2(0, 210));
        level.Wrap = false;
        k.Name(level);
        UIKit.Img(root, "Wreck", k.Art.Icon(UIIcon.Close), UIPalette.Red, new Vector2(150, 150), new Vector2(0, 40));
        UIKit.Body(root, "Hint", "Your car was wrecked. Try again!", 50, new Vector2(800, 80), new Vector2(0, -90)).Color = UIPalette.InkSoft;
        k.Name(k.IconButton(root, "HomeBtn", ButtonColor.Blue, UIIcon.Home, new Vector2(-345, -280), side: 160));
        k.Name(k.IconButton(root, "ReplayBtn", ButtonColor.Purple, UIIcon.Replay, new Vector2(-170, -280), side: 160));
        k.Name(k.Button(root, "RetryBtn", ButtonColor.Green, new Vector2(460, 188), new Vector2(145, -280), null, "RETRY", UIIcon.Retry, 80));
        // Below the card, clear of the banner strip at the bottom.
        k.Name(Ads.PromotionSlot.Build(k.Root, "PromotionSlot", new Vector2(800, 450), new Vector2(0, 185 + 225), UIKit.Bottom).GameObject);
    }
}

using System.Numerics;
using Engine;
using Game.Analytics;
using Game.App;
using Game.Core.Run;

namespace Game.UI.Screens;

/// <summary>
/// Over a paused run (the back key in a run, the window gone, the gamepad unplugged): resume it,
/// restart the level, go home or open the settings. The run stands still on its step while this
/// shows; restart and home set a level up again, which ends the paused run banking nothing. It
/// asks for no advertisement: a pause is no place for one.
/// </summary>
public sealed class UIPause : UIPanelBase
{
    public GameObject Root = null!;
    public GameObject ResumeBtn = null!;
    public GameObject RestartBtn = null!;
    public GameObject HomeBtn = null!;
    public GameObject SettingBtn = null!;

    /// <summary>Above the in-run screen and the first-play guide; the settings it opens come above it.</summary>
    protected override UILayer Layer => UILayer.High;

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

    public override GameObject? DefaultFocus => ResumeBtn;

    private IRunControl Run => _links.Run;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        ResumeBtn = Btn("ResumeBtn");
        RestartBtn = Btn("RestartBtn");
        HomeBtn = Btn("HomeBtn");
        SettingBtn = Btn("SettingBtn");
    }

    protected override void Refresh() => AnimationUtility.ScaleShowAnimation(Root.Transform, null);

    /// <summary>Back again goes on with the run.</summary>
    public override bool OnBack() => Press(ResumeBtn);

    public override void OnClick(GameObject go)
    {
        var run = Run;
        if (go.Name == ResumeBtn.Name)
        {
            UIManager.HideUI(UITagType.UIPause);
            run.Resume();
        }
        else if (go.Name == RestartBtn.Name)
        {
            _analytics.RetryGame(run.PlayingLv);
            UIManager.HideUI(UITagType.UIPause);
            run.Init(run.PlayingLv);
            // The in-run screen takes the new run as it takes every run: its counters afresh, the run unlocked.
            UIManager.ShowUI(UITagType.UIPlay);
        }
        else if (go.Name == HomeBtn.Name)
        {
            _analytics.TapHome(run.PlayingLv);
            UIManager.HideUI(UITagType.UIPause);
            UIManager.HideUI(UITagType.UIPlay);
            UIManager.ShowUI(UITagType.UIStart);
            run.Init(_prefs.CurrentLevel);
        }
        else if (go.Name == SettingBtn.Name)
        {
            UIManager.ShowUI(UITagType.UISetting);
        }
        else
        {
            return;
        }
        Sound("click");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(920, 1120), Vector2.Zero));
        var card = k.Card(root, "Card", new Vector2(900, 1080), new Vector2(0, -20)).RectTransform;
        // Every text here is a row of the language table, so the template follows the player's language.
        k.Ribbon(card, "Ribbon", "PAUSED", ButtonColor.Blue, 640);
        var size = new Vector2(680, 180);
        k.Name(k.Button(root, "ResumeBtn", ButtonColor.Green, size, new Vector2(0, 250), null, "RESUME", UIIcon.Next, 72));
        k.Name(k.Button(root, "RestartBtn", ButtonColor.Orange, size, new Vector2(0, 40), null, "RESTART", UIIcon.Retry, 64));
        k.Name(k.Button(root, "HomeBtn", ButtonColor.Blue, size, new Vector2(0, -170), null, "HOME", UIIcon.Home, 64));
        k.Name(k.Button(root, "SettingBtn", ButtonColor.Purple, size, new Vector2(0, -380), null, "SETTINGS", UIIcon.Settings, 64));
    }
}

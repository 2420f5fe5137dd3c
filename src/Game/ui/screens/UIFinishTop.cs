/*
 * Runs the bar above a finished run, showing its level and leading home. Refresh writes the level
 * number and asks for an advertisement, and the home button hands the run's new cars to the
 * showroom before the run is initialised again. The back action presses the same button, so both
 * ways out share the steps in OnClick.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Analytics;
using Game.App;
using Game.Core.GameStruct;
using Game.Core.Run;

namespace Game.UI.Screens;

/// <summary>The top bar of a finished run: the level number and a home button.</summary>
public sealed class UIFinishTop : UIPanelBase
{
    public GameObject Root = null!;
    public Text LevelText = null!;
    public GameObject HomeBtn = null!;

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
        LevelText = Get<Text>("LevelText");
        HomeBtn = Btn("HomeBtn");
    }

    public override bool OnBack() => Press(HomeBtn);

    protected override void Refresh()
    {
        // The word and the number are passed apart: level 12 gives the suffix " 12", whose leading
        // space separates it from the word.
        SetLocalised(LevelText, "Level", " " + Run.ShowingLv.ToString(CultureInfo.InvariantCulture));
        if (!_links.BackFromReplay) _links.Ads.ShowInterstitial();
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name != HomeBtn.Name) return;
        // The new car levels are worked out from the run as it stands, so this has to stay ahead
        // of the Init call below.
        _links.Showroom.AddCarDirectly(ScreenLinks.NewCarLevels(Run));
        UIManager.HideAll();
        UIManager.ShowUI(UITagType.UIStart);
        Run.Init(_prefs.CurrentLevel);
        _analytics.TapHome(Run.PlayingLv);
        _links.Ads.ShowInterstitial();
        Sound("click");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var root = k.Name(UIKit.Fill(k.Root, "Root"));
        // Measured down from the top edge, hence negative; the home button and the level pill
        // share it and so stay in line.
        float topY = -UIKit.SafeMargin - 100;
        k.Name(k.IconButton(root, "HomeBtn", ButtonColor.Blue, UIIcon.Home, new Vector2(UIKit.SafeMargin + 75, topY), UIKit.TopLeft));
        k.Name(k.PillLabel(root, "LevelPill", "LevelText", "Level 1", new Vector2(420, 120), new Vector2(0, topY), UIKit.Top, 62));
    }
}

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

    private static IRunControl Run => ScreenLinks.Instance.Run;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        LevelText = Get<Text>("LevelText");
        HomeBtn = Btn("HomeBtn");
    }

    public override bool OnBack() => Press(HomeBtn);

    protected override void Refresh()
    {
        SetLocalised(LevelText, "Level", " " + Run.ShowingLv.ToString(CultureInfo.InvariantCulture));
        if (!ScreenLinks.Instance.BackFromReplay) ScreenLinks.Instance.Ads.ShowInterstitial();
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name != HomeBtn.Name) return;
        ScreenLinks.Instance.Showroom.AddCarDirectly(ScreenLinks.NewCarLevels(Run));
        UIManager.HideAll();
        UIManager.ShowUI(UITagType.UIStart);
        Run.Init(PlayerPrefsManager.Instance().CurrentLevel);
        GameEventMgr.Instance.TapHome(Run.PlayingLv);
        ScreenLinks.Instance.Ads.ShowInterstitial();
        Sound("click");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var root = k.Name(UIKit.Fill(k.Root, "Root"));
        float topY = -UIKit.SafeMargin - 100;
        k.Name(k.IconButton(root, "HomeBtn", ButtonColor.Blue, UIIcon.Home, new Vector2(UIKit.SafeMargin + 75, topY), UIKit.TopLeft));
        k.Name(k.PillLabel(root, "LevelPill", "LevelText", "Level 1", new Vector2(420, 120), new Vector2(0, topY), UIKit.Top, 62));
    }
}

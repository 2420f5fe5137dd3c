using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI.Screens;

/// <summary>
/// The layout shared by the small screens that stand in for the rank, new-car, collection
/// and no-network screens: a shade, a card with a ribbon title, a line of text and one button.
/// </summary>
internal static class CardScreen
{
    public static void Build(GameObject go, string title, ButtonColor color, string body, string buttonName, string? buttonLabel, UIIcon icon,
        ButtonColor buttonColor, bool shade = true)
    {
        var k = UIKit.Begin(go);
        if (shade) UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(920, 760), Vector2.Zero));
        var card = k.Card(root, "Card", new Vector2(900, 720), Vector2.Zero).RectTransform;
        k.Ribbon(card, "Ribbon", title, color, 640);
        k.Name(UIKit.Body(root, "BodyText", body, 56, new Vector2(780, 240), new Vector2(0, 60)));
        k.Name(buttonLabel == null
            ? k.IconButton(root, buttonName, buttonColor, icon, new Vector2(0, -220), side: 170)
            : k.Button(root, buttonName, buttonColor, new Vector2(520, 180), new Vector2(0, -220), null, buttonLabel, icon, 76));
    }
}

/// <summary>Rank screen stand-in: a card whose home button leads back to the start screen.</summary>
public sealed class UIRank : UIPanelBase
{
    public GameObject HomeBtn = null!;
    protected override UILayer Layer => UILayer.Low;
    protected override void BindUIObjects() => HomeBtn = Btn("HomeBtn");

    public override void OnClick(GameObject go)
    {
        if (go.Name != HomeBtn.Name) return;
        UIManager.HideUI(UITagType.UIRank);
        UIManager.ShowUI(UITagType.UIStart);
        Sound("Hide");
        ScreenLinks.Instance.Ads.ShowInterstitial();
    }

    public static void BuildTemplate(GameObject go) =>
        CardScreen.Build(go, "LEADERBOARD", ButtonColor.Purple, "The weekly leaderboard opens soon.", "HomeBtn", null, UIIcon.Home, ButtonColor.Blue);
}

/// <summary>New-car screen stand-in: names the new car level; its next button opens the completed screen and asks for a rating.</summary>
public sealed class UICarDiscovered : UIPanelBase
{
    public GameObject NextBtn = null!;
    public Text BodyText = null!;
    protected override UILayer Layer => UILayer.Low;

    protected override void BindUIObjects()
    {
        NextBtn = Btn("NextBtn");
        BodyText = Get<Text>("BodyText");
    }

    protected override void Refresh() =>
        BodyText.Value = "You reached car level " + ScreenLinks.Instance.Run.MergedOutMaxCarLv.ToString(CultureInfo.InvariantCulture) + "!";

    public override void OnClick(GameObject go)
    {
        if (go.Name != NextBtn.Name) return;
        UIManager.HideUI(UITagType.UICarDiscovered);
        UIManager.ShowUI(UITagType.UICompleted);
        int played = ScreenLinks.Instance.Run.PlayingLv;
        Tween.DelayedCall(0.5f, () =>
        {
            if (RateMgr.Instance is not { } rate) return;
            if (played == 1) rate.ForceRate();
            else rate.Rate();
        }, realTime: true);
        ScreenLinks.Instance.Ads.ShowInterstitial();
        Sound("MainClick_3");
    }

    public static void BuildTemplate(GameObject go) =>
        CardScreen.Build(go, "NEW CAR!", ButtonColor.Orange, "You reached a new car level!", "NextBtn", "NEXT", UIIcon.Next, ButtonColor.Green,
            shade: false);
}

/// <summary>Collection screen stand-in: its continue button prepares the stored level and returns to the start screen.</summary>
public sealed class UICarCollection : UIPanelBase
{
    public GameObject ContinueBtn = null!;
    protected override UILayer Layer => UILayer.Low;
    protected override void BindUIObjects() => ContinueBtn = Btn("ContinueBtn");

    public override void OnClick(GameObject go)
    {
        if (go.Name != ContinueBtn.Name) return;
        var run = ScreenLinks.Instance.Run;
        UIManager.HideAll();
        run.Init(PlayerPrefsManager.Instance().CurrentLevel);
        UIManager.ShowUI(UITagType.UIStart);
        run.LockGame = true;
        ScreenLinks.Instance.Ads.EnablePopAds();
        ScreenLinks.Instance.Ads.ShowInterstitial();
        Sound("MainClick_3");
    }

    public static void BuildTemplate(GameObject go) =>
        CardScreen.Build(go, "MY CARS", ButtonColor.Purple, "Your new cars are parked in the showroom.", "ContinueBtn", "CONTINUE", UIIcon.Next, ButtonColor.Green);
}

/// <summary>No-network notice stand-in: closes itself when the network returns, or by its close button.</summary>
public sealed class UINoNetwork : UIPanelBase
{
    public GameObject CloseBtn = null!;
    protected override UILayer Layer => UILayer.Low;
    protected override void BindUIObjects() => CloseBtn = Btn("CloseBtn");

    public override void Update()
    {
        if (World.Device.Reachability != NetworkReachability.NotReachable) UIManager.HideUI(UITagType.UINoNetwork);
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name == CloseBtn.Name) UIManager.HideUI(UITagType.UINoNetwork);
    }

    public static void BuildTemplate(GameObject go) =>
        CardScreen.Build(go, "NO NETWORK", ButtonColor.Red, "Check your internet connection.", "CloseBtn", null, UIIcon.Close, ButtonColor.Red);
}

using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI.Screens;

/// <summary>
/// The layout shared by the small screens that stand in for the rank and no-network screens: a
/// shade, a card with a ribbon title, a line of text and one button.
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
        k.Name(k.Ribbon(card, "Ribbon", title, color, 640));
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

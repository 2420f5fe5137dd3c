/*
 * Shows an offline notice that watches the device's reachability in Update and hides itself once a
 * connection is reported. The close button and the back action hide it by hand, whatever the state
 * of the network.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.I18n;

namespace Game.UI.Screens;

/// <summary>Tells the player the device is offline; closes itself when the connection is back, or by its close button.</summary>
public sealed class UINoNetwork : UIPanelBase
{
    public GameObject Close = null!;

    protected override UILayer Layer => UILayer.Low;

    protected override void BindUIObjects() => Close = Btn("Close");

    public override bool OnBack() => Press(Close);

    public override void Update()
    {
        // Every state other than NotReachable counts as connected, so the panel also closes on its
        // first update if it is shown while online.
        if (World.Device.Reachability != NetworkReachability.NotReachable) UIManager.HideUI(UITagType.UINoNetwork);
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name == Close.Name) UIManager.HideUI(UITagType.UINoNetwork);
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        UIKit.Shade(k.Root, "Shade", UIPalette.Shade);
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(920, 760), Vector2.Zero));
        var card = k.Card(root, "Card", new Vector2(900, 720), Vector2.Zero).RectTransform;
        LanguageSetting.For(k.Ribbon(card, "Ribbon", "No network", ButtonColor.Red, 760), "No network");
        // One constant serves as both the displayed text and the text given to LanguageSetting, so
        // an edit cannot make the two differ.
        const string body = "No internet connection. Check your network and try again.";
        LanguageSetting.For(UIKit.Body(root, "BodyText", body, 56, new Vector2(780, 240), new Vector2(0, 60)), body);
        k.Name(k.IconButton(root, "Close", ButtonColor.Red, UIIcon.Close, new Vector2(0, -220), side: 170));
    }
}

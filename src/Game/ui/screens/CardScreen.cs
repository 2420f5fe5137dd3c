using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI.Screens;

/// <summary>
/// The layout of small card screens (the notice): a shade, a card with a ribbon title, a line of
/// text and one button.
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
        k.Name(k.Ribbon(card, "Ribbon", title, color, 760));
        // Room for the longest language's notice in five lines at the body's least size.
        k.Name(UIKit.Body(root, "BodyText", body, 50, new Vector2(820, 330), new Vector2(0, 50), style: UITextStyle.Body with { Lines = 6 }));
        k.Name(buttonLabel == null
            ? k.IconButton(root, buttonName, buttonColor, icon, new Vector2(0, -220), side: 170)
            : k.Button(root, buttonName, buttonColor, new Vector2(520, 180), new Vector2(0, -240), null, buttonLabel, icon, 76));
    }
}

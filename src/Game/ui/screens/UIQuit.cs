using System.Numerics;
using Engine;
using Game.App;

namespace Game.UI.Screens;

/// <summary>
/// Asks whether to quit the game, from the start screen's quit button or its back key. Quitting ends
/// the program after the frame (exit status 0); progress is already stored, as every change is.
/// </summary>
public sealed class UIQuit : UIPanelBase
{
    public GameObject Root = null!;
    public GameObject QuitBtn = null!;
    public GameObject CancelBtn = null!;

    protected override UILayer Layer => UILayer.Highest;

    public override GameObject? DefaultFocus => CancelBtn;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        QuitBtn = Btn("QuitBtn");
        CancelBtn = Btn("CancelBtn");
    }

    protected override void Refresh() => AnimationUtility.ScaleShowAnimation(Root.Transform, null);

    public override bool OnBack() => Press(CancelBtn);

    public override void OnClick(GameObject go)
    {
        if (go.Name == QuitBtn.Name)
        {
            World.RequestQuit();
        }
        else if (go.Name == CancelBtn.Name)
        {
            UIManager.HideUI(UITagType.UIQuit);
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
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(920, 760), Vector2.Zero));
        var card = k.Card(root, "Card", new Vector2(900, 720), Vector2.Zero).RectTransform;
        // Every text here is a row of the language table, so the template follows the player's language.
        k.Ribbon(card, "Ribbon", "QUIT", ButtonColor.Red, 640);
        UIKit.Body(root, "BodyText", "Quit the game?", 64, new Vector2(780, 200), new Vector2(0, 90));
        k.Name(k.Button(root, "QuitBtn", ButtonColor.Red, new Vector2(420, 170), new Vector2(-220, -200), null, "QUIT", UIIcon.Power, 64));
        k.Name(k.Button(root, "CancelBtn", ButtonColor.Green, new Vector2(400, 170), new Vector2(225, -200), null, "CANCEL", null, 64));
    }
}

using Engine;
using Engine.UI;
using Game.App;

namespace Game.UI.Screens;

/// <summary>
/// A notice for the player (a level that could not be loaded, progress that cannot be saved): shown
/// by the panel manager when one is waiting, above the other screens, until its OK button is pressed;
/// the next waiting notice follows.
/// </summary>
public sealed class UINotice : UIPanelBase, INoticeScreen
{
    public GameObject OkBtn = null!;
    public Text TitleText = null!;
    public Text BodyText = null!;

    /// <summary>The notice on show.</summary>
    public Notice? Showing { get; private set; }

    protected override UILayer Layer => UILayer.Highest;

    protected override void BindUIObjects()
    {
        OkBtn = Btn("OkBtn");
        TitleText = Get<Text>("Title");
        BodyText = Get<Text>("BodyText");
    }

    public override bool OnBack() => Press(OkBtn);

    /// <summary>Shows <paramref name="notice"/> in place of what the screen showed.</summary>
    public void Show(Notice notice)
    {
        Showing = notice;
        SetLocalised(TitleText, notice.Title);
        SetLocalised(BodyText, notice.Text);
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name != OkBtn.Name) return;
        Showing = null;
        UIManager.HideUI(UITagType.UINotice);
        Sound("click");
    }

    public static void BuildTemplate(GameObject go) =>
        CardScreen.Build(go, "NOTICE", ButtonColor.Orange, "", "OkBtn", "OK", UIIcon.Next, ButtonColor.Green);
}

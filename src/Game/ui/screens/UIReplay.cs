/*
 * Draws the controls over a running replay and passes each press on to ReplayWatch, which holds
 * the playback state. The panel keeps no copy of that state: Show reads pause, speed and progress
 * back from ReplayWatch after a press, and Update follows it frame by frame. BuildTemplate makes
 * the named objects that BindUIObjects resolves.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI.Screens;

/// <summary>
/// Over a replay as it plays: the level, leave, pause and play, the speed (×1, ×2, ×4) and skip to
/// the end. Taps on the play field do nothing: the run takes its taps from the file.
/// </summary>
public sealed class UIReplay : UIPanelBase
{
    public GameObject Root = null!;
    public Text LevelText = null!;
    public GameObject BackBtn = null!;
    public GameObject PauseBtn = null!;
    public GameObject PlayBtn = null!;
    public GameObject SpeedBtn = null!;
    public Text SpeedText = null!;
    public GameObject SkipBtn = null!;

    private ReplayWatch _watch = null!;

    protected override UILayer Layer => UILayer.Low;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        LevelText = Get<Text>("LevelText");
        BackBtn = Btn("BackBtn");
        PauseBtn = Btn("PauseBtn");
        PlayBtn = Btn("PlayBtn");
        SpeedBtn = Btn("SpeedBtn");
        // The label is part of the button and has no registered name of its own, so it is reached
        // by its path under the button.
        SpeedText = SpeedBtn.Find("Face/Label")!.GetComponent<Text>()!;
        SkipBtn = Btn("SkipBtn");
        _watch = ReplayWatch.Of(World);
    }

    /// <summary>
    /// Show keeps one of the two buttons active, so focus lands on the visible one.
    /// </summary>
    public override GameObject? DefaultFocus => PauseBtn.ActiveSelf ? PauseBtn : PlayBtn;

    public override bool OnBack() => Press(BackBtn);

    protected override void Refresh()
    {
        // With no replay being watched the level reads 0.
        int lv = _watch.Watching?.Level ?? 0;
        SetLocalised(LevelText, "Level", " " + lv.ToString(CultureInfo.InvariantCulture));
        Show();
    }

    public override void Update()
    {
        // Follow goes first so that the skip button reflects the state it leaves behind. Skip can
        // thus vanish when the replay ends without a press.
        _watch.Follow();
        SkipBtn.SetActive(!_watch.Ended && !_watch.Skipping);
    }

    /// <summary>
    /// Pause and play are shown as opposites of one flag, and skip only while there is something
    /// left to skip.
    /// </summary>
    private void Show()
    {
        PauseBtn.SetActive(!_watch.Paused);
        PlayBtn.SetActive(_watch.Paused);
        SetLocalised(SpeedText, SpeedLabel(_watch.Speed));
        SkipBtn.SetActive(!_watch.Ended && !_watch.Skipping);
    }

    /// <summary>"×1", "×2" or "×4": rows of the language table.</summary>
    public static string SpeedLabel(int speed) => "×" + speed.ToString(CultureInfo.InvariantCulture);

    public override void OnClick(GameObject go)
    {
        if (go.Name == BackBtn.Name) _watch.Leave();
        else if (go.Name == PauseBtn.Name || go.Name == PlayBtn.Name) _watch.TogglePause();
        else if (go.Name == SpeedBtn.Name) _watch.NextSpeed();
        else if (go.Name == SkipBtn.Name) _watch.SkipToEnd();
        else return;
        // A press may end the watching, as leaving does; the buttons are redrawn only if a replay
        // is still there.
        if (_watch.Watching != null) Show();
        Sound("MainClick_3");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var root = k.Name(UIKit.Fill(k.Root, "Root"));
        float topY = -UIKit.SafeMargin - 100;
        k.Name(k.IconButton(root, "BackBtn", ButtonColor.Blue, UIIcon.Close, new Vector2(UIKit.SafeMargin + 75, topY), UIKit.TopLeft));
        k.Name(k.PillLabel(root, "LevelPill", "LevelText", "Level 1", new Vector2(420, 120), new Vector2(0, topY), UIKit.Top, 62));
        k.PillLabel(root, "ReplayPill", "ReplayTitle", "REPLAY", new Vector2(480, 100), new Vector2(0, topY - 125), UIKit.Top, 50);

        // Clear of the banner strip at the bottom (the result screens' banner stays while watching).
        float y = 185 + 30 + 84;
        // Pause and play share one spot, at a height of 185 + 30 + 84 = 299, since they replace
        // each other.
        k.Name(k.IconButton(root, "PauseBtn", ButtonColor.Orange, UIIcon.Pause, new Vector2(-375, y), UIKit.Bottom, side: 160));
        k.Name(k.IconButton(root, "PlayBtn", ButtonColor.Green, UIIcon.Next, new Vector2(-375, y), UIKit.Bottom, side: 160));
        k.Name(k.Button(root, "SpeedBtn", ButtonColor.Blue, new Vector2(200, 168), new Vector2(-180, y), UIKit.Bottom, "×1", null, 76));
        k.Name(k.Button(root, "SkipBtn", ButtonColor.Green, new Vector2(520, 168), new Vector2(205, y), UIKit.Bottom, "SKIP", UIIcon.Skip, 66));
    }
}

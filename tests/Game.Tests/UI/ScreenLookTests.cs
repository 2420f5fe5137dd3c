using Engine;
using Engine.UI;
using Game.UI;
using Game.Core;

namespace Game.Tests.UI;

/// <summary>
/// Each screen in the state a player meets it: rendered (to SCREENSHOT_DIR when set), every
/// visible button inside the safe area and clear of the other buttons, every text legible.
/// </summary>
public sealed class ScreenLookTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string> Screens() => new(Game.UI.Screens.ScreenCatalog.Factories().Keys
        .Concat(["UIGuide_2", "UIRate_5", "UIRate_2", "UIPlay_Rush", "UIStart_Pressed"]));

    /// <summary>Puts the screen of a shot ("Tag" or "Tag_state") on screen; returns its tag.</summary>
    private string Prepare(string shot)
    {
        var tag = shot.Split('_')[0];
        Prepare(tag, shot);
        return tag;
    }

    private void Prepare(string tag, string shot)
    {
        _ui.Run.PlayingLv = 5;
        _ui.Run.ShowingLv = 5;
        _ui.Run.StartCarLv = 2;
        _ui.Run.FinalCarLv = 9;
        _ui.Run.LvMaxCarLv = 6;
        _ui.Run.TouchedCoinCount = 48;
        _ui.Game.Prefs.CurrentShowLevel = 5;
        if (tag is "UICompleted" or "UIFailed") UIManager.ShowUI(UITagType.UIFinishTop);
        if (tag == "UIFailed") UIManager.HideAll();
        if (tag == "UINoNetwork") _ui.Game.Device.Reachability = NetworkReachability.NotReachable;
        if (tag is "UISetting" or "UIRank") UIManager.ShowUI(UITagType.UIStart);
        if (tag == "UICarDiscovered") (_ui.Run.PreMergedOutMaxCarLv, _ui.Run.MergedOutMaxCarLv) = (6, 9);
        UIManager.ShowUI(tag);
        _ui.Seconds(tag == "UIStartLoading" ? 0.5 : 3.5);
        if (tag == "UIPlay")
        {
            var play = UIManager.Get<Game.UI.Screens.UIPlay>(tag)!;
            play.UpdateTouchedOil(12);
            play.ShowRate(1, 0, 3, 0.21f);
            _ui.Seconds(0.5);
        }
        switch (shot)
        {
            case "UIGuide_2":
                _ui.Tap(UIManager.Get<Game.UI.Screens.UIGuide>(tag)!.UIObjects["Guide_1"].GetComponent<Game.UI.Screens.GuideAnimation>()!.NextBtn!);
                _ui.Seconds(1.5);
                break;
            case "UIRate_5":
            case "UIRate_2":
                _ui.Tap(tag, "Star_" + shot[^1]);
                _ui.Seconds(0.5);
                break;
            case "UIStart_Pressed":
                _ui.Host.Press(_ui.ScreenCentre(tag, "StartBtn"));
                _ui.Seconds(0.2);
                break;
            case "UIPlay_Rush":
                var play = UIManager.Get<Game.UI.Screens.UIPlay>(tag)!;
                _ui.Run.GameState = GameState.TriggerEnd;
                play.UpdateBoostProgress(0.62f);
                _ui.Seconds(10.5);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_is_drawn_with_its_buttons_inside_the_safe_area_and_apart(string shot)
    {
        var tag = Prepare(shot);
        var pic = _ui.Render(UIFixture.ShotPath(shot));
        Assert.Equal(1080, pic.Width);

        var panel = UIManager.UIs[tag].ThisPanel!;
        var buttons = panel.GetComponentsInChildren<UIButtonAnimation>().Where(b => b.GameObject.GetComponent<RectTransform>()!.ScreenRect.Width > 0).Select(b => b.GameObject.GetComponent<RectTransform>()!).ToList();
        if (tag != "UIStartLoading") Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.ScreenRect;
            Assert.True(r.X >= 24 && r.Y >= 24 && r.XMax <= 1056 && r.YMax <= 1896, $"{tag}.{b.Name} leaves the safe area: {r}");
            Assert.True(r.Width >= 100 && r.Height >= 100, $"{tag}.{b.Name} is too small to tap: {r}");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].ScreenRect, buttons[j].ScreenRect), $"{tag}: {buttons[i].Name} overlaps {buttons[j].Name}");

        foreach (var t in panel.GetComponentsInChildren<Text>())
        {
            if (t.Value.Length == 0) continue;
            Assert.True(t.RenderedFontSize >= 36, $"{tag}.{t.Name} '{t.Value}' is drawn at {t.RenderedFontSize}");
        }
    }

    private static bool Overlap(Engine.Rect a, Engine.Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

/*
 * Renders every shot from ScreenStates and checks its layout in screen pixels on the 1080 by 1920
 * screen. Each case prepares one screen, renders it, then measures the buttons and texts of that
 * panel; the rendering must come first, because the drawn font size is read afterwards.
 */
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// Each screen in the state a player meets it: rendered (to SCREENSHOT_DIR when set), every
/// visible button inside the safe area and clear of the other buttons, every text legible.
/// </summary>
public sealed class ScreenLookTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string> Screens() => new(ScreenStates.Shots);

    private string Prepare(string shot) => ScreenStates.Prepare(_ui, shot);

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_is_drawn_with_its_buttons_inside_the_safe_area_and_apart(string shot)
    {
        var tag = Prepare(shot);
        var pic = _ui.Render(UIFixture.ShotPath(shot));
        Assert.Equal(1080, pic.Width);

        var panel = UIManager.UIs[tag].ThisPanel!;
        var buttons = panel.GetComponentsInChildren<UIButtonAnimation>().Where(b => b.GameObject.GetComponent<RectTransform>()!.ScreenRect.Width > 0).Select(b => b.GameObject.GetComponent<RectTransform>()!).ToList();
        // The loading cover is the one screen allowed to have no buttons; elsewhere an empty list
        // would let the checks below pass without testing anything.
        if (tag != "UIStartLoading") Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.ScreenRect;
            // A margin of 24 pixels on each side: 1080 - 24 = 1056 and 1920 - 24 = 1896.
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

    /// <summary>
    /// The comparisons are strict, so buttons that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Engine.Rect a, Engine.Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

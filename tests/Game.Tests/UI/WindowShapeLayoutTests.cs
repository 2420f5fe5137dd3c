using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// Every screen in windows of every shape: the game's frame is fitted into the window, and in it
/// every visible button lies inside the safe area, apart from the others, big enough to press, and
/// in the keys' focus order (so it can be reached without a pointer).
/// </summary>
public sealed class WindowShapeLayoutTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Windows (and, at the end, a 4K screen in full screen).</summary>
    private static readonly (int W, int H)[] Windows = [(540, 960), (1280, 720), (1920, 1080), (1024, 1024), (2560, 1080), (3840, 2160)];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var shot in ScreenStates.Shots)
            foreach (var (w, h) in Windows)
                data.Add(shot, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_button_is_inside_the_frames_safe_area_apart_from_the_others_and_reachable_by_keys(string shot, int windowWidth, int windowHeight)
    {
        var frame = Letterbox.Fit(windowWidth, windowHeight);
        _ui.World.Screen.Place(windowWidth, windowHeight, frame);
        var tag = ScreenStates.Prepare(_ui, shot);
        _ui.Parts.Canvas.UpdateLayout();
        float unit = _ui.Parts.Canvas.ScaleFactor; // frame pixels per canvas unit

        var panel = UIManager.UIs[tag].ThisPanel!;
        var buttons = panel.GetComponentsInChildren<UIButtonAnimation>()
            .Select(b => b.GameObject.GetComponent<RectTransform>()!)
            .Where(r => r.ScreenRect.Width > 0).ToList();
        float margin = 24 * unit;
        foreach (var b in buttons)
        {
            var r = b.ScreenRect;
            Assert.True(r.X >= margin - 0.5f && r.Y >= margin - 0.5f && r.XMax <= frame.Width - margin + 0.5f && r.YMax <= frame.Height - margin + 0.5f,
                $"{tag}.{b.Name} leaves the safe area of a {frame.Width}x{frame.Height} frame: {r}");
            Assert.True(r.Width >= 100 * unit - 0.5f && r.Height >= 100 * unit - 0.5f, $"{tag}.{b.Name} is too small to press: {r}");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].ScreenRect, buttons[j].ScreenRect), $"{tag}: {buttons[i].Name} overlaps {buttons[j].Name}");

        // The top panel's buttons are the ones keys reach; a panel under another is reached after it closes.
        if (UIManager.TopUI != tag) return;
        var reachable = UINavigator.Of(_ui.World).Items();
        foreach (var b in buttons)
            Assert.True(reachable.Contains(b.GameObject), $"{tag}.{b.Name} cannot be reached by keys");
    }

    private static bool Overlap(Engine.Rect a, Engine.Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

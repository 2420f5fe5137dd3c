using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Game.I18n;
using Game.Tests.I18n;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>
/// Every text a screen shows is a text of the language table, filled in the current language, or
/// one of the few that read the same in every language (numbers, the game's name, the language
/// names of the language panel, and the counters whose form is fixed).
/// </summary>
public sealed partial class ScreenLanguageTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string> Shots() => new(ScreenStates.Shots);

    [GeneratedRegex(@"^([\d\s\p{P}\p{S}]*|x\d+|Lv\d+|Fuel \+\d+%|Combo x\d+|Score \+\d+|# (\d+|100\+)|Loading\(\d+s\)\.{0,3}|\d+ m|TWIN LANES|v\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?|m/s|简体中文|English|Español)$")]
    private static partial Regex SameInEveryLanguage();

    /// <summary>The active texts of a visible panel that show something, with their language settings.</summary>
    private static IEnumerable<(Text Text, LanguageSetting? Setting)> Texts(string tag)
    {
        var panel = UIManager.UIs[tag].ThisPanel!;
        var settings = panel.GetComponentsInChildren<LanguageSetting>(includeInactive: true);
        foreach (var t in panel.GetComponentsInChildren<Text>())
        {
            if (t.Value.Length == 0) continue;
            var s = settings.FirstOrDefault(x => x.LanguageText == t || (x.LanguageText == null && x.GameObject == t.GameObject));
            yield return (t, s is { LanguageID: -1, EnglishStr.Length: 0 } ? null : s);
        }
    }

    [Theory]
    [MemberData(nameof(Shots))]
    public void Every_shown_text_comes_from_the_table_or_reads_the_same_in_every_language(string shot)
    {
        var tag = ScreenStates.Prepare(_ui, shot);
        var mgr = LanguageMgr.Instance();
        var wrong = new List<string>();
        foreach (var (text, setting) in Texts(tag))
        {
            if (setting == null)
            {
                // The failed screen's level line reads "Level " and the number in every language.
                bool failedLevel = tag == UITagType.UIFailed && text.Name == "LevelText";
                // A rank row's name is the player's own words.
                bool nickname = tag == UITagType.UIRank && text.Name == "Nickname";
                if (!failedLevel && !nickname && !SameInEveryLanguage().IsMatch(text.Value)) wrong.Add($"{text.Name} '{text.Value}' has no language setting");
            }
            else if (setting.LanguageID == -1 && !mgr.HasEnglish(setting.EnglishStr))
            {
                wrong.Add($"{text.Name} '{setting.EnglishStr}' is not in the table");
            }
        }
        Assert.True(wrong.Count == 0, shot + ":\n" + string.Join("\n", wrong));
    }

    /// <summary>Paints nothing: the texts are shaped and fitted, which is all the check needs.</summary>
    private sealed class NoDrawList : Engine.IDrawList2D
    {
        public int ScreenWidth => 1080;
        public int ScreenHeight => 1920;
        public void DrawPicture(Engine.Picture picture, Engine.Rect source, Engine.Rect dest, Engine.Color tint) { }
        public void DrawPictureTurned(Engine.Picture picture, Engine.Rect source, Engine.Rect dest, Engine.Color tint, float degrees) { }
        public void DrawRect(Engine.Rect dest, Engine.Color color) { }
        public void PushClip(Engine.Rect screenRect) { }
        public void PopClip() { }
    }

    private static readonly NoDrawList NoDrawing = new();

    /// <summary>English and one code for each of the 30 columns of their own.</summary>
    private static readonly LanguageCode[] Languages = new[] { LanguageCode.English }.Concat(Enumerable.Range(0, 43).Select(c => (LanguageCode)c)
        .Where(c => LanguageColumns.Of((int)c) != LanguageColumn.English)).ToArray();

    [Fact]
    public void The_languages_cover_english_and_all_thirty_columns_of_their_own()
    {
        Assert.Equal(31, Languages.Select(c => LanguageColumns.Of((int)c)).Distinct().Count());
        Assert.Equal(31, Languages.Length);
    }

    /// <summary>
    /// In every column each localised text reads its column, and every shown text fits by design: it
    /// is drawn at no less than its style's least size (no style's least is under the smallest),
    /// and at that size it fits its box in the lines its style allows, broken between words.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void In_every_language_each_text_reads_its_column_and_fits_at_its_styles_least_size(string shot)
    {
        var tag = ScreenStates.Prepare(_ui, shot);
        var problems = new List<string>();
        foreach (var code in Languages)
        {
            // The screen stays open: its texts follow the change in the next frame.
            _ui.Game.Prefs.GameLanguage = (int)code;
            _ui.Host.Step();
            _ui.World.Overlays.PaintAll(NoDrawing);
            foreach (var (text, setting) in Texts(tag))
            {
                if (setting != null)
                {
                    var expected = LocalisedTexts.Expected(setting, code);
                    if (text.Value != expected) problems.Add($"{code} {text.Name} reads '{text.Value}', not '{expected}'");
                }
                if (text.MinFontSize < UITextStyle.Smallest) problems.Add($"{code} {text.Name} '{text.Value}' may shrink to {text.MinFontSize:0}, below every style");
                if (text.RenderedFontSize < text.MinFontSize - 0.5f) problems.Add($"{code} {text.Name} '{text.Value}' is drawn at {text.RenderedFontSize:0}, below its least {text.MinFontSize:0}");
                if (text.Overflows) problems.Add($"{code} {text.Name} '{text.Value}' does not fit its box at {text.RenderedFontSize:0} in {text.MaxLines} line(s)");
            }
        }
        Assert.True(problems.Count == 0, shot + ":\n" + string.Join("\n", problems));
    }
}

/// <summary>In Arabic and Hebrew every panel reads from the right: each element stands where its mirror image does in English.</summary>
public sealed class ScreenMirrorTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string> Shots() => new(ScreenStates.Shots);

    [Theory]
    [MemberData(nameof(Shots))]
    public void Right_to_left_each_element_swaps_sides_and_arrows_turn(string shot)
    {
        var tag = ScreenStates.Prepare(_ui, shot);
        var panel = UIManager.UIs[tag].ThisPanel!;
        var mirror = panel.GetComponent<Game.I18n.RightToLeftMirror>();
        Assert.NotNull(mirror);
        // Icons beside button labels follow the drawn text, which differs by language: they are checked by side only.
        bool Beside(Engine.UI.RectTransform rt) => rt.GameObject.GetComponent<IconBesideLabel>() != null
            || rt.Transform.Parent?.GameObject.GetComponentInChildren<IconBesideLabel>(includeInactive: true) != null;
        _ui.Render();
        var english = mirror!.Elements.Where(e => e.GameObject.ActiveInHierarchy && !Beside(e)).ToDictionary(e => e, e => e.ScreenRect);
        // The same steps again in Hebrew: what play moves (bars, badges) moves the mirrored way.
        _ui.Game.Prefs.GameLanguage = (int)Game.I18n.LanguageCode.Hebrew;
        _ui.Host.Step();
        ScreenStates.Prepare(_ui, shot);
        _ui.Render();
        _ui.Host.Step(); // icons beside labels follow the text as last drawn
        _ui.Render();
        Assert.True(mirror.Mirrored);
        var wrong = new List<string>();
        float width = _ui.Render().Width;
        foreach (var (e, ltr) in english)
        {
            if (!e.GameObject.ActiveInHierarchy) continue;
            // The panel covers the screen, so each element's middle lands on its mirror image about the screen's middle
            // (middles, so an element that pulses in size is compared at any size).
            var rtl = e.ScreenRect;
            float expected = width - (ltr.X + ltr.Width / 2f), middle = rtl.X + rtl.Width / 2f;
            if (MathF.Abs(middle - expected) > 1.5f) wrong.Add($"{e.Name}: middle at {middle:0}, not {expected:0}");
        }
        foreach (var b in panel.GetComponentsInChildren<IconBesideLabel>())
        {
            var icon = b.GameObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
            var label = b.Label!.GameObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
            if (icon.X + icon.Width / 2f < label.X + label.Width / 2f) wrong.Add($"{b.Transform.Parent!.Parent!.GameObject.Name}: the icon stays left of its label");
        }
        foreach (var s in panel.GetComponentsInChildren<Game.I18n.RightToLeftSprite>(includeInactive: true))
            if (!ReferenceEquals(s.Image!.Sprite, s.RightToLeft)) wrong.Add($"{s.Name}: the arrow does not turn");
        Assert.True(wrong.Count == 0, shot + ":\n" + string.Join("\n", wrong));
    }
}

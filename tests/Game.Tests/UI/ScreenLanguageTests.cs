using System.Text.RegularExpressions;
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

    [GeneratedRegex(@"^([\d\s\p{P}\p{S}]*|x\d+|Lv\d+|Fuel \+\d+%|Combo x\d+|Score \+\d+|# (\d+|100\+)|Loading\(\d+s\)\.{0,3}|\d+ m|TWIN LANES|m/s|简体中文|English|Español)$")]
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
                if (!failedLevel && !SameInEveryLanguage().IsMatch(text.Value)) wrong.Add($"{text.Name} '{text.Value}' has no language setting");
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

    /// <summary>One code for each column other than English.</summary>
    private static readonly LanguageCode[] Languages = Enumerable.Range(0, 43).Select(c => (LanguageCode)c)
        .Where(c => LanguageColumns.Of((int)c) != LanguageColumn.English).ToArray();

    [Theory]
    [MemberData(nameof(Shots))]
    public void In_every_other_language_each_localised_text_reads_its_column_and_stays_legible(string shot)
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
                if (setting == null) continue;
                var expected = LocalisedTexts.Expected(setting, code);
                if (text.Value != expected) problems.Add($"{code} {text.Name} reads '{text.Value}', not '{expected}'");
                if (text.RenderedFontSize < MathF.Min(32, text.FontSize)) problems.Add($"{code} {text.Name} '{text.Value}' is drawn at {text.RenderedFontSize:0} (asked {text.FontSize:0})");
            }
        }
        Assert.True(problems.Count == 0, shot + ":\n" + string.Join("\n", problems));
    }
}

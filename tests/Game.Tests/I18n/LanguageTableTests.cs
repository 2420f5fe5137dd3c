/*
 * Checks the shipped language table as data and then as drawn text. The data tests read the rows
 * through one shared, lazily parsed table; the drawing tests start a test world first, because the
 * text shaper is reached through it, and inspect the glyphs and direction of the laid-out lines.
 * The table-wide loops collect what they find in a list and assert once at the end, so a single
 * failing run names each bad cell.
 */
using Engine;
using Engine.UI;
using Game.I18n;
using Game.Tests.App;

namespace Game.Tests.I18n;

/// <summary>The shipped table: complete in every column, and every cell set in the fonts the machine has.</summary>
public sealed class LanguageTableTests
{
    /// <summary>
    /// The first access parses the file. If parsing fails, the Lazy keeps the exception, so each
    /// test that reads the rows fails with the same error.
    /// </summary>
    private static List<LanguageUnit> Units => ShippedLanguages.Table.Value.Units;

    [Fact]
    public void Every_row_has_a_text_in_every_column_and_its_own_number_and_English_text()
    {
        // An empty table would pass everything below, since 0 equals 0 and the loops would not
        // run.
        Assert.NotEmpty(Units);
        // Lookups by number or English text return the first matching row, so a duplicate would
        // leave the later row unreachable.
        Assert.Equal(Units.Count, Units.Select(u => u.ID).Distinct().Count());
        Assert.Equal(Units.Count, Units.Select(u => u.English).Distinct().Count());
        var holes = new List<string>();
        foreach (var u in Units)
        {
            foreach (var column in Enum.GetValues<LanguageColumn>())
            {
                var cell = u.Cell(column);
                // A null cell stops at the first condition, so Trim is never called on null.
                // Padding counts as a hole too: "Play " differs from "Play".
                if (string.IsNullOrWhiteSpace(cell) || cell != cell.Trim()) holes.Add($"{u.ID} {u.English}: {column}");
            }
            // Every code reads a non-empty text, whichever column it selects.
            for (int code = 0; code <= 42; code++)
                if (u.GetLanguageStr(code).Length == 0) holes.Add($"{u.ID} {u.English}: code {code}");
        }
        Assert.True(holes.Count == 0, string.Join("\n", holes));
    }

    /// <summary>
    /// A row written in capitals in English ("NEXT") is in capitals in every column whose script has
    /// case, and a row in ordinary case is not shouted in another language: texts drawn as written
    /// keep one case rule in every language (styles in capitals apply it themselves).
    /// </summary>
    [Fact]
    public void Every_row_keeps_its_English_case_in_every_cased_column()
    {
        // The last condition rules out scripts without case: a Japanese text equals its own upper
        // case, but its lower case as well. "NEXT" passes, "Next" and "7" do not.
        static bool Capitals(string s) => s.Any(char.IsLetter) && s.ToUpperInvariant() == s && s.ToLowerInvariant() != s;
        // Takes at least four letters that have case, so a short Latin word such as "OK" inside a
        // Thai cell does not make that cell count as cased.
        static bool Cased(string s) => s.Count(c => char.IsLetter(c) && char.ToUpperInvariant(c) != char.ToLowerInvariant(c)) > 3;
        var wrong = new List<string>();
        foreach (var u in Units)
        {
            bool capitals = Capitals(u.English ?? "");
            foreach (var column in Enum.GetValues<LanguageColumn>())
            {
                var cell = u.Cell(column) ?? "";
                if (!Cased(cell)) continue;
                // For English "NEXT", a cell "Next" gives true against false and is reported; for
                // English "Next", a cell in full capitals is reported the other way round.
                if (capitals != Capitals(cell)) wrong.Add($"{u.ID} '{u.English}' {column}: '{cell}'");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_selected_columns_are_the_thirty_languages_and_English()
    {
        Assert.Equal(31, LanguageColumns.Selected.Count);
        // Swedish and Chinese are still columns of the enum, so the loops over it check their
        // cells although the selection leaves them out.
        Assert.DoesNotContain(LanguageColumn.Swedish, LanguageColumns.Selected);
        Assert.DoesNotContain(LanguageColumn.Chinese, LanguageColumns.Selected);
    }

    [Fact]
    public void Every_cell_shapes_without_missing_glyphs_and_Arabic_and_Hebrew_read_right_to_left()
    {
        using var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        var shaper = TextEngine.Of(g.World).Shaper;
        var problems = new List<string>();
        foreach (var column in Enum.GetValues<LanguageColumn>())
        {
            var tag = LanguageColumns.Tag(column);
            bool rtl = column is LanguageColumn.Arabic or LanguageColumn.Hebrew;
            foreach (var u in Units)
            {
                var text = u.Cell(column)!;
                var block = shaper.Layout(text, new TextStyle(40, Language: tag, Bold: true));
                foreach (var line in block.Lines)
                {
                    // Glyph 0 is the font's missing-glyph entry, so finding it in a run means the
                    // chosen face cannot draw some character.
                    if (line.Runs.Any(r => r.Glyphs.Contains((ushort)0))) problems.Add($"{column} '{text}': a missing glyph in {string.Join(", ", line.Runs.Select(r => r.Face.Name))}");
                    // Compared in both directions: an Arabic line laid out left to right fails,
                    // and so does an English one laid out right to left.
                    if (line.RightToLeft != rtl) problems.Add($"{column} '{text}': right to left is {line.RightToLeft}");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("ar", "جارٍ التحميل", "Noto Sans Arabic")]
    [InlineData("th", "กำลังโหลด", "Noto Sans Thai")]
    [InlineData("ja", "読み込み中", "Noto Sans CJK JP")]
    [InlineData("zh-TW", "載入中", "Noto Sans CJK TC")]
    [InlineData("ko", "로딩 중", "Noto Sans CJK KR")]
    [InlineData("hi", "लोड हो रहा है", "Noto Sans Devanagari")]
    public void Scripts_take_their_Noto_faces(string tag, string text, string family)
    {
        using var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        var block = TextEngine.Of(g.World).Shaper.Layout(text, new TextStyle(40, Language: tag));
        // Runs of a single glyph, such as a lone space, may come from another face and are left
        // out of the check.
        var runs = block.Lines.SelectMany(l => l.Runs).Where(r => r.Glyphs.Length > 1).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(runs);
        Assert.All(runs, r => Assert.StartsWith(family, r.Face.Name, StringComparison.Ordinal));
        Assert.All(runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs));
    }

    [Fact]
    public void Arabic_letters_join_into_their_contextual_forms()
    {
        using var g = TestWorld.New().WithDataFolder().WithCalendar().Start();
        var shaper = TextEngine.Of(g.World).Shaper;
        // Shaped, a joined word has other glyphs than its letters set apart.
        var word = shaper.Layout("اللغة", new TextStyle(40, Language: "ar"));
        // The space after each letter keeps neighbours from joining, so these glyphs are the
        // unjoined forms.
        var apart = string.Concat("اللغة".Select(c => c + " "));
        var letters = shaper.Layout(apart, new TextStyle(40, Language: "ar"));
        var joined = word.Lines[0].Runs.SelectMany(r => r.Glyphs).ToHashSet();
        var isolated = letters.Lines[0].Runs.SelectMany(r => r.Glyphs).ToHashSet();
        Assert.True(word.Lines[0].RightToLeft);
        // One glyph found only in the joined word is enough. The space glyph exists only on the
        // other side and cannot make this pass.
        Assert.NotEmpty(joined.Except(isolated));
    }
}

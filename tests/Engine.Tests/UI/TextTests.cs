/*
 * Checks text from shaping up to the drawn picture. The first tests call the world's TextShaper
 * directly and read lines, runs, faces and glyph ids, which covers font choice, reading order,
 * joining and wrapping. The later ones create Text components in a UITestRig, and those about
 * fitting, redrawing and alignment paint the canvas into a RecordingDrawList before they read the
 * size, block or picture. Glyph ids mean something only within one face, so expected ids come from
 * shaping single characters with the same shaper.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    private static TextShaper Shaper(World world) => TextEngine.Of(world).Shaper;

    private static ushort[] Glyphs(ShapedLine line) => line.Runs.SelectMany(r => r.Glyphs).ToArray();

    /// <summary>
    /// The ideograph 直 is shared by Japanese and Chinese, so only the language can choose its face.
    /// For Arabic, Hebrew and Thai the script is enough, as the last row shows with Arabic text
    /// marked as English.
    /// </summary>
    [Theory]
    [InlineData("ja", "直", "Noto Sans CJK JP")]
    [InlineData("ko", "직", "Noto Sans CJK KR")]
    [InlineData("zh-CN", "直", "Noto Sans CJK SC")]
    [InlineData("zh-Hans", "直", "Noto Sans CJK SC")]
    [InlineData("zh-TW", "直", "Noto Sans CJK TC")]
    [InlineData("ar", "مستوى", "Noto Sans Arabic")]
    [InlineData("he", "שלב", "Noto Sans Hebrew")]
    [InlineData("th", "ระดับ", "Noto Sans Thai")]
    [InlineData("ru", "Уровень", "Noto Sans")]
    [InlineData("en", "مستوى", "Noto Sans Arabic")] // not DejaVu: the Arabic face is named, whatever the language
    public void Each_language_and_script_gets_its_own_face(string language, string text, string face)
    {
        using var world = new World();
        var block = Shaper(world).Layout(text, new TextStyle(40, Language: language));
        // Several runs are allowed, but they must all use the one expected face: a single letter
        // falling back to another font adds a second name and fails.
        Assert.Equal([face], block.Lines.Single().Runs.Select(r => r.Face.Name).Distinct());
    }

    [Fact]
    public void Regional_cjk_faces_draw_the_same_ideograph_differently()
    {
        using var world = new World();
        var jp = Shaper(world).Layout("直", new TextStyle(40, Language: "ja")).Lines[0].Runs[0];
        var sc = Shaper(world).Layout("直", new TextStyle(40, Language: "zh-CN")).Lines[0].Runs[0];
        Assert.NotEqual(jp.Glyphs[0], sc.Glyphs[0]);
    }

    [Fact]
    public void Characters_missing_from_the_language_font_fall_back_per_character()
    {
        using var world = new World();
        // English names no Chinese, Japanese or Korean region, and the ideographs then land on the
        // SC face.
        var line = Shaper(world).Layout("Level ระดับ 关卡", new TextStyle(40, Language: "en")).Lines.Single();
        // Spaces stay with the run before them.
        Assert.Equal(["Noto Sans", "Noto Sans Thai", "Noto Sans CJK SC"], line.Runs.Select(r => r.Face.Name));
        Assert.DoesNotContain((ushort)0, Glyphs(line));
    }

    [Fact]
    public void Hebrew_reads_right_to_left_and_sits_after_left_to_right_text_in_a_left_to_right_line()
    {
        using var world = new World();
        var shaper = Shaper(world);
        // Shapes one letter alone to learn its glyph id. This works for Hebrew here because the
        // letters keep the same glyph inside a word.
        ushort G(string s) => shaper.Layout(s, new TextStyle(40)).Lines[0].Runs[0].Glyphs[0];
        // No language is given, so the first letter, a Latin one, makes the line left to right.
        var line = shaper.Layout("ab אבג", new TextStyle(40)).Lines.Single();
        Assert.False(line.RightToLeft);
        var hebrew = line.Runs.Single(r => r.RightToLeft);
        Assert.Same(hebrew, line.Runs[^1]);
        // Exactly three glyphs, so the space before the word is not part of the right-to-left run.
        Assert.Equal([G("ג"), G("ב"), G("א")], hebrew.Glyphs); // visual order: the first letter is rightmost
        Assert.True(hebrew.X[0] < hebrew.X[2]);
    }

    [Fact]
    public void A_right_to_left_paragraph_puts_its_first_word_on_the_right_and_numbers_stay_left_to_right()
    {
        using var world = new World();
        var shaper = Shaper(world);
        var line = shaper.Layout("שלב 12", new TextStyle(40)).Lines.Single();
        Assert.True(line.RightToLeft);
        // The length checks pass over a run that holds only the space: the number has two glyphs
        // and the word three.
        var number = line.Runs.First(r => !r.RightToLeft && r.Glyphs.Length >= 2);
        var word = line.Runs.Last(r => r.RightToLeft && r.Glyphs.Length >= 3);
        Assert.True(number.X[0] < word.X[0], "the number is drawn left of the word");
        ushort one = shaper.Layout("1", new TextStyle(40)).Lines[0].Runs[0].Glyphs[0];
        Assert.Equal(one, number.Glyphs[0]); // "12" keeps its order: 1 then 2
    }

    /// <summary>The characters a line shows, left to right, read back from each glyph (spaces left out).</summary>
    private static string Visual(TextShaper shaper, string text, string? language = null)
    {
        // Maps each face and glyph id back to its character by shaping every character alone. The
        // four brackets are added because a right-to-left line draws "(" with the glyph of ")",
        // which the text itself may not contain.
        var glyphOf = new Dictionary<(string, ushort), char>();
        foreach (var c in text.Where(c => c != ' ').Concat("()[]").Distinct())
        {
            var run = shaper.Layout(c.ToString(), new TextStyle(40)).Lines[0].Runs[0];
            glyphOf[(run.Face.Name, run.Glyphs[0])] = c;
        }
        var line = shaper.Layout(text, new TextStyle(40, Language: language)).Lines.Single();
        // A glyph that is not in the map, such as the space, becomes a blank and is then stripped.
        // Letters that change shape beside others, as Arabic ones do, would vanish the same way,
        // so this helper suits only scripts without joining.
        return string.Concat(line.Runs.SelectMany(r => r.Glyphs.Select(g => glyphOf.TryGetValue((r.Face.Name, g), out var c) ? c : ' ')))
            .Replace(" ", "", StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected strings are stored in screen order from left to right, so Hebrew words are
    /// spelled backwards in them: דני is written ינד. An editor that reorders right-to-left text
    /// may show these rows differently from how they are stored.
    /// </summary>
    [Theory]
    [InlineData("דני 2024 (Dan)", null, "(Dan)2024ינד")]          // brackets take the paragraph's side and show mirrored
    [InlineData("Dan (דני 2024)", null, "Dan(2024ינד)")]          // a left-to-right line keeps its brackets
    [InlineData("שלב 10-12", null, "10-12בלש")]                    // a range of numbers stays in reading order
    [InlineData("12 שלב", "he", "בלש12")]                          // a paragraph that starts with a number follows its first letter
    [InlineData("[Dan] אב", null, "[Dan]בא")]
    public void Mixed_lines_read_in_the_order_of_the_bidirectional_algorithm(string text, string? language, string visual)
    {
        using var world = new World();
        Assert.Equal(visual, Visual(Shaper(world), text, language));
    }

    [Fact]
    public void Arabic_letters_join_into_initial_medial_and_final_forms()
    {
        using var world = new World();
        var shaper = Shaper(world);
        var isolated = shaper.Layout("ب", new TextStyle(40)).Lines[0].Runs[0].Glyphs[0];
        // Without joining, the same isolated glyph would come back three times and fail both
        // checks below.
        var joined = shaper.Layout("ببب", new TextStyle(40)).Lines[0].Runs.Single().Glyphs;
        Assert.Equal(3, joined.Length);
        Assert.Equal(3, joined.Distinct().Count());
        Assert.DoesNotContain(isolated, joined);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_cjk_characters_within_the_width()
    {
        using var world = new World();
        var shaper = Shaper(world);
        var latin = shaper.Layout("The quick brown fox jumps over the lazy dog", new TextStyle(40), 300);
        Assert.True(latin.Lines.Count >= 3);
        // The extra half unit allows for rounding in the measured widths.
        Assert.All(latin.Lines, l => Assert.True(l.Width <= 300.5f, $"line of {l.Width}"));
        // Twenty full-width characters at size 40 take about 800, so at five to a line of 200 they
        // need at least four lines, with no space to break at.
        var cjk = shaper.Layout("这是一个没有空格的很长的句子用于测试换行", new TextStyle(40, Language: "zh-CN"), 200);
        Assert.True(cjk.Lines.Count >= 4);
        Assert.All(cjk.Lines, l => Assert.True(l.Width <= 200.5f));
        // No width is given, so only the line breaks split the text. The one at the end opens a
        // third, empty line.
        Assert.Equal(3, shaper.Layout("one\ntwo\n", new TextStyle(40)).Lines.Count);
    }

    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits_the_rectangle()
    {
        using var rig = new UITestRig();
        var t = Text.Create(rig.Root, "Fit", "A rather long title that cannot fit", 80, new Vector2(300, 100));
        t.BestFit = true;
        t.MinFontSize = 12;
        rig.Canvas.Paint(new RecordingDrawList());
        // The upper bound lies below the requested 80, so the test fails if the text is not shrunk
        // at all.
        Assert.InRange(t.RenderedFontSize, 12f, 79f);
        Assert.True(t.Block!.Height <= 100.5f && t.Block.Width <= 300.5f);
    }

    /// <summary>A fitted text in a box 600 wide at 60, shrinking no lower than 40: (box height, lines allowed, text, size drawn, lines drawn, overflows).</summary>
    [Theory]
    [InlineData(180, 2, "Tap again to merge them", 60f, 2, false)]        // wraps to a second line before it shrinks
    [InlineData(80, 2, "Tap again to merge them", 51f, 1, false)]         // no room for a second line: shrinks on one
    [InlineData(80, 1, "Tap again to merge them", 51f, 1, false)]         // one line only: shrinks until it fits
    [InlineData(80, 1, "Tap again to merge them into one car", 40f, 1, true)] // never below the least, and says it overflows
    [InlineData(180, 2, "Tap to merge", 60f, 1, false)]                   // fits as it is
    [InlineData(180, 2, "Geschwindigkeitsbegrenzungen", 40f, 2, true)]   // a word broken inside does not count as fitting
    public void A_fitted_text_wraps_before_it_shrinks_and_stops_at_its_least_size(int height, int maxLines, string value, float size, int lines, bool overflows)
    {
        using var rig = new UITestRig();
        var t = Text.Create(rig.Root, "Fit", value, 60, new Vector2(600, height));
        t.BestFit = true;
        t.MinFontSize = 40;
        t.MaxLines = maxLines;
        t.Wrap = true;
        rig.Canvas.Paint(new RecordingDrawList());
        // Precision 0 compares whole numbers, so a fitted size a fraction away from 51 still
        // passes.
        Assert.Equal(size, t.RenderedFontSize, 0);
        Assert.Equal(lines, t.Block!.Lines.Count);
        // The size alone cannot tell a text that just fits at 40 from one that stopped there and
        // is still too big. Overflows tells them apart.
        Assert.Equal(overflows, t.Overflows);
    }

    /// <summary>
    /// Turkish turns i into a dotted İ, Arabic has no capitals and stays as it is, and a null
    /// language still gets the ordinary capitals.
    /// </summary>
    [Theory]
    [InlineData("en", "Level up", "LEVEL UP")]
    [InlineData("tr", "istanbul", "İSTANBUL")]
    [InlineData("es", "sí", "SÍ")]
    [InlineData("ar", "تشغيل", "تشغيل")]
    [InlineData(null, "on", "ON")]
    public void Upper_case_follows_the_texts_language(string? language, string value, string shown)
    {
        using var rig = new UITestRig();
        var t = Text.Create(rig.Root, "Word", value, 40, new Vector2(600, 80));
        t.Language = language;
        t.Casing = TextCase.Upper;
        Assert.Equal(shown, t.Shown);
        // Casing changes only what is shown. Value keeps the text as it was set.
        Assert.Equal(value, t.Value);
    }

    [Fact]
    public void The_picture_is_redrawn_only_when_what_it_shows_changes()
    {
        using var rig = new UITestRig();
        var t = Text.Create(rig.Root, "Score", "100", 40, new Vector2(300, 80));
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        rig.Canvas.Paint(dl);
        Assert.Equal(1, t.RenderCount);
        var pic = t.Picture!;
        // The number is saved now because the picture object is later updated in place, so a kept
        // reference would show only the new version.
        int version = pic.Version;

        t.Alpha = 0.5f; // fades tint the cached picture
        t.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1); // so do scale animations
        t.RectTransform.AnchoredPosition = new Vector2(30, 0);
        // Setting the same value again must not count as a change.
        t.Value = "100";
        rig.Canvas.Paint(dl);
        Assert.Equal(1, t.RenderCount);
        // The fade reaches the screen through the colour of the draw call, read here from the
        // latest one.
        Assert.Equal(0.5f, dl.Calls[^1].Color.A, 3);

        // Each change gets its own paint so that it is counted separately: 1 + 3 = 4. Unlike Alpha
        // above, a new Color redraws the picture.
        t.Value = "101";
        rig.Canvas.Paint(dl);
        t.Color = Color.Red with { A = 0.5f };
        rig.Canvas.Paint(dl);
        t.FontSize = 50;
        rig.Canvas.Paint(dl);
        Assert.Equal(4, t.RenderCount);
        Assert.Same(pic, t.Picture); // the same picture object, a new version for the host to upload
        Assert.True(t.Picture!.Version > version);
    }

    [Fact]
    public void Alignment_places_the_text_inside_its_rectangle()
    {
        using var rig = new UITestRig();
        var left = Text.Create(rig.Root, "L", "Hi", 40, new Vector2(600, 200));
        left.Alignment = TextAlign.TopLeft;
        var right = Text.Create(rig.Root, "R", "Hi", 40, new Vector2(600, 200));
        right.Alignment = TextAlign.BottomRight;
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        // Both texts have the same size and the default position, so this rectangle serves for the
        // right one too.
        var rect = left.RectTransform.ScreenRect;
        // Each text draws its own picture, which identifies its call. Single also fails if a text
        // is drawn twice or not at all.
        var l = dl.Calls.Single(c => c.Picture == left.Picture).Dest;
        var r = dl.Calls.Single(c => c.Picture == right.Picture).Dest;
        Assert.InRange(l.X, rect.X - 20, rect.X); // padding around the glyphs hangs just outside
        Assert.InRange(l.Y, rect.Y - 20, rect.Y);
        Assert.InRange(r.XMax, rect.XMax, rect.XMax + 20);
        Assert.InRange(r.YMax, rect.YMax, rect.YMax + 20);
    }
}

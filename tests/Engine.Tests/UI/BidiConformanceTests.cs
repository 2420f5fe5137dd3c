/*
 * Runs UnicodeBidi over the two conformance files and compares levels, visual order and, where
 * given, the paragraph level with what the files expect. Each data line becomes an array of
 * classes, plus brackets when the file gives real characters, and goes through RunWithParagraph,
 * which makes the calls in the order they need. Mismatches are gathered rather than thrown at
 * once, so one run shows how many cases fail and the first twenty of them. A check on the tables'
 * version and one on mirrored characters stand beside these.
 */
using System.Globalization;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The Unicode conformance files of the bidirectional algorithm, from Debian's unicode-data package
/// (the tests' set-up installs it): every line of BidiTest.txt at every paragraph level it names,
/// and every line of BidiCharacterTest.txt, resolved and reordered as one line.
/// </summary>
public sealed class BidiConformanceTests
{
    /// <summary>
    /// If the files are not here, reading them throws, so the tests fail rather than pass with
    /// nothing checked.
    /// </summary>
    private const string Ucd = "/usr/share/unicode";

    [Fact]
    public void The_tables_are_of_the_version_the_test_files_are()
    {
        // The file's first line carries its version, and reading is lazy, so the rest is not
        // loaded. New tables need test files of the same version.
        var first = File.ReadLines(Path.Combine(Ucd, "BidiTest.txt")).First();
        Assert.Contains("BidiTest-" + UnicodeBidiData.UnicodeVersion, first, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_case_of_BidiTest_passes()
    {
        // One instance serves all cases, so anything left over from one paragraph would show up as
        // a failure in a later one.
        var bidi = new UnicodeBidi();
        var failures = new List<string>();
        int cases = 0;
        string levelsLine = "", orderLine = "";
        int[] expectedLevels = [];
        int[] expectedOrder = [];
        foreach (var raw in File.ReadLines(Path.Combine(Ucd, "BidiTest.txt")))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line.StartsWith("@Levels:", StringComparison.Ordinal))
            {
                levelsLine = line;
                expectedLevels = ParseLevels(line["@Levels:".Length..]);
                continue;
            }
            if (line.StartsWith("@Reorder:", StringComparison.Ordinal))
            {
                orderLine = line;
                expectedOrder = ParseInts(line["@Reorder:".Length..]);
                continue;
            }
            if (line[0] == '@') continue;
            var parts = line.Split(';');
            var classes = parts[0].Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)
                .Select(c => Enum.Parse<BidiClass>(c)).ToArray();
            int bits = int.Parse(parts[1].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // The field is a set of bits choosing paragraph directions: 1 is automatic (-1), 2
            // left to right (0), 4 right to left (1). A value of 3 runs the line twice, with -1
            // and with 0, both against the same expectation.
            foreach (var (bit, direction) in new[] { (1, -1), (2, 0), (4, 1) })
            {
                if ((bits & bit) == 0) continue;
                cases++;
                // This file names classes, not characters, so there are no brackets to pass;
                // bracket pairs are exercised by the character test.
                var (levels, order) = Run(bidi, classes, [], direction);
                if (!levels.SequenceEqual(expectedLevels) || !order.SequenceEqual(expectedOrder))
                    failures.Add($"{parts[0].Trim()} (direction {direction}): levels {Show(levels)}, order {string.Join(' ', order)}; expected {levelsLine} {orderLine}");
            }
        }
        // A cut-off or wrongly parsed file would otherwise pass with few or no cases run.
        Assert.True(cases > 400_000, $"only {cases} cases read");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases fail, the first:\n" + string.Join('\n', failures.Take(20)));
    }

    [Fact]
    public void Every_case_of_BidiCharacterTest_passes()
    {
        var bidi = new UnicodeBidi();
        var failures = new List<string>();
        int cases = 0;
        foreach (var raw in File.ReadLines(Path.Combine(Ucd, "BidiCharacterTest.txt")))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(';');
            var codepoints = f[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(h => int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
            // 0 and 1 are passed on as they are; any other value means the direction is found from
            // the text, which UnicodeBidi takes as -1.
            int direction = int.Parse(f[1], CultureInfo.InvariantCulture) switch { 0 => 0, 1 => 1, _ => -1 };
            int expectedPara = int.Parse(f[2], CultureInfo.InvariantCulture);
            var expectedLevels = ParseLevels(f[3]);
            var expectedOrder = ParseInts(f[4]);
            var classes = codepoints.Select(UnicodeBidi.ClassOf).ToArray();
            var brackets = codepoints.Select(UnicodeBidi.BracketOf).ToArray();
            cases++;
            var (levels, order, para) = RunWithParagraph(bidi, classes, brackets, direction);
            // The paragraph level is compared too, which matters most when the direction was found
            // from the text.
            if (para != expectedPara || !levels.SequenceEqual(expectedLevels) || !order.SequenceEqual(expectedOrder))
                failures.Add($"{f[0]} ({f[1]}): paragraph {para}, levels {Show(levels)}, order {string.Join(' ', order)}; expected {f[2]}; {f[3]}; {f[4]}");
        }
        Assert.True(cases > 90_000, $"only {cases} cases read");
        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} cases fail, the first:\n" + string.Join('\n', failures.Take(20)));
    }

    /// <summary>
    /// The last row pairs a letter with itself: a character without a mirror image comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0x0028, 0x0029)]
    [InlineData(0x005B, 0x005D)]
    [InlineData(0x003C, 0x003E)]
    [InlineData(0x2264, 0x2265)]
    [InlineData(0x0041, 0x0041)]
    public void Mirrored_glyphs_swap_both_ways(int a, int b)
    {
        Assert.Equal(b, UnicodeBidi.Mirror(a));
        Assert.Equal(a, UnicodeBidi.Mirror(b));
    }

    private static (int[] Levels, int[] Order) Run(UnicodeBidi bidi, BidiClass[] classes, int[] brackets, int direction)
    {
        var (levels, order, _) = RunWithParagraph(bidi, classes, brackets, direction);
        return (levels, order);
    }

    /// <summary>One paragraph as one line: levels with -1 for units X9 removes, and the visual order without them.</summary>
    private static (int[] Levels, int[] Order, int Paragraph) RunWithParagraph(UnicodeBidi bidi, BidiClass[] classes, int[] brackets, int direction)
    {
        // The three calls share this array: ResolveParagraph fills it, ResolveLine adjusts it in
        // place for the line, and Reorder reads the final levels. Reordering earlier would use
        // levels the line rules had not yet touched.
        var levels = new byte[classes.Length];
        byte para = bidi.ResolveParagraph(classes, brackets, direction, levels);
        UnicodeBidi.ResolveLine(classes, levels, para);
        var visual = new int[classes.Length];
        UnicodeBidi.Reorder(levels, visual);
        // Removed units still have a byte in the array, so they are masked with -1, the value
        // ParseLevels gives for "x".
        var shown = levels.Select((l, i) => UnicodeBidi.IsRemovedByX9(classes[i]) ? -1 : l).ToArray();
        // The indices keep counting the removed units: a visual order of 2 1 0 with unit 1 removed
        // becomes 2 0, not 1 0.
        var order = visual.Where(i => !UnicodeBidi.IsRemovedByX9(classes[i])).ToArray();
        return (shown, order, para);
    }

    /// <summary>
    /// "x 0 1" becomes -1, 0, 1.
    /// </summary>
    private static int[] ParseLevels(string s) =>
        s.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(t => t == "x" ? -1 : int.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// An order with nothing in it gives an empty array, which is right for a line whose units are
    /// all removed.
    /// </summary>
    private static int[] ParseInts(string s) =>
        s.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    private static string Show(int[] levels)
    {
        var sb = new StringBuilder();
        foreach (var l in levels) sb.Append(l < 0 ? "x" : l.ToString(CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString().TrimEnd();
    }
}

/*
 * Turns a string into positioned glyphs. TextShaper.Layout splits the text at newlines, and for
 * each paragraph Itemize records a face and a direction level per UTF-16 unit; Runs then cuts any
 * range into stretches of equal face and level, and ShapeRun passes each one to HarfBuzz. When
 * wrapping, a paragraph is shaped once to measure its characters and each resulting line is shaped
 * again by ShapeLine, which also puts its runs in visual order. The scratch arrays and the
 * HarfBuzz buffer are shared by these steps, so Itemize must run before Runs, and one layout must
 * finish before the next begins.
 */
using System.Globalization;
using System.Text;
using HB = HarfBuzzSharp;

namespace Engine.UI;

/// <summary>Glyphs of one font face in one direction, positioned in pixels from the line's start and baseline (Y down).</summary>
public sealed class ShapedRun(FontFace face, ushort[] glyphs, float[] x, float[] y, float width, bool rightToLeft)
{
    public FontFace Face { get; } = face;
    public ushort[] Glyphs { get; } = glyphs;
    /// <summary>
    /// Within a ShapedLine these count from the line's start; ShapeRun first produces them relative
    /// to the run, and ShapeLine shifts them.
    /// </summary>
    public float[] X { get; } = x;
    public float[] Y { get; } = y;
    public float Width { get; } = width;
    public bool RightToLeft { get; } = rightToLeft;
}

/// <summary>One line of shaped text: runs in visual (left to right) order.</summary>
public sealed class ShapedLine(IReadOnlyList<ShapedRun> runs, float width, int start, int length, bool rightToLeft)
{
    public IReadOnlyList<ShapedRun> Runs { get; } = runs;
    public float Width { get; } = width;
    /// <summary>The line's characters in its paragraph (UTF-16 indices).</summary>
    public int Start { get; } = start;
    /// <summary>
    /// Excludes trailing white space when the line came from wrapping, so consecutive lines may
    /// leave gaps between their character ranges.
    /// </summary>
    public int Length { get; } = length;
    /// <summary>Whether the paragraph reads right to left.</summary>
    public bool RightToLeft { get; } = rightToLeft;
}

/// <summary>Shaped lines of a text at one pixel size.</summary>
public sealed class TextBlock(IReadOnlyList<ShapedLine> lines, float sizePx, float ascent, float descent, float lineHeight)
{
    public IReadOnlyList<ShapedLine> Lines { get; } = lines;
    public float SizePx { get; } = sizePx;
    public float Ascent { get; } = ascent;
    public float Descent { get; } = descent;
    public float LineHeight { get; } = lineHeight;
    public float Width { get; } = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
    public float Height => Lines.Count * LineHeight;
}

/// <summary>How a text is set: pixel size, font family, language, weight and line spacing.</summary>
public readonly record struct TextStyle(float SizePx, string? Family = null, string? Language = null, bool Bold = false, float LineSpacing = 1f);

/// <summary>
/// Shapes text with HarfBuzz: per-character font choice from the language's fallback chain,
/// right-to-left runs for Arabic and Hebrew with their visual reordering, and greedy line
/// wrapping at spaces (and between CJK characters). Main thread only.
/// </summary>
public sealed class TextShaper : IDisposable
{
    private readonly FontLibrary _fonts;
    /// <summary>
    /// One buffer serves all shaping calls; ShapeRun clears it first and copies the glyph data out
    /// before returning.
    /// </summary>
    private readonly HB.Buffer _buffer = new();
    /// <summary>
    /// Scratch data indexed by position in the current paragraph. Entries beyond the paragraph's
    /// length may be left over from a longer one.
    /// </summary>
    private FontFace[] _faceOf = new FontFace[64];
    private byte[] _levelOf = new byte[64];
    private float[] _advance = new float[64];

    public TextShaper(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Number of HarfBuzz shaping calls so far (for counters and tests).</summary>
    public long ShapeCalls { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; lines wrap at <paramref name="maxWidthPx"/> unless it is infinite.</summary>
    public TextBlock Layout(string text, TextStyle style, float maxWidthPx = float.PositiveInfinity)
    {
        var chain = _fonts.Chain(style.Family, style.Language, style.Bold);
        float size = style.SizePx;
        // Line metrics come from the first face alone, so a fallback glyph from another face
        // doesn't change the line height. The chain must hold at least one face.
        var primary = chain[0];
        float ascent = primary.Ascent * size, descent = primary.Descent * size;
        float lineHeight = (ascent + descent) * (style.LineSpacing <= 0 ? 1f : style.LineSpacing);
        var lines = new List<ShapedLine>();
        int paraStart = 0;
        // The bound is inclusive so that an empty text gives one empty line and "a\n" gives two,
        // the second starting at text.Length.
        while (paraStart <= text.Length)
        {
            int nl = text.IndexOf('\n', paraStart);
            int end = nl < 0 ? text.Length : nl;
            var para = text[paraStart..end].TrimEnd('\r');
            LayoutParagraph(para, chain, style, maxWidthPx, lines);
            if (nl < 0) break;
            paraStart = nl + 1;
        }
        return new TextBlock(lines, size, ascent, descent, lineHeight);
    }

    private void LayoutParagraph(string para, IReadOnlyList<FontFace> chain, TextStyle style, float maxWidth, List<ShapedLine> lines)
    {
        int n = para.Length;
        // Growing discards the old contents, which is harmless only because it happens before
        // Itemize fills the arrays for this paragraph.
        if (_faceOf.Length < n) { _faceOf = new FontFace[n * 2]; _levelOf = new byte[n * 2]; _advance = new float[n * 2]; }
        byte paraLevel = Itemize(para, chain, style.Language);
        bool rtl = paraLevel == 1;
        // An empty paragraph still adds a line, because TextBlock.Height counts lines and blank
        // ones must take up space.
        if (n == 0) { lines.Add(new ShapedLine([], 0, 0, 0, rtl)); return; }
        // The unwrapped path keeps trailing spaces in the width, which Text.MeasurePrefix depends
        // on to move the caret past a typed space.
        if (float.IsPositiveInfinity(maxWidth))
        {
            lines.Add(ShapeLine(para, 0, n, style, paraLevel));
            return;
        }

        // ShapeRun adds to the entries, so they must start at zero. A cluster's whole advance
        // lands on one index, and the other units of a ligature or surrogate pair stay at zero.
        Array.Clear(_advance, 0, n);
        foreach (var (s, len) in Runs(0, n)) ShapeRun(para, s, len, style, _advance);

        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > lineStart && CanBreakBefore(para, i)) lastBreak = i;
            float w = _advance[i];
            // White space never starts a new line; it may overhang the limit and is trimmed by
            // AddLine. Requiring i > lineStart gives each line at least one character even if that
            // is wider than the limit, which keeps the loop advancing.
            if (width + w > maxWidth && i > lineStart && !char.IsWhiteSpace(para[i]) && !char.IsLowSurrogate(para[i]))
            {
                // Without a break opportunity the word is split at i. For "hello world" at 10 px
                // per character and a limit of 80, the overflow comes at i = 8 with lastBreak = 6:
                // the line becomes "hello", and width restarts at 20 for "wo".
                int brk = lastBreak > lineStart ? lastBreak : i;
                AddLine(para, lineStart, brk, style, paraLevel, lines);
                lineStart = brk;
                while (lineStart < n && para[lineStart] == ' ') lineStart++;
                width = 0;
                for (int k = lineStart; k < i; k++) width += _advance[k];
                lastBreak = -1;
                if (lineStart > i) { i = lineStart - 1; continue; }
            }
            width += w;
        }
        if (lineStart < n) AddLine(para, lineStart, n, style, paraLevel, lines);
    }

    private void AddLine(string para, int start, int end, TextStyle style, byte paraLevel, List<ShapedLine> lines)
    {
        while (end > start && char.IsWhiteSpace(para[end - 1])) end--;
        lines.Add(ShapeLine(para, start, end - start, style, paraLevel));
    }

    /// <summary>
    /// Reads the preceding character, so i must be at least 1. In "ab cd" the break lies before
    /// "c", not before the space, which leaves the space at the end of the earlier line.
    /// </summary>
    private static bool CanBreakBefore(string s, int i)
    {
        if (char.IsLowSurrogate(s[i])) return false;
        if (char.IsWhiteSpace(s[i - 1]) && !char.IsWhiteSpace(s[i])) return true;
        return IsCjk(s[i]) || IsCjk(s[i - 1]);
    }

    private static bool IsCjk(char c) =>
        c is >= '\u3040' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF';

    private ShapedLine ShapeLine(string para, int start, int length, TextStyle style, byte paraLevel)
    {
        var runs = new List<(ShapedRun Run, byte Level)>();
        float width = 0;
        foreach (var (s, len) in Runs(start, length))
        {
            var run = ShapeRun(para, s, len, style, null);
            // All units of a run share one level, so the first one speaks for the run.
            runs.Add((run, _levelOf[s]));
            width += run.Width;
        }
        ReorderVisually(runs);
        // Runs are placed one after another from the left in visual order.
        var placed = new List<ShapedRun>(runs.Count);
        float x = 0;
        foreach (var (run, _) in runs)
        {
            var xs = new float[run.X.Length];
            for (int i = 0; i < xs.Length; i++) xs[i] = run.X[i] + x;
            placed.Add(new ShapedRun(run.Face, run.Glyphs, xs, run.Y, run.Width, run.RightToLeft));
            x += run.Width;
        }
        return new ShapedLine(placed, width, start, length, paraLevel == 1);
    }

    /// <summary>Reverses every maximal sequence of runs at or above each level, highest level first.</summary>
    internal static void ReorderVisually<T>(List<(T Run, byte Level)> runs)
    {
        if (runs.Count < 2) return;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (var (_, l) in runs)
        {
            max = Math.Max(max, l);
            if ((l & 1) == 1) minOdd = Math.Min(minOdd, l);
        }
        // Without an odd level this makes the loop below run zero times, leaving the logical
        // order. That also suits a line holding only level 2 runs, where reversing at level 2 and
        // again at level 1 would cancel out.
        if (minOdd == byte.MaxValue) minOdd = (byte)(max + 1);
        // For runs a, B, 12, C at levels 0, 1, 2, 1, the pass at level 2 reverses "12" alone and
        // the pass at level 1 reverses B, 12, C, giving a, C, 12, B.
        for (int level = max; level >= minOdd; level--)
        {
            int i = 0;
            while (i < runs.Count)
            {
                if (runs[i].Level < level) { i++; continue; }
                int j = i;
                while (j < runs.Count && runs[j].Level >= level) j++;
                runs.Reverse(i, j - i);
                i = j;
            }
        }
    }

    private IEnumerable<(int Start, int Length)> Runs(int start, int length)
    {
        int end = start + length;
        int s = start;
        for (int i = start + 1; i <= end; i++)
        {
            // The end test comes first so that the arrays aren't read past the range. A zero
            // length yields nothing. Enumeration is lazy, so the arrays must not change while a
            // caller loops.
            if (i == end || !ReferenceEquals(_faceOf[i], _faceOf[s]) || _levelOf[i] != _levelOf[s])
            {
                yield return (s, i - s);
                s = i;
            }
        }
    }

    private ShapedRun ShapeRun(string para, int start, int length, TextStyle style, float[]? advances)
    {
        var face = _faceOf[start];
        bool rtl = (_levelOf[start] & 1) == 1;
        _buffer.ClearContents();
        // Adding the paragraph with an offset, rather than a substring, makes HarfBuzz report
        // clusters as paragraph indices, which is how the advances array is addressed.
        _buffer.AddUtf16(para, start, length);
        _buffer.Direction = rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        // Guessing fills in only what is still unset, so the direction must be set before this
        // call; the style's language, if given, then replaces the guessed one.
        _buffer.GuessSegmentProperties();
        if (!string.IsNullOrEmpty(style.Language)) _buffer.Language = new HB.Language(style.Language);
        face.Shaper.Shape(_buffer);
        ShapeCalls++;
        var infos = _buffer.GetGlyphInfoSpan();
        var pos = _buffer.GetGlyphPositionSpan();
        // Converts font units to pixels: at 40 px and 1000 units per em, an advance of 500 becomes
        // 20 px.
        float k = style.SizePx / face.UnitsPerEm;
        var glyphs = new ushort[infos.Length];
        var xs = new float[infos.Length];
        var ys = new float[infos.Length];
        // HarfBuzz returns right-to-left glyphs already in visual order, so the pen moves
        // rightwards for both directions.
        float pen = 0;
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            xs[i] = pen + pos[i].XOffset * k;
            // Font offsets point up while pixel rows count down, hence the sign change.
            ys[i] = -pos[i].YOffset * k;
            float adv = pos[i].XAdvance * k;
            pen += adv;
            if (advances != null)
            {
                int c = (int)infos[i].Cluster;
                if (c >= 0 && c < advances.Length) advances[c] += adv;
            }
        }
        return new ShapedRun(face, glyphs, xs, ys, pen, rtl);
    }

    // ---- itemizing: a face and a bidi level per UTF-16 unit ------------------

    private enum BidiKind : byte { Left, Right, Number, Mark, Neutral }

    private byte Itemize(string para, IReadOnlyList<FontFace> chain, string? language)
    {
        int n = para.Length;
        var kinds = n <= 256 ? stackalloc BidiKind[n] : new BidiKind[n];
        FontFace? prevFace = null;
        int i = 0;
        while (i < n)
        {
            // An unpaired surrogate decodes to the replacement character and uses one unit, so
            // malformed text still advances.
            Rune.DecodeFromUtf16(para.AsSpan(i), out var rune, out int used);
            if (used <= 0) used = 1;
            var kind = Classify(rune);
            FontFace face;
            // Marks, white space and the listed code points keep the previous character's face,
            // because a change of face would split the run and separate them from their base. At
            // the start of a paragraph there is no previous face and Pick decides.
            bool sticky = kind is BidiKind.Mark || rune.Value is 0x200C or 0x200D || Rune.IsWhiteSpace(rune)
                || rune.Value is >= 0xFE00 and <= 0xFE0F;
            if (sticky && prevFace != null) face = prevFace;
            else face = Pick(rune.Value, chain);
            for (int k = 0; k < used && i + k < n; k++) { _faceOf[i + k] = face; kinds[i + k] = kind; }
            prevFace = face;
            i += used;
        }

        // Paragraph direction from the first strong character; the language decides an empty or neutral one.
        byte paraLevel = 0;
        bool found = false;
        for (int k = 0; k < n && !found; k++)
        {
            if (kinds[k] == BidiKind.Left) { paraLevel = 0; found = true; }
            else if (kinds[k] == BidiKind.Right) { paraLevel = 1; found = true; }
        }
        if (!found && language != null)
        {
            var fam = FontLibrary.FamilyForLanguage(language);
            if (fam is "Noto Sans Arabic" or "Noto Sans Hebrew") paraLevel = 1;
        }

        // Resolve: strong letters and numbers first, then neutrals between them, marks follow their base.
        var dirs = n <= 256 ? stackalloc sbyte[n] : new sbyte[n]; // 0 left, 1 right, -1 unresolved
        // A number follows the last strong letter before it, or the paragraph's direction if there
        // is none.
        bool lastStrongRight = paraLevel == 1;
        for (int k = 0; k < n; k++)
        {
            switch (kinds[k])
            {
                case BidiKind.Left: dirs[k] = 0; lastStrongRight = false; break;
                case BidiKind.Right: dirs[k] = 1; lastStrongRight = true; break;
                case BidiKind.Number: dirs[k] = (sbyte)(lastStrongRight ? 1 : 0); break;
                default: dirs[k] = -1; break;
            }
        }
        // Levels are 0 for left-to-right text in a left-to-right paragraph, 1 for right-to-left
        // text, and 2 for left-to-right text or numbers inside a right-to-left context.
        for (int k = 0; k < n; k++)
        {
            if (kinds[k] == BidiKind.Number)
            {
                // Numbers read left to right but sit at the level above their right-to-left context.
                _levelOf[k] = (byte)(dirs[k] == 1 || paraLevel == 1 ? 2 : 0);
                continue;
            }
            if (dirs[k] == 0) { _levelOf[k] = (byte)(paraLevel == 1 ? 2 : 0); continue; }
            if (dirs[k] == 1) { _levelOf[k] = 1; continue; }
            // The preceding unit's level is already final because the loop runs forwards.
            if (kinds[k] == BidiKind.Mark && k > 0) { _levelOf[k] = _levelOf[k - 1]; continue; }
            sbyte before = -1, after = -1;
            // Unresolved entries are skipped, so the search reaches the nearest letter or number
            // on each side; the paragraph's edges count as its own direction.
            for (int q = k - 1; q >= 0 && before < 0; q--) before = dirs[q];
            for (int q = k + 1; q < n && after < 0; q++) after = dirs[q];
            if (before < 0) before = (sbyte)paraLevel;
            if (after < 0) after = (sbyte)paraLevel;
            // A neutral between equal directions joins them, and one between different directions
            // takes the paragraph's level. The space in a left-to-right "abc" followed by Hebrew
            // therefore gets 0.
            _levelOf[k] = before == after ? (before == 1 ? (byte)1 : (byte)(paraLevel == 1 ? 2 : 0)) : paraLevel;
        }
        return paraLevel;
    }

    private FontFace Pick(int codepoint, IReadOnlyList<FontFace> chain)
    {
        for (int i = 0; i < chain.Count; i++)
            if (chain[i].HasGlyph(codepoint)) return chain[i];
        // The result is never null: when no font has the character, the chain's first face stands
        // in and shapes it as a missing glyph.
        return _fonts.SystemFallback(codepoint) ?? chain[0];
    }

    private static BidiKind Classify(Rune r)
    {
        int c = r.Value;
        if (c is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F)
            return Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark ? BidiKind.Mark : BidiKind.Right;
        // Must precede the next test, whose wider range contains these digits: 0x0665 would
        // otherwise count as Right and be laid out as a letter.
        if (c is >= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9) return BidiKind.Number;
        if (c is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark ? BidiKind.Mark : BidiKind.Right;
        // Only characters outside the right-to-left ranges above get here, so every letter
        // category can count as Left; punctuation, symbols and spaces fall through to Neutral.
        var cat = Rune.GetUnicodeCategory(r);
        return cat switch
        {
            UnicodeCategory.DecimalDigitNumber => BidiKind.Number,
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => BidiKind.Mark,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => BidiKind.Left,
            _ => BidiKind.Neutral,
        };
    }

    public void Dispose() => _buffer.Dispose();
}

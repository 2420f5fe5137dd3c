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
/// bidi levels and the visual order of runs by the Unicode Bidirectional Algorithm
/// (<see cref="UnicodeBidi"/>, per paragraph and then per line), and greedy line wrapping at
/// spaces (and between CJK characters). Main thread only.
/// </summary>
public sealed class TextShaper : IDisposable
{
    private readonly FontLibrary _fonts;
    private readonly HB.Buffer _buffer = new();
    private readonly HB.UnicodeFunctions _unicode;
    private readonly UnicodeBidi _bidi = new();
    private FontFace[] _faceOf = new FontFace[64];
    private byte[] _levelOf = new byte[64];
    private BidiClass[] _classOf = new BidiClass[64];
    private int[] _bracketOf = new int[64];
    private float[] _advance = new float[64];
    private char[] _mirrored = new char[64];

    public TextShaper(FontLibrary fonts)
    {
        _fonts = fonts;
        // Right-to-left runs arrive with their mirrored glyphs already chosen (L4), so HarfBuzz must not mirror them back.
        _unicode = new HB.UnicodeFunctions(HB.UnicodeFunctions.Default);
        _unicode.SetMirroringDelegate(static (_, unicode) => unicode);
        _unicode.MakeImmutable();
        _buffer.UnicodeFunctions = _unicode;
    }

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
        if (_faceOf.Length < n) { _faceOf = new FontFace[n * 2]; _levelOf = new byte[n * 2]; _advance = new float[n * 2]; _mirrored = new char[n * 2]; }
        byte paraLevel = Itemize(para, chain, style.Language);
        bool rtl = paraLevel == 1;
        if (n == 0) { lines.Add(new ShapedLine([], 0, 0, 0, rtl)); return; }
        if (float.IsPositiveInfinity(maxWidth))
        {
            lines.Add(ShapeLine(para, 0, n, style, paraLevel));
            return;
        }

        Array.Clear(_advance, 0, n);
        foreach (var (s, len) in Runs(0, n)) ShapeRun(para, s, len, style, _advance);

        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > lineStart && CanBreakBefore(para, i)) lastBreak = i;
            float w = _advance[i];
            if (width + w > maxWidth && i > lineStart && !char.IsWhiteSpace(para[i]) && !char.IsLowSurrogate(para[i]))
            {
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
        // L1 on this line's own levels: separators and the white space before them or at its end go back to the paragraph's level.
        UnicodeBidi.ResolveLine(_classOf.AsSpan(start, length), _levelOf.AsSpan(start, length), paraLevel);
        var runs = new List<(ShapedRun Run, byte Level)>();
        float width = 0;
        foreach (var (s, len) in Runs(start, length))
        {
            var run = ShapeRun(para, s, len, style, null);
            runs.Add((run, _levelOf[s]));
            width += run.Width;
        }
        UnicodeBidi.ReorderRuns(runs);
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
        if (rtl)
        {
            // L4: characters with a mirrored glyph show it in right-to-left runs.
            para.AsSpan().CopyTo(_mirrored);
            for (int i = start; i < start + length; i++)
                if (!char.IsSurrogate(para[i]) && UnicodeBidi.Mirror(para[i]) is int m && m != para[i] && m <= 0xFFFF) _mirrored[i] = (char)m;
            _buffer.AddUtf16(_mirrored.AsSpan(0, para.Length), start, length);
        }
        else _buffer.AddUtf16(para, start, length);
        _buffer.Direction = rtl ? HB.Direction.RightToLeft : HB.Direction.LeftToRight;
        _buffer.GuessSegmentProperties();
        if (!string.IsNullOrEmpty(style.Language)) _buffer.Language = new HB.Language(style.Language);
        face.Shaper.Shape(_buffer);
        ShapeCalls++;
        var infos = _buffer.GetGlyphInfoSpan();
        var pos = _buffer.GetGlyphPositionSpan();
        float k = style.SizePx / face.UnitsPerEm;
        var glyphs = new ushort[infos.Length];
        var xs = new float[infos.Length];
        var ys = new float[infos.Length];
        float pen = 0;
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            xs[i] = pen + pos[i].XOffset * k;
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

    /// <summary>
    /// Picks a face per unit (marks, joiners, spaces and variation selectors stay with the face
    /// before them) and resolves the paragraph's bidi levels with the full algorithm. A paragraph
    /// without a strong character reads in its language's direction.
    /// </summary>
    private byte Itemize(string para, IReadOnlyList<FontFace> chain, string? language)
    {
        int n = para.Length;
        if (_classOf.Length < n) { _classOf = new BidiClass[n * 2]; _bracketOf = new int[n * 2]; }
        FontFace? prevFace = null;
        bool brackets = false;
        int i = 0;
        while (i < n)
        {
            Rune.DecodeFromUtf16(para.AsSpan(i), out var rune, out int used);
            if (used <= 0) used = 1;
            var cls = UnicodeBidi.ClassOf(rune.Value);
            int bracket = UnicodeBidi.BracketOf(rune.Value);
            brackets |= bracket != 0;
            bool sticky = cls == BidiClass.NSM || rune.Value is 0x200C or 0x200D || Rune.IsWhiteSpace(rune)
                || rune.Value is >= 0xFE00 and <= 0xFE0F;
            var face = sticky && prevFace != null ? prevFace : Pick(rune.Value, chain);
            for (int k = 0; k < used && i + k < n; k++)
            {
                _faceOf[i + k] = face;
                _classOf[i + k] = cls;
                _bracketOf[i + k] = bracket;
            }
            prevFace = face;
            i += used;
        }
        int fallback = language != null && FontLibrary.FamilyForLanguage(language) is "Noto Sans Arabic" or "Noto Sans Hebrew" ? 1 : 0;
        return _bidi.ResolveParagraph(_classOf.AsSpan(0, n), brackets ? _bracketOf.AsSpan(0, n) : default, -1, _levelOf.AsSpan(0, n), fallback);
    }

    private FontFace Pick(int codepoint, IReadOnlyList<FontFace> chain)
    {
        for (int i = 0; i < chain.Count; i++)
            if (chain[i].HasGlyph(codepoint)) return chain[i];
        // The result is never null: when no font has the character, the chain's first face stands
        // in and shapes it as a missing glyph.
        return _fonts.SystemFallback(codepoint) ?? chain[0];
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _unicode.Dispose();
    }
}

namespace Engine.UI;

/// <summary>The bidirectional character types of the Unicode Bidirectional Algorithm (UAX #9).</summary>
public enum BidiClass : byte
{
    L, R, AL, EN, ES, ET, AN, CS, NSM, BN, B, S, WS, ON, LRE, LRO, RLE, RLO, PDF, LRI, RLI, FSI, PDI,
}

/// <summary>
/// The Unicode Bidirectional Algorithm (UAX #9): paragraph levels (P2–P3), explicit embeddings,
/// overrides and isolates (X1–X10), weak and neutral types with paired brackets (W1–W7, N0–N2),
/// implicit levels (I1–I2), and per line the reset of trailing white space (L1), the visual order
/// (L2) and mirrored glyphs (L4). Characters removed by X9 (embedding controls, boundary neutrals)
/// keep the level of the character before them, so they never split a reversed run.
/// <para>
/// Works on any sequence of units (code points, or UTF-16 units with both halves of a pair given
/// the pair's class). One instance keeps its work buffers, so resolving allocates only when a
/// longer paragraph than any before arrives. Not thread-safe: one per thread.
/// </para>
/// </summary>
public sealed class UnicodeBidi
{
    /// <summary>The deepest embedding level (BD2).</summary>
    public const int MaxDepth = 125;

    /// <summary>How many open brackets BD16 keeps before it stops pairing.</summary>
    private const int MaxBracketDepth = 63;

    private BidiClass[] _types = new BidiClass[64];
    private int[] _matchingPdi = new int[64];
    private int[] _matchingOpener = new int[64];
    private int[] _runStart = new int[64];
    private int[] _runOf = new int[64];
    private int[] _seq = new int[64];
    private int[] _pairs = new int[64];
    private byte[] _embedding = new byte[64];
    private readonly int[] _stackLevel = new int[MaxDepth + 2];
    private readonly BidiClass[] _stackOverride = new BidiClass[MaxDepth + 2];
    private readonly bool[] _stackIsolate = new bool[MaxDepth + 2];
    private readonly int[] _openers = new int[MaxBracketDepth];

    /// <summary>The bidi class of a code point.</summary>
    public static BidiClass ClassOf(int codepoint)
    {
        if ((uint)codepoint > 0x10FFFF) return BidiClass.L;
        var starts = UnicodeBidiData.RangeStarts;
        int i = Array.BinarySearch(starts, codepoint);
        if (i < 0) i = ~i - 1;
        return (BidiClass)UnicodeBidiData.RangeClasses[i];
    }

    /// <summary>
    /// The bracket a code point is (BD14, BD15): 0 when none, the canonical opening bracket of its
    /// pair for an opening bracket, and that negated for a closing one, so "〈" (U+2329) and "〉"
    /// (U+3009) pair as their canonical equivalents do.
    /// </summary>
    public static int BracketOf(int codepoint)
    {
        int i = Array.BinarySearch(UnicodeBidiData.Brackets, codepoint);
        return i < 0 ? 0 : UnicodeBidiData.BracketIds[i];
    }

    /// <summary>The mirrored glyph of a code point (Bidi_Mirroring_Glyph), or the code point itself.</summary>
    public static int Mirror(int codepoint)
    {
        int i = Array.BinarySearch(UnicodeBidiData.Mirrored, codepoint);
        return i < 0 ? codepoint : UnicodeBidiData.MirrorGlyphs[i];
    }

    /// <summary>Whether X9 removes a unit of this class from the resolution (it gets no level of its own).</summary>
    public static bool IsRemovedByX9(BidiClass c) =>
        c is BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO or BidiClass.PDF or BidiClass.BN;

    /// <summary>
    /// Resolves the embedding levels of one paragraph. <paramref name="direction"/> is 0 for left to
    /// right, 1 for right to left, and -1 to take it from the first strong character (P2–P3), or
    /// <paramref name="fallback"/> when there is none (0 as the algorithm says; a caller may choose
    /// the direction of the text's language).
    /// <paramref name="brackets"/> holds <see cref="BracketOf"/> per unit, or is empty when the text
    /// has no brackets to pair. Returns the paragraph level; <paramref name="levels"/> receives the
    /// level of every unit before the line rules (see <see cref="ResolveLine"/>).
    /// </summary>
    public byte ResolveParagraph(ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> brackets, int direction, Span<byte> levels, int fallback = 0)
    {
        int n = classes.Length;
        if (levels.Length < n) throw new ArgumentException("levels is shorter than the text", nameof(levels));
        if (!brackets.IsEmpty && brackets.Length < n) throw new ArgumentException("brackets is shorter than the text", nameof(brackets));
        Reserve(n);
        var types = _types.AsSpan(0, n);
        classes.CopyTo(types);
        MatchIsolates(classes);
        byte para = direction switch
        {
            0 => 0,
            1 => 1,
            _ => FirstStrong(classes, 0, n) switch { 1 => 1, 0 => 0, _ => fallback == 1 ? (byte)1 : (byte)0 },
        };
        Explicit(classes, types, levels, para);
        for (int i = 0; i < n; i++)
            if (IsRemovedByX9(classes[i])) types[i] = BidiClass.BN;
        // Sequences read their neighbours' embedding levels, not the levels earlier sequences resolved.
        levels[..n].CopyTo(_embedding);

        // X10: level runs of the units X9 keeps, then isolating run sequences across matched isolates.
        int runs = 0;
        int prevLevel = -1;
        for (int i = 0; i < n; i++)
        {
            if (types[i] == BidiClass.BN) { _runOf[i] = -1; continue; }
            if (levels[i] != prevLevel) { _runStart[runs++] = i; prevLevel = levels[i]; }
            _runOf[i] = runs - 1;
        }
        for (int r = 0; r < runs; r++)
        {
            int first = _runStart[r];
            if (classes[first] == BidiClass.PDI && _matchingOpener[first] >= 0 && !EndsAtOpener(_matchingOpener[first])) continue;
            int len = 0;
            int run = r;
            while (true)
            {
                int end = RunEnd(run, runs, n);
                for (int i = _runStart[run]; i < end; i++)
                    if (types[i] != BidiClass.BN) _seq[len++] = i;
                int last = _seq[len - 1];
                if (!IsIsolateInitiator(classes[last]) || _matchingPdi[last] < 0) break;
                int next = _runOf[_matchingPdi[last]];
                if (next < 0 || _runStart[next] != _matchingPdi[last]) break;
                run = next;
            }
            ResolveSequence(_seq.AsSpan(0, len), classes, brackets, types, levels, para, n);
        }

        // Removed units take the level of the unit before them.
        for (int i = 0; i < n; i++)
            if (IsRemovedByX9(classes[i])) levels[i] = i == 0 ? para : levels[i - 1];
        return para;

        bool EndsAtOpener(int opener)
        {
            // A PDI continues its initiator's sequence only when the initiator ends a level run.
            int r0 = _runOf[opener];
            return r0 >= 0 && LastKept(r0, runs, n) == opener;
        }
    }

    /// <summary>
    /// Applies L1 to one line of a resolved paragraph: segment and paragraph separators, and white
    /// space and isolate controls before them or at the line's end, go back to the paragraph level.
    /// <paramref name="classes"/> and <paramref name="levels"/> are the line's own slices.
    /// </summary>
    public static void ResolveLine(ReadOnlySpan<BidiClass> classes, Span<byte> levels, byte paragraphLevel)
    {
        int n = classes.Length;
        int trailing = n; // start of the white space run that reaches the current point
        while (trailing > 0 && (IsWhiteOrIsolate(classes[trailing - 1]) || IsRemovedByX9(classes[trailing - 1]))) trailing--;
        for (int i = trailing; i < n; i++) levels[i] = paragraphLevel;
        for (int i = 0; i < n; i++)
        {
            if (classes[i] is not (BidiClass.S or BidiClass.B)) continue;
            levels[i] = paragraphLevel;
            for (int k = i - 1; k >= 0 && (IsWhiteOrIsolate(classes[k]) || IsRemovedByX9(classes[k])); k--) levels[k] = paragraphLevel;
        }
    }

    /// <summary>
    /// L2: the visual order of a line, left to right, as indices into it: from the highest level down
    /// to the lowest odd one, every run of units at that level or above is reversed.
    /// </summary>
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> visualToLogical)
    {
        int n = levels.Length;
        byte max = 0, minOdd = byte.MaxValue;
        for (int i = 0; i < n; i++)
        {
            visualToLogical[i] = i;
            max = Math.Max(max, levels[i]);
            if ((levels[i] & 1) == 1) minOdd = Math.Min(minOdd, levels[i]);
        }
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            int i = 0;
            while (i < n)
            {
                if (levels[visualToLogical[i]] < level) { i++; continue; }
                int j = i;
                while (j < n && levels[visualToLogical[j]] >= level) j++;
                visualToLogical[i..j].Reverse();
                i = j;
            }
        }
    }

    /// <summary>
    /// L2 over runs: reverses every maximal sequence of items at or above each level, highest first
    /// (items are runs of one level, in logical order; the list ends in visual order).
    /// </summary>
    public static void ReorderRuns<T>(List<(T Item, byte Level)> runs)
    {
        if (runs.Count < 2) return;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (var (_, l) in runs)
        {
            max = Math.Max(max, l);
            if ((l & 1) == 1) minOdd = Math.Min(minOdd, l);
        }
        for (int level = max; level >= minOdd && level > 0; level--)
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

    // ---- paragraph pieces ---------------------------------------------------------

    private void Reserve(int n)
    {
        if (_types.Length >= n) return;
        int size = Math.Max(n, _types.Length * 2);
        _types = new BidiClass[size];
        _matchingPdi = new int[size];
        _matchingOpener = new int[size];
        _runStart = new int[size];
        _runOf = new int[size];
        _seq = new int[size];
        _pairs = new int[size];
        _embedding = new byte[size];
    }

    private static bool IsIsolateInitiator(BidiClass c) => c is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI;

    private static bool IsWhiteOrIsolate(BidiClass c) => c is BidiClass.WS or BidiClass.FSI or BidiClass.LRI or BidiClass.RLI or BidiClass.PDI;

    /// <summary>BD9: each isolate initiator's matching PDI and each PDI's initiator (-1 when none).</summary>
    private void MatchIsolates(ReadOnlySpan<BidiClass> classes)
    {
        int n = classes.Length;
        int depth = 0;
        var open = _runStart; // free until X10, used here as the stack of open initiators
        for (int i = 0; i < n; i++)
        {
            _matchingPdi[i] = -1;
            _matchingOpener[i] = -1;
            var c = classes[i];
            if (IsIsolateInitiator(c)) open[depth++] = i;
            else if (c == BidiClass.PDI && depth > 0)
            {
                int o = open[--depth];
                _matchingPdi[o] = i;
                _matchingOpener[i] = o;
            }
            else if (c == BidiClass.B) depth = 0;
        }
    }

    /// <summary>P2: 1 for R or AL, 0 for L, -1 when none, skipping isolated text.</summary>
    private int FirstStrong(ReadOnlySpan<BidiClass> classes, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            switch (classes[i])
            {
                case BidiClass.L: return 0;
                case BidiClass.R or BidiClass.AL: return 1;
                case BidiClass.LRI or BidiClass.RLI or BidiClass.FSI:
                    if (_matchingPdi[i] < 0) return -1;
                    i = _matchingPdi[i];
                    break;
                case BidiClass.B: return -1;
            }
        }
        return -1;
    }

    /// <summary>X1–X8 on the directional status stack.</summary>
    private void Explicit(ReadOnlySpan<BidiClass> classes, Span<BidiClass> types, Span<byte> levels, byte para)
    {
        int n = classes.Length;
        int top = 0;
        _stackLevel[0] = para;
        _stackOverride[0] = BidiClass.ON;
        _stackIsolate[0] = false;
        int overflowIsolates = 0, overflowEmbeddings = 0, validIsolates = 0;
        for (int i = 0; i < n; i++)
        {
            var c = classes[i];
            switch (c)
            {
                case BidiClass.RLE or BidiClass.LRE or BidiClass.RLO or BidiClass.LRO:
                {
                    levels[i] = (byte)_stackLevel[top];
                    bool rtl = c is BidiClass.RLE or BidiClass.RLO;
                    int level = rtl ? (_stackLevel[top] + 1) | 1 : (_stackLevel[top] + 2) & ~1;
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        top++;
                        _stackLevel[top] = level;
                        _stackOverride[top] = c switch { BidiClass.RLO => BidiClass.R, BidiClass.LRO => BidiClass.L, _ => BidiClass.ON };
                        _stackIsolate[top] = false;
                    }
                    else if (overflowIsolates == 0) overflowEmbeddings++;
                    break;
                }
                case BidiClass.RLI or BidiClass.LRI or BidiClass.FSI:
                {
                    levels[i] = (byte)_stackLevel[top];
                    if (_stackOverride[top] != BidiClass.ON) types[i] = _stackOverride[top];
                    bool rtl = c == BidiClass.RLI
                        || (c == BidiClass.FSI && FirstStrong(classes, i + 1, _matchingPdi[i] < 0 ? n : _matchingPdi[i]) == 1);
                    int level = rtl ? (_stackLevel[top] + 1) | 1 : (_stackLevel[top] + 2) & ~1;
                    if (level <= MaxDepth && overflowIsolates == 0 && overflowEmbeddings == 0)
                    {
                        validIsolates++;
                        top++;
                        _stackLevel[top] = level;
                        _stackOverride[top] = BidiClass.ON;
                        _stackIsolate[top] = true;
                    }
                    else overflowIsolates++;
                    break;
                }
                case BidiClass.PDI:
                    if (overflowIsolates > 0) overflowIsolates--;
                    else if (validIsolates > 0)
                    {
                        overflowEmbeddings = 0;
                        while (!_stackIsolate[top]) top--;
                        top--;
                        validIsolates--;
                    }
                    levels[i] = (byte)_stackLevel[top];
                    if (_stackOverride[top] != BidiClass.ON) types[i] = _stackOverride[top];
                    break;
                case BidiClass.PDF:
                    if (overflowIsolates == 0)
                    {
                        if (overflowEmbeddings > 0) overflowEmbeddings--;
                        else if (!_stackIsolate[top] && top > 0) top--;
                    }
                    levels[i] = (byte)_stackLevel[top];
                    break;
                case BidiClass.B:
                    // X8: a paragraph separator ends every embedding, override and isolate.
                    levels[i] = para;
                    top = 0;
                    overflowIsolates = overflowEmbeddings = validIsolates = 0;
                    break;
                case BidiClass.BN:
                    levels[i] = (byte)_stackLevel[top];
                    break;
                default:
                    levels[i] = (byte)_stackLevel[top];
                    if (_stackOverride[top] != BidiClass.ON) types[i] = _stackOverride[top];
                    break;
            }
        }
    }

    private int RunEnd(int run, int runs, int n) => run + 1 < runs ? _runStart[run + 1] : n;

    private int LastKept(int run, int runs, int n)
    {
        int end = RunEnd(run, runs, n);
        for (int i = end - 1; i >= _runStart[run]; i--)
            if (_runOf[i] == run) return i;
        return -1;
    }

    // ---- one isolating run sequence ----------------------------------------------

    private void ResolveSequence(ReadOnlySpan<int> seq, ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> brackets,
        Span<BidiClass> types, Span<byte> levels, byte para, int n)
    {
        int m = seq.Length;
        int first = seq[0], last = seq[m - 1];
        var embed = _embedding;
        byte level = embed[first];
        int before = first - 1;
        while (before >= 0 && IsRemovedByX9(classes[before])) before--;
        int after = last + 1;
        while (after < n && IsRemovedByX9(classes[after])) after++;
        int beforeLevel = before < 0 ? para : embed[before];
        int afterLevel = after >= n || IsIsolateInitiator(classes[last]) ? para : embed[after];
        var sos = (Math.Max(level, beforeLevel) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var eos = (Math.Max(level, afterLevel) & 1) == 1 ? BidiClass.R : BidiClass.L;
        var embedding = (level & 1) == 1 ? BidiClass.R : BidiClass.L;

        // W1: a mark takes the type of what it follows (ON after an isolate control).
        var prev = sos;
        for (int k = 0; k < m; k++)
        {
            ref var t = ref types[seq[k]];
            if (t == BidiClass.NSM) t = prev is BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI ? BidiClass.ON : prev;
            prev = t;
        }
        // W2: European digits after Arabic letters are Arabic; W3: Arabic letters are R.
        var strong = sos;
        for (int k = 0; k < m; k++)
        {
            ref var t = ref types[seq[k]];
            if (t is BidiClass.L or BidiClass.R or BidiClass.AL) strong = t;
            else if (t == BidiClass.EN && strong == BidiClass.AL) t = BidiClass.AN;
        }
        for (int k = 0; k < m; k++)
            if (types[seq[k]] == BidiClass.AL) types[seq[k]] = BidiClass.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int k = 1; k < m - 1; k++)
        {
            var t = types[seq[k]];
            var l = types[seq[k - 1]];
            var r = types[seq[k + 1]];
            if (t == BidiClass.ES && l == BidiClass.EN && r == BidiClass.EN) types[seq[k]] = BidiClass.EN;
            else if (t == BidiClass.CS && l == r && l is BidiClass.EN or BidiClass.AN) types[seq[k]] = l;
        }
        // W5: terminators next to European digits are digits.
        for (int k = 0; k < m; k++)
        {
            if (types[seq[k]] != BidiClass.ET) continue;
            int end = k;
            while (end < m && types[seq[end]] == BidiClass.ET) end++;
            bool digits = (k > 0 && types[seq[k - 1]] == BidiClass.EN) || (end < m && types[seq[end]] == BidiClass.EN);
            if (digits)
                for (int q = k; q < end; q++) types[seq[q]] = BidiClass.EN;
            k = end - 1;
        }
        // W6: the separators and terminators left are neutral.
        for (int k = 0; k < m; k++)
            if (types[seq[k]] is BidiClass.ES or BidiClass.ET or BidiClass.CS) types[seq[k]] = BidiClass.ON;
        // W7: European digits in left-to-right context are L.
        strong = sos;
        for (int k = 0; k < m; k++)
        {
            ref var t = ref types[seq[k]];
            if (t is BidiClass.L or BidiClass.R) strong = t;
            else if (t == BidiClass.EN && strong == BidiClass.L) t = BidiClass.L;
        }

        if (!brackets.IsEmpty) ResolveBrackets(seq, classes, brackets, types, sos, embedding);

        // N1, N2: neutrals between two strong types of one direction take it, the rest the embedding's.
        for (int k = 0; k < m; k++)
        {
            if (!IsNeutral(types[seq[k]])) continue;
            int end = k;
            while (end < m && IsNeutral(types[seq[end]])) end++;
            var leading = k == 0 ? sos : StrongForNeutrals(types[seq[k - 1]]);
            var trailing = end == m ? eos : StrongForNeutrals(types[seq[end]]);
            var resolved = leading == trailing ? leading : embedding;
            for (int q = k; q < end; q++) types[seq[q]] = resolved;
            k = end - 1;
        }

        // I1, I2.
        for (int k = 0; k < m; k++)
        {
            int i = seq[k];
            var t = types[i];
            if ((level & 1) == 0)
            {
                if (t == BidiClass.R) levels[i] = (byte)(level + 1);
                else if (t is BidiClass.AN or BidiClass.EN) levels[i] = (byte)(level + 2);
            }
            else if (t is BidiClass.L or BidiClass.EN or BidiClass.AN) levels[i] = (byte)(level + 1);
        }
    }

    private static bool IsNeutral(BidiClass t) =>
        t is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON or BidiClass.LRI or BidiClass.RLI or BidiClass.FSI or BidiClass.PDI;

    /// <summary>The direction a resolved type gives neutrals next to it: numbers count as R.</summary>
    private static BidiClass StrongForNeutrals(BidiClass t) => t == BidiClass.L ? BidiClass.L : BidiClass.R;

    /// <summary>BD16 and N0: paired brackets take the direction of what they enclose, or of the context before them.</summary>
    private void ResolveBrackets(ReadOnlySpan<int> seq, ReadOnlySpan<BidiClass> classes, ReadOnlySpan<int> brackets,
        Span<BidiClass> types, BidiClass sos, BidiClass embedding)
    {
        int m = seq.Length;
        int depth = 0, pairs = 0;
        for (int k = 0; k < m; k++)
        {
            int i = seq[k];
            int b = brackets[i];
            if (b == 0 || types[i] != BidiClass.ON) continue;
            if (b > 0)
            {
                if (depth == MaxBracketDepth) break;
                _openers[depth++] = k;
                continue;
            }
            for (int d = depth - 1; d >= 0; d--)
            {
                if (brackets[seq[_openers[d]]] != -b) continue;
                _pairs[pairs++] = _openers[d];
                _pairs[pairs++] = k;
                depth = d;
                break;
            }
        }
        if (pairs == 0) return;
        SortPairs(pairs / 2);

        var opposite = embedding == BidiClass.L ? BidiClass.R : BidiClass.L;
        for (int p = 0; p < pairs; p += 2)
        {
            int open = _pairs[p], close = _pairs[p + 1];
            bool sameInside = false, oppositeInside = false;
            for (int k = open + 1; k < close; k++)
            {
                var d = StrongOrNone(types[seq[k]]);
                if (d == embedding) { sameInside = true; break; }
                if (d == opposite) oppositeInside = true;
            }
            BidiClass resolved;
            if (sameInside) resolved = embedding;
            else if (oppositeInside)
            {
                var context = sos;
                for (int k = open - 1; k >= 0; k--)
                {
                    var d = StrongOrNone(types[seq[k]]);
                    if (d != BidiClass.ON) { context = d; break; }
                }
                resolved = context == opposite ? opposite : embedding;
            }
            else continue;
            SetBracket(seq, classes, types, open, resolved);
            SetBracket(seq, classes, types, close, resolved);
        }
    }

    private static void SetBracket(ReadOnlySpan<int> seq, ReadOnlySpan<BidiClass> classes, Span<BidiClass> types, int k, BidiClass resolved)
    {
        types[seq[k]] = resolved;
        // Marks that followed the bracket before W1 follow its new direction too.
        for (int q = k + 1; q < seq.Length && classes[seq[q]] == BidiClass.NSM; q++) types[seq[q]] = resolved;
    }

    /// <summary>L or R for a strong type (numbers count as R), ON for anything else.</summary>
    private static BidiClass StrongOrNone(BidiClass t) => t switch
    {
        BidiClass.L => BidiClass.L,
        BidiClass.R or BidiClass.AL or BidiClass.EN or BidiClass.AN => BidiClass.R,
        _ => BidiClass.ON,
    };

    /// <summary>Insertion sort of the bracket pairs by their opening position (few pairs, mostly in order).</summary>
    private void SortPairs(int count)
    {
        for (int a = 1; a < count; a++)
        {
            int open = _pairs[a * 2], close = _pairs[a * 2 + 1];
            int b = a - 1;
            while (b >= 0 && _pairs[b * 2] > open)
            {
                _pairs[(b + 1) * 2] = _pairs[b * 2];
                _pairs[(b + 1) * 2 + 1] = _pairs[b * 2 + 1];
                b--;
            }
            _pairs[(b + 1) * 2] = open;
            _pairs[(b + 1) * 2 + 1] = close;
        }
    }
}

using System.Globalization;
using System.Text;

namespace ContentBuilder.Bidi;

/// <summary>
/// The bidirectional character tables of the engine's text layer (src/Engine/UI/Text/UnicodeBidiData.cs):
/// every code point's bidi class, the paired brackets and the mirrored glyphs, read from the Unicode
/// Character Database of Debian's unicode-data package (or --ucd DIR). The tables are generated
/// source, so the game needs no data files at run time; the conformance tests read the same
/// package's test files, so the two always agree on the Unicode version.
/// </summary>
public sealed class BidiDataStep : IContentStep
{
    public const string DefaultUcd = "/usr/share/unicode";

    public string Name => "bidi";
    public string Description => "bidi classes, paired brackets and mirrored glyphs of the text layer from the Unicode data (--ucd DIR)";

    private static readonly string[] ClassNames =
        ["L", "R", "AL", "EN", "ES", "ET", "AN", "CS", "NSM", "BN", "B", "S", "WS", "ON", "LRE", "LRO", "RLE", "RLO", "PDF", "LRI", "RLI", "FSI", "PDI"];

    private static readonly Dictionary<string, string> LongNames = new(StringComparer.Ordinal)
    {
        ["Left_To_Right"] = "L", ["Right_To_Left"] = "R", ["Arabic_Letter"] = "AL", ["European_Number"] = "EN",
        ["European_Separator"] = "ES", ["European_Terminator"] = "ET", ["Arabic_Number"] = "AN", ["Common_Separator"] = "CS",
        ["Nonspacing_Mark"] = "NSM", ["Boundary_Neutral"] = "BN", ["Paragraph_Separator"] = "B", ["Segment_Separator"] = "S",
        ["White_Space"] = "WS", ["Other_Neutral"] = "ON", ["Left_To_Right_Embedding"] = "LRE", ["Left_To_Right_Override"] = "LRO",
        ["Right_To_Left_Embedding"] = "RLE", ["Right_To_Left_Override"] = "RLO", ["Pop_Directional_Format"] = "PDF",
        ["Left_To_Right_Isolate"] = "LRI", ["Right_To_Left_Isolate"] = "RLI", ["First_Strong_Isolate"] = "FSI",
        ["Pop_Directional_Isolate"] = "PDI",
    };

    public int Run(string resourceRoot, IReadOnlyList<string> args)
    {
        int at = args.ToList().IndexOf("--ucd");
        string ucd = at >= 0 && at + 1 < args.Count ? Path.GetFullPath(args[at + 1]) : DefaultUcd;
        string[] needed = ["extracted/DerivedBidiClass.txt", "BidiBrackets.txt", "BidiMirroring.txt", "UnicodeData.txt"];
        foreach (var f in needed)
            if (!File.Exists(Path.Combine(ucd, f)))
            {
                Console.Error.WriteLine($"bidi: {Path.Combine(ucd, f)} is missing (apt-get install unicode-data)");
                return 1;
            }
        var classes = ReadClasses(Path.Combine(ucd, "extracted/DerivedBidiClass.txt"));
        var canonical = ReadSingletonDecompositions(Path.Combine(ucd, "UnicodeData.txt"));
        var brackets = ReadBrackets(Path.Combine(ucd, "BidiBrackets.txt"), canonical);
        var mirrors = ReadPairs(Path.Combine(ucd, "BidiMirroring.txt"));
        string version = ReadVersion(Path.Combine(ucd, "extracted/DerivedBidiClass.txt"));
        var target = Path.GetFullPath(Path.Combine(resourceRoot, "..", "..", "Engine", "UI", "Text", "UnicodeBidiData.cs"));
        File.WriteAllText(target, Emit(version, classes, brackets, mirrors));
        Console.Error.WriteLine($"bidi: {target} (Unicode {version})");
        return 0;
    }

    /// <summary>The class of every code point: the file's @missing defaults first, then its listed ranges.</summary>
    private static byte[] ReadClasses(string path)
    {
        var cls = new byte[0x110000];
        var lines = File.ReadAllLines(path);
        foreach (var line in lines)
        {
            const string missing = "# @missing:";
            if (!line.StartsWith(missing, StringComparison.Ordinal)) continue;
            var parts = line[missing.Length..].Split(';', StringSplitOptions.TrimEntries);
            Fill(cls, parts[0], ClassIndex(LongNames[parts[1]]));
        }
        foreach (var raw in lines)
        {
            var line = StripComment(raw);
            if (line.Length == 0) continue;
            var parts = line.Split(';', StringSplitOptions.TrimEntries);
            Fill(cls, parts[0], ClassIndex(parts[1]));
        }
        return cls;
    }

    private static void Fill(byte[] cls, string range, byte value)
    {
        var ends = range.Split("..");
        int a = Hex(ends[0]), b = ends.Length > 1 ? Hex(ends[1]) : a;
        for (int c = a; c <= b; c++) cls[c] = value;
    }

    private static byte ClassIndex(string name)
    {
        int i = Array.IndexOf(ClassNames, name);
        if (i < 0) throw new InvalidDataException("unknown bidi class " + name);
        return (byte)i;
    }

    /// <summary>Code points whose canonical decomposition is one other code point (2329 is 3008).</summary>
    private static Dictionary<int, int> ReadSingletonDecompositions(string path)
    {
        var map = new Dictionary<int, int>();
        foreach (var line in File.ReadLines(path))
        {
            var f = line.Split(';');
            if (f.Length < 6 || f[5].Length == 0 || f[5].StartsWith('<') || f[5].Contains(' ', StringComparison.Ordinal)) continue;
            map[Hex(f[0])] = Hex(f[5]);
        }
        return map;
    }

    /// <summary>Per bracket: its pair and whether it opens; brackets match by the canonical form of their opening bracket.</summary>
    private static SortedDictionary<int, (int Id, bool Open)> ReadBrackets(string path, Dictionary<int, int> canonical)
    {
        var result = new SortedDictionary<int, (int, bool)>();
        foreach (var raw in File.ReadLines(path))
        {
            var line = StripComment(raw);
            if (line.Length == 0) continue;
            var p = line.Split(';', StringSplitOptions.TrimEntries);
            int cp = Hex(p[0]), pair = Hex(p[1]);
            bool open = p[2] == "o";
            int opening = open ? cp : pair;
            result[cp] = (canonical.GetValueOrDefault(opening, opening), open);
        }
        return result;
    }

    private static SortedDictionary<int, int> ReadPairs(string path)
    {
        var result = new SortedDictionary<int, int>();
        foreach (var raw in File.ReadLines(path))
        {
            var line = StripComment(raw);
            if (line.Length == 0) continue;
            var p = line.Split(';', StringSplitOptions.TrimEntries);
            result[Hex(p[0])] = Hex(p[1]);
        }
        return result;
    }

    private static string ReadVersion(string path)
    {
        var first = File.ReadLines(path).First(); // "# DerivedBidiClass-15.0.0.txt"
        int dash = first.LastIndexOf('-');
        return dash < 0 ? "unknown" : first[(dash + 1)..].Replace(".txt", "", StringComparison.Ordinal).Trim();
    }

    private static string Emit(string version, byte[] cls, SortedDictionary<int, (int Id, bool Open)> brackets, SortedDictionary<int, int> mirrors)
    {
        var starts = new List<int>();
        var values = new List<byte>();
        for (int c = 0; c < cls.Length; c++)
            if (c == 0 || cls[c] != cls[c - 1]) { starts.Add(c); values.Add(cls[c]); }
        var sb = new StringBuilder();
        sb.Append("// <auto-generated>\n");
        sb.Append($"// Made by `dotnet run --project tools/ContentBuilder -- bidi` from the Unicode Character Database {version}\n");
        sb.Append("// (extracted/DerivedBidiClass.txt, BidiBrackets.txt, BidiMirroring.txt, UnicodeData.txt). Do not edit.\n");
        sb.Append("// </auto-generated>\n");
        sb.Append("namespace Engine.UI;\n\n");
        sb.Append("internal static class UnicodeBidiData\n{\n");
        sb.Append($"    public const string UnicodeVersion = \"{version}\";\n\n");
        sb.Append("    /// <summary>First code point of each range of one bidi class, ascending from 0.</summary>\n");
        AppendArray(sb, "int", "RangeStarts", starts.Select(s => "0x" + s.ToString("X", CultureInfo.InvariantCulture)));
        sb.Append("    /// <summary>The <see cref=\"BidiClass\"/> of each range.</summary>\n");
        AppendArray(sb, "byte", "RangeClasses", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
        sb.Append("    /// <summary>Paired brackets, ascending.</summary>\n");
        AppendArray(sb, "int", "Brackets", brackets.Keys.Select(k => "0x" + k.ToString("X", CultureInfo.InvariantCulture)));
        sb.Append("    /// <summary>Per bracket: the canonical opening bracket of its pair, negated for a closing bracket.</summary>\n");
        AppendArray(sb, "int", "BracketIds", brackets.Values.Select(v => (v.Open ? "0x" : "-0x") + v.Id.ToString("X", CultureInfo.InvariantCulture)));
        sb.Append("    /// <summary>Characters with a mirrored glyph, ascending.</summary>\n");
        AppendArray(sb, "int", "Mirrored", mirrors.Keys.Select(k => "0x" + k.ToString("X", CultureInfo.InvariantCulture)));
        sb.Append("    /// <summary>The mirrored glyph of each.</summary>\n");
        AppendArray(sb, "int", "MirrorGlyphs", mirrors.Values.Select(v => "0x" + v.ToString("X", CultureInfo.InvariantCulture)));
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void AppendArray(StringBuilder sb, string type, string name, IEnumerable<string> items)
    {
        sb.Append($"    public static readonly {type}[] {name} =\n    [\n");
        foreach (var row in items.Chunk(16)) sb.Append("        ").Append(string.Join(", ", row)).Append(",\n");
        sb.Append("    ];\n\n");
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return (hash < 0 ? line : line[..hash]).Trim();
    }

    private static int Hex(string s) => int.Parse(s.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}

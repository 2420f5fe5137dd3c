using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// The fonts texts are drawn with, chosen per language and per character. Faces load on first use.
/// <para>
/// Per-language choice: Arabic, Persian and Urdu use "Noto Sans Arabic"; Hebrew and Yiddish
/// "Noto Sans Hebrew"; Thai "Noto Sans Thai"; Japanese, Korean, Simplified and Traditional Chinese
/// the faces 0, 1, 2 and 3 of NotoSansCJK-Regular.ttc (tags "ja", "ko", "zh-CN"/"zh-Hans"/"zh",
/// "zh-TW"/"zh-HK"/"zh-Hant"); everything else "Noto Sans". These are named explicitly because
/// fontconfig's own choice for Arabic and Hebrew is DejaVu Sans.
/// </para>
/// <para>
/// Per-character fallback: a character the language's font lacks takes the first face of the
/// fallback chain that has it (Noto Sans, Arabic, Hebrew, Thai, then the CJK faces), then whatever
/// fontconfig offers for it. Main thread only.
/// </para>
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>Directories searched for font files, in order.</summary>
    public static readonly IReadOnlyList<string> SearchDirectories =
    [
        "/usr/share/fonts/truetype/noto",
        "/usr/share/fonts/opentype/noto",
        "/usr/share/fonts/truetype/dejavu",
    ];

    private readonly Dictionary<string, (string Path, int Index)> _known = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, FontFace?> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, IReadOnlyList<FontFace>> _chains = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, FontFace?> _systemFallback = new();
    private readonly Dictionary<string, FontFace> _systemFaces = new(StringComparer.Ordinal);

    public FontLibrary()
    {
        AddNoto("Noto Sans", "NotoSans");
        AddNoto("Noto Sans Arabic", "NotoSansArabic");
        AddNoto("Noto Sans Hebrew", "NotoSansHebrew");
        AddNoto("Noto Sans Thai", "NotoSansThai");
        string[] cjk = ["JP", "KR", "SC", "TC"];
        for (int i = 0; i < cjk.Length; i++)
        {
            AddFile($"Noto Sans CJK {cjk[i]}", "NotoSansCJK-Regular.ttc", i);
            AddFile($"Noto Sans CJK {cjk[i]} Bold", "NotoSansCJK-Bold.ttc", i);
        }
    }

    /// <summary>The world's font library.</summary>
    public static FontLibrary Of(World world) => world.Module(_ => new FontLibrary());

    /// <summary>Language used by texts that name none (a BCP 47 tag such as "en", "ar", "zh-TW").</summary>
    public string DefaultLanguage { get; set; } = "en";

    /// <summary>Adds a font file under a family name (a display font for titles, say).</summary>
    public void Register(string family, string path, int index = 0)
    {
        _known[family] = (path, index);
        _loaded.Remove(family);
        _chains.Clear();
    }

    /// <summary>The face registered under <paramref name="family"/>, or null when missing.</summary>
    public FontFace? Face(string family)
    {
        if (_loaded.TryGetValue(family, out var f)) return f;
        f = _known.TryGetValue(family, out var k) ? FontFace.FromFile(family, k.Path, k.Index) : null;
        _loaded[family] = f;
        return f;
    }

    /// <summary>The family a language's text is set in.</summary>
    public static string FamilyForLanguage(string language)
    {
        var tag = language.Replace('_', '-').ToLowerInvariant();
        var primary = tag.Split('-')[0];
        return primary switch
        {
            "ar" or "fa" or "ur" => "Noto Sans Arabic",
            "he" or "iw" or "yi" => "Noto Sans Hebrew",
            "th" => "Noto Sans Thai",
            "ja" => "Noto Sans CJK JP",
            "ko" => "Noto Sans CJK KR",
            "zh" => tag.Contains("-tw", StringComparison.Ordinal) || tag.Contains("-hk", StringComparison.Ordinal)
                    || tag.Contains("-mo", StringComparison.Ordinal) || tag.Contains("hant", StringComparison.Ordinal)
                ? "Noto Sans CJK TC" : "Noto Sans CJK SC",
            _ => "Noto Sans",
        };
    }

    /// <summary>Faces to try, in order, for text of a language (with an optional preferred family first).</summary>
    public IReadOnlyList<FontFace> Chain(string? family, string? language, bool bold = false)
    {
        language ??= DefaultLanguage;
        string key = $"{family}|{language}|{bold}";
        if (_chains.TryGetValue(key, out var chain)) return chain;
        var names = new List<string>();
        if (!string.IsNullOrEmpty(family)) names.Add(family);
        var langFamily = FamilyForLanguage(language);
        names.Add(langFamily);
        names.AddRange(["Noto Sans", "Noto Sans Arabic", "Noto Sans Hebrew", "Noto Sans Thai"]);
        // The language's CJK face leads the CJK fallbacks so shared ideographs take its regional forms.
        if (langFamily.StartsWith("Noto Sans CJK", StringComparison.Ordinal)) names.Add(langFamily);
        names.AddRange(["Noto Sans CJK SC", "Noto Sans CJK JP", "Noto Sans CJK KR", "Noto Sans CJK TC"]);
        var faces = new List<FontFace>();
        foreach (var n in names.Distinct(StringComparer.OrdinalIgnoreCase))
        {
            FontFace? f = null;
            if (bold) f = Face(n + " Bold");
            f ??= Face(n);
            if (f != null && !faces.Contains(f)) faces.Add(f);
        }
        if (faces.Count == 0)
        {
            var sys = SKTypeface.FromFamilyName(null) is { } tf ? FontFace.FromTypeface("system", tf) : null;
            if (sys != null) faces.Add(sys);
        }
        _chains[key] = faces;
        return faces;
    }

    /// <summary>A face for a character no face of the chain has, from fontconfig; null when there is none.</summary>
    internal FontFace? SystemFallback(int codepoint)
    {
        if (_systemFallback.TryGetValue(codepoint, out var f)) return f;
        var tf = SKFontManager.Default.MatchCharacter(codepoint);
        if (tf != null)
        {
            if (_systemFaces.TryGetValue(tf.FamilyName, out var known)) { tf.Dispose(); f = known; }
            else if ((f = FontFace.FromTypeface(tf.FamilyName, tf)) != null) _systemFaces[tf.FamilyName] = f;
        }
        if (f != null && !f.HasGlyph(codepoint)) f = null;
        _systemFallback[codepoint] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) f?.Dispose();
        foreach (var f in _systemFaces.Values) f.Dispose();
        _systemFaces.Clear();
        _loaded.Clear();
        _systemFallback.Clear();
        _chains.Clear();
    }

    private void AddNoto(string family, string fileStem)
    {
        AddFile(family, fileStem + "-Regular.ttf", 0);
        AddFile(family + " Bold", fileStem + "-Bold.ttf", 0);
    }

    private void AddFile(string family, string fileName, int index)
    {
        foreach (var dir in SearchDirectories)
        {
            var path = Path.Combine(dir, fileName);
            if (File.Exists(path)) { _known[family] = (path, index); return; }
        }
    }
}

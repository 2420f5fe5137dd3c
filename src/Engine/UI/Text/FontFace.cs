using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HB = HarfBuzzSharp;

namespace Engine.UI;

/// <summary>
/// One loaded font face: the Skia typeface that draws its glyphs and the HarfBuzz font that shapes
/// text with it (scaled to font units). Main thread only.
/// </summary>
public sealed class FontFace : IDisposable
{
    private readonly HB.Blob _blob;
    private readonly HB.Face _face;

    private FontFace(string name, SKTypeface typeface, HB.Blob blob, HB.Face face)
    {
        Name = name;
        Typeface = typeface;
        _blob = blob;
        _face = face;
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        Shaper = new HB.Font(face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        using var font = new SKFont(typeface, 1f);
        var m = font.Metrics;
        Ascent = -m.Ascent;
        Descent = m.Descent;
    }

    public string Name { get; }
    public SKTypeface Typeface { get; }
    public HB.Font Shaper { get; }
    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in ems.</summary>
    public float Descent { get; }

    public bool HasGlyph(int codepoint) => Shaper.TryGetGlyph((uint)codepoint, out _);

    /// <summary>Loads face <paramref name="index"/> of a font file (collections hold several); null when it cannot be read.</summary>
    public static FontFace? FromFile(string name, string path, int index = 0)
    {
        if (!File.Exists(path)) return null;
        var tf = SKTypeface.FromFile(path, index);
        return tf == null ? null : FromTypeface(name, tf);
    }

    /// <summary>Wraps a typeface found by the system (fontconfig) for shaping.</summary>
    public static FontFace? FromTypeface(string name, SKTypeface typeface)
    {
        var stream = typeface.OpenStream(out int ttcIndex);
        if (stream == null) return null;
        var blob = stream.ToHarfBuzzBlob();
        var face = new HB.Face(blob, ttcIndex);
        return new FontFace(name, typeface, blob, face);
    }

    public void Dispose()
    {
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
        Typeface.Dispose();
    }

    public override string ToString() => Name;
}

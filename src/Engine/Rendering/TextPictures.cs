namespace Engine;

/// <summary>
/// How a 3D label's text is drawn: the line's height in picture pixels and an optional ring of
/// <see cref="Outline"/> colour <see cref="OutlineWidth"/> pixels wide around the glyphs.
/// </summary>
public readonly record struct LabelLook(int PixelHeight, Color? Outline = null, int OutlineWidth = 0);

/// <summary>
/// Turns a line of text into a <see cref="Picture"/>: white glyphs (and their outline) on a clear
/// background, to be tinted when drawn. The world's source can be replaced by a shaping text
/// engine; main thread only.
/// </summary>
public interface ITextPictureSource
{
    /// <summary>
    /// A picture of <paramref name="text"/> in <paramref name="look"/>. A source may hand the same
    /// picture to every label showing that text, so callers never draw over it. When
    /// <paramref name="into"/> (a picture this source returned to the same caller) has the size
    /// needed, a source may draw over it and return it (marked changed) instead of making one.
    /// </summary>
    Picture Render(ReadOnlySpan<char> text, in LabelLook look, Picture? into = null);

    /// <summary>Draws ahead what a source keeps per text (at set-up, so play does not); nothing for one that keeps nothing.</summary>
    void Prepare(ReadOnlySpan<char> text, in LabelLook look);
}

/// <summary>A text source that can also draw a set of characters once as pieces (<see cref="TextPieces"/>).</summary>
public interface ITextPieceSource
{
    /// <summary>The pieces of every character of <paramref name="alphabet"/> in <paramref name="look"/>, drawn on the first call and shared after.</summary>
    TextPieces Pieces(string alphabet, in LabelLook look);
}

/// <summary>The world's text source for 3D labels; <see cref="BitmapFont"/> until something better is set.</summary>
public sealed class TextPictures
{
    private ITextPictureSource _source = new BitmapFont();

    public static TextPictures Of(World world) => world.Module(static _ => new TextPictures());

    /// <summary>Bumped when <see cref="Source"/> changes so labels draw their text again.</summary>
    public int Generation { get; private set; }

    public ITextPictureSource Source
    {
        get => _source;
        set
        {
            _source = value ?? throw new ArgumentNullException(nameof(value));
            Generation++;
        }
    }
}

/// <summary>
/// A built-in 5 x 7 dot font: digits, Latin capitals, a few lower-case letters and common signs;
/// any other character shows as a box. Needs no font files, so it works everywhere. Each label gets
/// its own picture, drawn over when its text changes and the size allows.
/// </summary>
public sealed class BitmapFont : ITextPictureSource
{
    private byte[]? _outlineScratch;

    private const int Cols = 5, Rows = 7;

    /// <summary>Pictures are sized for a multiple of this many characters.</summary>
    public const int CharGroup = 4;

    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], ['D'] = [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04], ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['a'] = [0, 0, 0x0E, 0x01, 0x0F, 0x11, 0x0F], ['e'] = [0, 0, 0x0E, 0x11, 0x1F, 0x10, 0x0E],
        ['o'] = [0, 0, 0x0E, 0x11, 0x11, 0x11, 0x0E], ['v'] = [0, 0, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['x'] = [0, 0, 0x11, 0x0A, 0x04, 0x0A, 0x11], ['m'] = [0, 0, 0x1A, 0x15, 0x15, 0x11, 0x11],
        [' '] = [0, 0, 0, 0, 0, 0, 0], ['.'] = [0, 0, 0, 0, 0, 0x0C, 0x0C], [','] = [0, 0, 0, 0, 0x0C, 0x04, 0x08],
        [':'] = [0, 0x0C, 0x0C, 0, 0x0C, 0x0C, 0], ['!'] = [0x04, 0x04, 0x04, 0x04, 0x04, 0, 0x04],
        ['?'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0, 0x04], ['-'] = [0, 0, 0, 0x1F, 0, 0, 0],
        ['+'] = [0, 0x04, 0x04, 0x1F, 0x04, 0x04, 0], ['%'] = [0x18, 0x19, 0x02, 0x04, 0x08, 0x13, 0x03],
        ['/'] = [0, 0x01, 0x02, 0x04, 0x08, 0x10, 0], ['('] = [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02],
        [')'] = [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08],
    };

    private static readonly byte[] Unknown = [0x1F, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1F];

    /// <summary>True when the character has its own glyph (lower case falls back to capitals).</summary>
    public static bool HasGlyph(char c) => Glyphs.ContainsKey(c) || Glyphs.ContainsKey(char.ToUpperInvariant(c));

    public void Prepare(ReadOnlySpan<char> text, in LabelLook look) { }

    public Picture Render(ReadOnlySpan<char> text, in LabelLook look, Picture? into = null)
    {
        var picture = Render(text, look.PixelHeight, into);
        if (look.Outline is { } outline && look.OutlineWidth > 0) AddOutline(picture, outline, look.OutlineWidth, ref _outlineScratch);
        return picture;
    }

    /// <summary>White dots on clear, the line about <paramref name="pixelHeight"/> pixels tall, drawn into <paramref name="into"/> when it has the size.</summary>
    public Picture Render(ReadOnlySpan<char> text, int pixelHeight, Picture? into = null)
    {
        int dot = Math.Max(1, pixelHeight / (Rows + 2));
        // Room for a whole number of character groups, the text centred: a label whose number gains
        // a digit ("90M" to "120M") keeps its picture, and the clear margin does not show.
        int chars = (Math.Max(1, text.Length) + CharGroup - 1) / CharGroup * CharGroup;
        int width = (chars * (Cols + 1) + 1) * dot, height = (Rows + 2) * dot;
        int first = (chars - text.Length) * (Cols + 1) * dot / 2;
        bool reuse = into != null && into.Width == width && into.Height == height;
        var pixels = reuse ? into!.Pixels : new byte[width * height * 4];
        // Clear pixels are white with no alpha, so filtering does not darken the glyph edges.
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = 0;
        }
        for (int k = 0; k < text.Length; k++)
        {
            var glyph = GlyphFor(text[k]);
            int ox = first + (1 + k * (Cols + 1)) * dot;
            for (int row = 0; row < Rows; row++)
                for (int col = 0; col < Cols; col++)
                {
                    if ((glyph[row] & (1 << (Cols - 1 - col))) == 0) continue;
                    for (int dy = 0; dy < dot; dy++)
                    {
                        int y = (row + 1) * dot + dy;
                        int i = (y * width + ox + col * dot) * 4;
                        for (int dx = 0; dx < dot; dx++, i += 4)
                        {
                            pixels[i + 3] = 255;
                        }
                    }
                }
        }
        if (!reuse) return new Picture(width, height, pixels) { Name = "text" };
        into!.MarkChanged();
        return into;
    }

    /// <summary>
    /// Colours every pixel within <paramref name="width"/> pixels (a square brush, which suits a
    /// dot font) of a glyph pixel; glyph pixels keep their colour and the ring shows only through
    /// what a glyph's edge leaves uncovered.
    /// </summary>
    public static void AddOutline(Picture picture, Color color, int width, ref byte[]? scratch)
    {
        int w = picture.Width, h = picture.Height;
        var px = picture.Pixels;
        // The largest glyph alpha within reach: a max filter along rows, then along columns.
        if (scratch == null || scratch.Length < w * h) scratch = new byte[w * h];
        var rows = scratch;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte m = 0;
                for (int xx = Math.Max(0, x - width); xx <= Math.Min(w - 1, x + width); xx++) m = Math.Max(m, px[(y * w + xx) * 4 + 3]);
                rows[y * w + x] = m;
            }
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B);
        float a = Math.Clamp(color.A, 0f, 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                byte ownByte = px[i * 4 + 3];
                if (ownByte == 255) continue;
                byte near = 0;
                for (int yy = Math.Max(0, y - width); yy <= Math.Min(h - 1, y + width); yy++) near = Math.Max(near, rows[yy * w + x]);
                if (near == 0) continue;
                float own = ownByte / 255f, ring = near / 255f * a * (1f - own);
                float total = own + ring;
                px[i * 4] = (byte)((px[i * 4] * own + r * ring) / total);
                px[i * 4 + 1] = (byte)((px[i * 4 + 1] * own + g * ring) / total);
                px[i * 4 + 2] = (byte)((px[i * 4 + 2] * own + b * ring) / total);
                px[i * 4 + 3] = ToByte(total);
            }
        picture.MarkChanged();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static byte[] GlyphFor(char c) =>
        Glyphs.TryGetValue(c, out var g) ? g : Glyphs.TryGetValue(char.ToUpperInvariant(c), out g) ? g : Unknown;
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The text source of 3D labels drawn with the canvas's text engine: HarfBuzz-shaped glyphs of
/// the interface's font (bold by default) filled white, with the outline stroked round so the
/// label matches the interface's outlined texts, and pictures made with mipmaps so a label stays
/// smooth when drawn small. Labels show few different texts ("Lv1" to "Lv60", "30M" to "600M"), so
/// each text is drawn once per look and every label showing it shares the picture; a text drawn
/// ahead with <see cref="Prepare"/> costs nothing later, so play allocates nothing. Main thread only.
/// </summary>
public sealed class ShapedTextPictures : ITextPictureSource, ITextPieceSource
{
    private readonly TextEngine _engine;
    private readonly string? _family;
    private readonly bool _bold;
    private readonly string? _language;
    private readonly Dictionary<LabelLook, Dictionary<string, Picture>> _byLook = new();
    private readonly Dictionary<(string Alphabet, LabelLook Look), TextPieces> _pieces = new();

    public ShapedTextPictures(TextEngine engine, string? family = null, bool bold = true, string? language = null)
    {
        _engine = engine;
        _family = family;
        _bold = bold;
        _language = language;
    }

    /// <summary>Pictures drawn so far (each text once per look).</summary>
    public int Drawn { get; private set; }

    public Picture Render(ReadOnlySpan<char> text, in LabelLook look, Picture? into = null)
    {
        if (!_byLook.TryGetValue(look, out var byText)) _byLook[look] = byText = new Dictionary<string, Picture>(StringComparer.Ordinal);
        var lookup = byText.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var picture)) return picture;
        var key = text.ToString();
        picture = Draw(key, look);
        byText[key] = picture;
        return picture;
    }

    public void Prepare(ReadOnlySpan<char> text, in LabelLook look) => Render(text, look);

    public TextPieces Pieces(string alphabet, in LabelLook look)
    {
        if (_pieces.TryGetValue((alphabet, look), out var made)) return made;
        var (size, outline) = Measure(alphabet, look);
        var style = new TextStyle(size, _family, _language, _bold);
        var pieces = new TextPieces.Piece[alphabet.Length];
        int height = 1;
        for (int i = 0; i < alphabet.Length; i++)
        {
            var text = alphabet[i].ToString();
            var block = _engine.Shaper.Layout(text, style);
            // The same pad as a whole text's picture, so a piece's glyph sits where it would there.
            Picture? ring = null;
            if (outline > 0)
            {
                ring = TextRenderer.Render(block, new TextLook(Color.Clear, look.Outline!.Value, outline, Color.Clear, Vector2.Zero), TextAlign.Center, null, outline + 1f).Picture;
                ring.Name = "label ring:" + text;
                ring.Mipmaps = true;
            }
            var fill = TextRenderer.Render(block, new TextLook(Color.White, Color.Clear, outline, Color.Clear, Vector2.Zero), TextAlign.Center, null, outline + 1f).Picture;
            fill.Name = "label fill:" + text;
            fill.Mipmaps = true;
            height = fill.Height;
            pieces[i] = new TextPieces.Piece(ring, fill, block.Width);
            _engine.Renders++;
        }
        made = new TextPieces(alphabet, pieces, height, MathF.Ceiling(outline + 1f));
        _pieces[(alphabet, look)] = made;
        return made;
    }

    /// <summary>The font size that makes a line (ascent and descent) the look's pixel height less the outline, and the outline's width.</summary>
    private (float Size, float Outline) Measure(string text, in LabelLook look)
    {
        float outline = look.Outline is { } o && o.A > 0 ? Math.Max(0, look.OutlineWidth) : 0;
        var probe = _engine.Shaper.Layout(text, new TextStyle(100f, _family, _language, _bold));
        float perPixel = probe.LineHeight / 100f;
        return (MathF.Max(4f, (look.PixelHeight - 2f * outline - 2f) / perPixel), outline);
    }

    private Picture Draw(string text, in LabelLook look)
    {
        var (size, outline) = Measure(text, look);
        var block = _engine.Shaper.Layout(text, new TextStyle(size, _family, _language, _bold));
        var textLook = new TextLook(Color.White, look.Outline ?? Color.Black, outline, Color.Black with { A = 0 }, Vector2.Zero);
        var (picture, _) = TextRenderer.Render(block, textLook, TextAlign.Center, null, outline + 1f);
        picture.Name = "label:" + text;
        picture.Mipmaps = true;
        Drawn++;
        _engine.Renders++;
        return picture;
    }
}

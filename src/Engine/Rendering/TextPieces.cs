namespace Engine;

/// <summary>
/// Pictures of single characters in one look, drawn once, from which a label composes a text that
/// changes in play (a distance) without drawing or uploading a picture per text: each character's
/// ring, then each character's fill, as the whole text's picture layers them. Sizes are in picture
/// pixels; every piece is <see cref="PixelHeight"/> high and has its glyph <see cref="Pad"/> pixels
/// in from its left edge.
/// </summary>
public sealed class TextPieces
{
    private readonly Piece[] _pieces;
    private readonly string _alphabet;

    public TextPieces(string alphabet, Piece[] pieces, int pixelHeight, float pad)
    {
        if (alphabet.Length != pieces.Length) throw new ArgumentException("One piece per character.", nameof(pieces));
        _alphabet = alphabet;
        _pieces = pieces;
        PixelHeight = pixelHeight;
        Pad = pad;
    }

    /// <summary>One character: its ring (null without an outline), its fill and how far the pen moves past it.</summary>
    public readonly record struct Piece(Picture? Ring, Picture Fill, float Advance);

    public int PixelHeight { get; }

    public float Pad { get; }

    /// <summary>Whether every character of <paramref name="text"/> has a piece.</summary>
    public bool Covers(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (_alphabet.IndexOf(c) < 0) return false;
        return true;
    }

    /// <summary>The piece of <paramref name="c"/>, which <see cref="Covers"/> vouched for.</summary>
    public ref readonly Piece Of(char c) => ref _pieces[_alphabet.IndexOf(c)];

    /// <summary>Width of the picture the whole text would have: its pen advance and the pad on both sides.</summary>
    public int PixelWidth(ReadOnlySpan<char> text)
    {
        float pen = 0;
        foreach (char c in text) pen += Of(c).Advance;
        return Math.Max(1, (int)MathF.Ceiling(pen + Pad * 2));
    }
}

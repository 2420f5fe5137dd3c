using System.Numerics;

namespace Engine;

/// <summary>
/// A line of text in the 3D scene ("Lv7" over a car, "30M" on the road), drawn as a picture that
/// turns to face the camera. The picture comes from the world's <see cref="TextPictures"/> source, or
/// from <see cref="PictureOverride"/> when something else draws it. Text that changes every so
/// often (a distance, a level) is set with <see cref="SetText"/> from a formatted span: an unchanged
/// text costs nothing, and a changed one allocates nothing when the source has it drawn already
/// (<see cref="ITextPictureSource.Prepare"/>) or draws it into the same picture. Main thread only.
/// </summary>
public sealed class Label3D : Component, IHasColor, IHasAlpha
{
    private char[] _chars = new char[16];
    private int _length;
    private string? _text = "";
    private bool _textChanged;
    private Picture? _picture;
    private int _renderedGeneration = -1;

    /// <summary>The text; reading it after <see cref="SetText"/> makes the string once.</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            SetText(value);
            _text = value;
        }
    }

    /// <summary>Sets the text from characters (a number formatted into a stack buffer); no allocation when it is unchanged or fits the buffer.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length))) return;
        if (text.Length > _chars.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        _textChanged = true;
    }

    /// <summary>Tint of the (white) text.</summary>
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>
    /// A ring of this colour around the glyphs, <see cref="OutlineWidth"/> picture pixels wide, so
    /// light text reads on light backgrounds too; null (the default) draws none. Not tinted by
    /// <see cref="Color"/> beyond its alpha's share: keep the text white and the outline dark.
    /// </summary>
    public Color? OutlineColor
    {
        get => _outlineColor;
        set { _outlineColor = value; _textChanged = true; }
    }

    /// <summary>Width of the outline in pixels of the drawn picture (see <see cref="PixelHeight"/>).</summary>
    public int OutlineWidth
    {
        get => _outlineWidth;
        set { _outlineWidth = value; _textChanged = true; }
    }

    /// <summary>Height of the picture in world units at scale 1.</summary>
    public float Height { get; set; } = 0.5f;

    /// <summary>Pixel height the text is drawn at before scaling; bigger is sharper.</summary>
    public int PixelHeight
    {
        get => _pixelHeight;
        set { _pixelHeight = value; _textChanged = true; }
    }

    private Color? _outlineColor;
    private int _outlineWidth = 4;
    private int _pixelHeight = 36;

    /// <summary>How the source draws this label's text.</summary>
    public LabelLook Look => new(_pixelHeight, _outlineColor, _outlineWidth);

    /// <summary>
    /// The least height on screen, as a share of the view's height, that a camera-facing label is
    /// drawn at: a far label grows to it, so it reads at every distance. 0 (the default) keeps the
    /// world size.
    /// </summary>
    public float MinScreenHeight { get; set; }

    /// <summary>
    /// Whether the label gives way to others that do: where two such labels overlap on screen, the
    /// one farther from the camera fades out by how much they overlap, so tags of cars side by side
    /// or touching never print over each other.
    /// </summary>
    public bool Declutter { get; set; }

    /// <summary>True: always faces the camera; false: lies in the object's XY plane facing -Z.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Draw order among see-through things (higher later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>When set, drawn instead of the text (pictures from the canvas text engine).</summary>
    public Picture? PictureOverride { get; set; }

    /// <summary>
    /// When set, a text made only of its characters is drawn from these pieces, composed where it
    /// stands, and never gets a picture of its own: for a text that takes new values in play (a
    /// distance), which then draws and uploads nothing however many values it takes.
    /// </summary>
    public TextPieces? Pieces { get; set; }

    /// <summary>The text as characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

    /// <summary>Whether the current text is drawn from <see cref="Pieces"/> (then <see cref="Picture"/> is null).</summary>
    public bool Composed => PictureOverride == null && _length > 0 && Pieces != null && Pieces.Covers(Chars);

    /// <summary>The picture drawn this frame, made again when the text or the source changed; null when <see cref="Composed"/>.</summary>
    public Picture? Picture
    {
        get
        {
            if (PictureOverride != null) return PictureOverride;
            if (_length == 0 || Composed) return null;
            var pictures = TextPictures.Of(World);
            if (_picture == null || _textChanged || _renderedGeneration != pictures.Generation)
            {
                // The source made the last picture for this label (copies start without one), so it may draw over it.
                _picture = pictures.Source.Render(_chars.AsSpan(0, _length), Look, _renderedGeneration == pictures.Generation ? _picture : null);
                _textChanged = false;
                _renderedGeneration = pictures.Generation;
            }
            return _picture;
        }
    }

    /// <summary>World size of the drawn quad (width, height) for the current picture.</summary>
    public Vector2 WorldSize
    {
        get
        {
            float h = Height * Transform.LossyScale.Y;
            if (Composed) return new Vector2(h * Pieces!.PixelWidth(Chars) / Pieces.PixelHeight, h);
            var p = Picture;
            if (p == null) return Vector2.Zero;
            return new Vector2(h * p.Width / p.Height, h);
        }
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected override void OnCopied(Component original)
    {
        _picture = null;
        _chars = (char[])_chars.Clone();
        _textChanged = true;
        _renderedGeneration = -1;
    }
}

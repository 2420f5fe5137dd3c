using System.Numerics;

namespace Engine;

/// <summary>
/// A line of text in the 3D scene ("Lv7" over a car, "30M" on the road), drawn as a picture that
/// turns to face the camera. The picture comes from the world's <see cref="TextPictures"/> source, or
/// from <see cref="PictureOverride"/> when something else draws it. Text that changes every so
/// often (a distance, a level) is set with <see cref="SetText"/> from a formatted span: an unchanged
/// text costs nothing, a changed one is drawn again into the same picture when its size allows,
/// so neither allocates. Main thread only.
/// </summary>
public sealed class Label3D : Component, IHasColor, IHasAlpha
{
    private char[] _chars = new char[16];
    private int _length;
    private string? _text = "";
    private bool _textChanged;
    private Picture? _picture;
    private byte[]? _outlineScratch;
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
    public Color? OutlineColor { get; set; }

    /// <summary>Width of the outline in pixels of the drawn picture (see <see cref="PixelHeight"/>).</summary>
    public int OutlineWidth { get; set; } = 4;

    /// <summary>Height of the text line in world units at scale 1.</summary>
    public float Height { get; set; } = 0.5f;

    /// <summary>Pixel height the text is drawn at before scaling; bigger is sharper.</summary>
    public int PixelHeight { get; set; } = 36;

    /// <summary>True: always faces the camera; false: lies in the object's XY plane facing -Z.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>Draw order among see-through things (higher later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>When set, drawn instead of the text (pictures from the canvas text engine).</summary>
    public Picture? PictureOverride { get; set; }

    /// <summary>The picture drawn this frame, made again when the text or the source changed.</summary>
    public Picture? Picture
    {
        get
        {
            if (PictureOverride != null) return PictureOverride;
            if (_length == 0) return null;
            var pictures = TextPictures.Of(World);
            if (_picture == null || _textChanged || _renderedGeneration != pictures.Generation)
            {
                // The picture is this label's own (copies start without one), so it may be drawn over.
                _picture = pictures.Source.Render(_chars.AsSpan(0, _length), PixelHeight, _renderedGeneration == pictures.Generation ? _picture : null);
                if (OutlineColor is { } outline && OutlineWidth > 0) AddOutline(_picture, outline, OutlineWidth, ref _outlineScratch);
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
            var p = Picture;
            if (p == null) return Vector2.Zero;
            float h = Height * Transform.LossyScale.Y;
            return new Vector2(h * p.Width / p.Height, h);
        }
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

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected override void OnCopied(Component original)
    {
        _picture = null;
        _outlineScratch = null;
        _chars = (char[])_chars.Clone();
        _textChanged = true;
        _renderedGeneration = -1;
    }
}

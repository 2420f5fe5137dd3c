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

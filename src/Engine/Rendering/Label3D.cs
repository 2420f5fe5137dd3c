using System.Numerics;

namespace Engine;

/// <summary>
/// A line of text in the 3D scene ("Lv7" over a car, "30M" on the road), drawn as a picture that
/// turns to face the camera. The picture comes from the world's <see cref="TextPictures"/> source, or
/// from <see cref="PictureOverride"/> when something else draws it. Main thread only.
/// </summary>
public sealed class Label3D : Component, IHasColor, IHasAlpha
{
    private string _text = "";
    private Picture? _picture;
    private string? _renderedText;
    private int _renderedGeneration = -1;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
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
            if (_text.Length == 0) return null;
            var pictures = TextPictures.Of(World);
            if (_picture == null || _renderedText != _text || _renderedGeneration != pictures.Generation)
            {
                _picture = pictures.Source.Render(_text, PixelHeight);
                _renderedText = _text;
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
        _renderedText = null;
        _renderedGeneration = -1;
    }
}

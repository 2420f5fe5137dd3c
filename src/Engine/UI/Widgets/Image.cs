using System.Numerics;

namespace Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only a part shown, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A sweep around the centre, starting at 12 o'clock.</summary>
    Radial,
}

/// <summary>
/// A picture (or a plain colour when it has no sprite) drawn over the element's rectangle, tinted
/// by <see cref="Graphic.Color"/>. Sliced images keep their nine-slice borders at
/// <see cref="BorderScale"/> canvas units per sprite pixel; filled images show a horizontal,
/// vertical or radial part. Main thread only.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private Picture? _radial;
    private float _radialAmount = -1f;
    private bool _radialClockwise;
    private Sprite? _radialSprite;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 to 1; the shown part of a filled image.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal fills grow from the right, vertical fills from the top, when set.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>Radial fills sweep clockwise when set.</summary>
    public bool Clockwise { get; set; } = true;

    /// <summary>Canvas units per sprite pixel for nine-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    protected override void OnCopied(Component original) => _radial = null;

    protected internal override void Paint(UIPainter painter, RectTransform rect)
    {
        var dest = rect.ScreenRect;
        var tint = Color;
        if (tint.A <= 0f) return;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { Border.IsEmpty: false }:
                PaintSliced(painter, rect, dest, tint);
                break;
            case ImageType.Filled:
                PaintFilled(painter, dest, tint);
                break;
            default:
                float turn = Transform.LocalEulerAngles.Z;
                if (Sprite == null) painter.DrawRect(dest, tint);
                // A z rotation turns a simple picture about its centre (counter-clockwise, as the canvas's Y is up).
                else if (MathF.Abs(turn) > 0.001f) painter.DrawPictureTurned(Sprite.Picture, Sprite.Source, dest, tint, -turn);
                else painter.DrawPicture(Sprite.Picture, Sprite.Source, dest, tint);
                break;
        }
    }

    private void PaintSliced(UIPainter painter, RectTransform rect, Rect dest, Color tint)
    {
        var s = Sprite!;
        var b = s.Border;
        var src = s.Source;
        // Border sizes on screen: sprite pixels -> canvas units -> pixels, shrunk when the rectangle is too small.
        var scale = rect.ToScreen.Scale;
        float px = BorderScale * MathF.Abs(scale.X), py = BorderScale * MathF.Abs(scale.Y);
        float l = b.Left * px, r = b.Right * px, t = b.Top * py, bo = b.Bottom * py;
        if (l + r > dest.Width && l + r > 0) { float k = dest.Width / (l + r); l *= k; r *= k; }
        if (t + bo > dest.Height && t + bo > 0) { float k = dest.Height / (t + bo); t *= k; bo *= k; }

        Span<float> sx = [src.X, src.X + b.Left, src.XMax - b.Right, src.XMax];
        Span<float> sy = [src.Y, src.Y + b.Top, src.YMax - b.Bottom, src.YMax];
        Span<float> dx = [dest.X, dest.X + l, dest.XMax - r, dest.XMax];
        Span<float> dy = [dest.Y, dest.Y + t, dest.YMax - bo, dest.YMax];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var sr = new Rect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var dr = new Rect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (sr.Width <= 0 || sr.Height <= 0) continue;
                painter.DrawPicture(s.Picture, sr, dr, tint);
            }
        }
    }

    private void PaintFilled(UIPainter painter, Rect dest, Color tint)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        if (FillMethod == FillMethod.Radial)
        {
            var pic = RadialPicture();
            painter.DrawPicture(pic, new Rect(0, 0, pic.Width, pic.Height), dest, tint);
            return;
        }
        var src = Sprite?.Source ?? default;
        Rect d, s;
        if (FillMethod == FillMethod.Horizontal)
        {
            float off = FillFromEnd ? 1f - f : 0f;
            d = new Rect(dest.X + dest.Width * off, dest.Y, dest.Width * f, dest.Height);
            s = new Rect(src.X + src.Width * off, src.Y, src.Width * f, src.Height);
        }
        else
        {
            // Vertical fills grow from the bottom (screen Y grows downwards, as do picture rows).
            float off = FillFromEnd ? 0f : 1f - f;
            d = new Rect(dest.X, dest.Y + dest.Height * off, dest.Width, dest.Height * f);
            s = new Rect(src.X, src.Y + src.Height * off, src.Width, src.Height * f);
        }
        if (Sprite == null) painter.DrawRect(d, tint);
        else painter.DrawPicture(Sprite.Picture, s, d, tint);
    }

    /// <summary>The sprite masked to the radial fill, remade only when the amount, direction or sprite change.</summary>
    private Picture RadialPicture()
    {
        if (_radial != null && _radialAmount == _fillAmount && _radialClockwise == Clockwise && ReferenceEquals(_radialSprite, Sprite))
            return _radial;
        var sprite = Sprite;
        int w = sprite == null ? 128 : Math.Max(1, (int)sprite.Source.Width);
        int h = sprite == null ? 128 : Math.Max(1, (int)sprite.Source.Height);
        var pixels = new byte[w * h * 4];
        float limit = _fillAmount * MathF.Tau;
        float cx = w / 2f, cy = h / 2f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Angle from 12 o'clock, growing clockwise on screen.
                float ax = x + 0.5f - cx, ay = y + 0.5f - cy;
                float a = MathF.Atan2(ax, -ay);
                if (!Clockwise) a = -a;
                if (a < 0) a += MathF.Tau;
                if (a > limit) continue;
                int di = (y * w + x) * 4;
                if (sprite == null)
                {
                    pixels[di] = pixels[di + 1] = pixels[di + 2] = pixels[di + 3] = 255;
                }
                else
                {
                    var p = sprite.Picture;
                    int sxp = Math.Min(p.Width - 1, (int)sprite.Source.X + x), syp = Math.Min(p.Height - 1, (int)sprite.Source.Y + y);
                    int si = (syp * p.Width + sxp) * 4;
                    pixels[di] = p.Pixels[si];
                    pixels[di + 1] = p.Pixels[si + 1];
                    pixels[di + 2] = p.Pixels[si + 2];
                    pixels[di + 3] = p.Pixels[si + 3];
                }
            }
        }
        if (_radial == null || _radial.Width != w || _radial.Height != h) _radial = new Picture(w, h, pixels) { Name = "fill:" + Name };
        else _radial.Replace(w, h, pixels);
        _radialAmount = _fillAmount;
        _radialClockwise = Clockwise;
        _radialSprite = sprite;
        return _radial;
    }

    /// <summary>Makes an element with an image under <paramref name="parent"/>.</summary>
    public static Image Create(RectTransform parent, string name, Color color, Vector2 size, Vector2? position = null, Sprite? sprite = null)
    {
        var rt = parent.CreateChild(name, sizeDelta: size, position: position);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }
}

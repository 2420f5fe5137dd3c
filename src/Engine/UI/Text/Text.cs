using System.Globalization;
using System.Numerics;

namespace Engine.UI;

/// <summary>How a text's letters are cased when drawn.</summary>
public enum TextCase
{
    /// <summary>As the value is written.</summary>
    AsWritten,

    /// <summary>Capitals by the rules of the text's language (Turkish dotted İ, and so on); scripts without case are unchanged.</summary>
    Upper,
}

/// <summary>The world's text services: fonts, the shaper and counters of the work done.</summary>
public sealed class TextEngine : IDisposable
{
    private TextEngine(World world)
    {
        Fonts = FontLibrary.Of(world);
        Shaper = new TextShaper(Fonts);
    }

    public static TextEngine Of(World world) => world.Module(w => new TextEngine(w));

    public FontLibrary Fonts { get; }
    public TextShaper Shaper { get; }

    /// <summary>Texts rasterised so far (each is one shaping and one Skia draw into a picture).</summary>
    public long Renders { get; internal set; }

    public void Dispose()
    {
        Shaper.Dispose();
        Fonts.Dispose();
    }
}

/// <summary>
/// A label: Unicode text shaped with HarfBuzz and drawn with Skia into a cached picture that is
/// redrawn only when what it shows changes (text, size, colour, font, language, alignment, effects,
/// or the rectangle when wrapping or fitting); alpha changes only tint the cached picture. Sizes are
/// canvas units. Main thread only.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private Picture? _picture;
    private Vector2 _blockOrigin;
    private Vector2 _blockSizePx;
    private TextBlock? _block;
    private RenderKey _key;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Wraps lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>
    /// Shrinks the size (never below <see cref="MinFontSize"/>) until the text fits: with
    /// <see cref="MaxLines"/> set, until it fits the rectangle's width in that many lines (it wraps
    /// to a further line before it shrinks); otherwise until it fits the rectangle.
    /// </summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>
    /// Lines a fitted text may take (0: as many as the rectangle's height holds). More than one only
    /// where the rectangle is tall enough for them; a line broken inside a word does not count as
    /// fitting, except in scripts written without spaces.
    /// </summary>
    public int MaxLines { get; set; }

    /// <summary>How the letters are cased when drawn; <see cref="Value"/> keeps the text as written.</summary>
    public TextCase Casing { get; set; }

    /// <summary>Whether the last render did not fit even at its size (a layout fault the screen checks look for).</summary>
    public bool Overflows { get; private set; }

    /// <summary>The text as drawn: <see cref="Value"/> with <see cref="Casing"/> applied.</summary>
    public string Shown => Casing == TextCase.Upper && _text.Length > 0 ? Culture(Language).TextInfo.ToUpper(_text) : _text;

    private static CultureInfo Culture(string? language)
    {
        if (string.IsNullOrEmpty(language)) return CultureInfo.InvariantCulture;
        try { return CultureInfo.GetCultureInfo(language); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    public float LineSpacing { get; set; } = 1f;

    /// <summary>BCP 47 language tag choosing the font ("ar", "zh-TW"); the font library's default when null.</summary>
    public string? Language { get; set; }

    /// <summary>A family registered in the font library tried first (a display font); null for the language's font.</summary>
    public string? FontFamily { get; set; }

    public bool Bold { get; set; }

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Shadow offset in canvas units (Y up); zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>How many times this label was rasterised.</summary>
    public int RenderCount { get; private set; }

    /// <summary>The font size used by the last render (smaller than <see cref="FontSize"/> after a best fit).</summary>
    public float RenderedFontSize { get; private set; }

    /// <summary>The cached picture (null before the first paint).</summary>
    public Picture? Picture => _picture;

    /// <summary>The last shaped block (null before the first paint).</summary>
    public TextBlock? Block => _block;

    protected override void OnCopied(Component original)
    {
        _picture = null;
        _block = null;
        _key = default;
    }

    /// <summary>The size the text takes unwrapped at <see cref="FontSize"/>, in canvas units.</summary>
    public Vector2 PreferredSize()
    {
        var b = TextEngine.Of(World).Shaper.Layout(Shown, Style(FontSize));
        return new Vector2(b.Width, b.Height);
    }

    /// <summary>Width in canvas units of the first <paramref name="length"/> characters, unwrapped (caret placement).</summary>
    public float MeasurePrefix(int length)
    {
        length = Math.Clamp(length, 0, _text.Length);
        if (length == 0) return 0;
        return TextEngine.Of(World).Shaper.Layout(_text[..length].Replace('\n', ' '), Style(RenderedFontSize > 0 ? RenderedFontSize : FontSize)).Width;
    }

    private TextStyle Style(float size) => new(size, FontFamily, Language, Bold, LineSpacing);

    protected internal override void Paint(UIPainter painter, RectTransform rect)
    {
        if (_text.Length == 0 || Color.A <= 0f) return;
        EnsureRendered(rect, painter.ScaleFactor);
        if (_picture == null) return;
        // Place the block in the element's rectangle (local units, Y up) by the alignment.
        float sf = painter.ScaleFactor;
        var r = rect.LocalRect;
        float bw = _blockSizePx.X / sf, bh = _blockSizePx.Y / sf;
        float x = Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X,
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => r.X + (r.Width - bw) / 2f,
            _ => r.XMax - bw,
        };
        float top = Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.YMax,
            TextAlign.Left or TextAlign.Center or TextAlign.Right => r.Y + (r.Height + bh) / 2f,
            _ => r.Y + bh,
        };
        float ox = _blockOrigin.X / sf, oy = _blockOrigin.Y / sf;
        var local = new Rect(x - ox, top + oy - _picture.Height / sf, _picture.Width / sf, _picture.Height / sf);
        painter.DrawPicture(_picture, new Rect(0, 0, _picture.Width, _picture.Height), rect.ToScreen.Apply(local),
            new Color(1, 1, 1, Color.A));
    }

    /// <summary>Shapes and rasterises when something it shows changed since the last time.</summary>
    internal void EnsureRendered(RectTransform rect, float scaleFactor)
    {
        var size = new Vector2(rect.LocalRect.Width, rect.LocalRect.Height); // fresh: painting follows a layout pass
        bool dependsOnRect = Wrap || BestFit;
        var key = new RenderKey(_text, FontSize, Color with { A = 1 }, Alignment, Wrap, BestFit, MinFontSize, LineSpacing,
            Language, FontFamily, Bold, OutlineWidth, OutlineColor, ShadowOffset, ShadowColor, scaleFactor,
            dependsOnRect ? size : Vector2.Zero, MaxLines, Casing);
        if (_picture != null && key == _key) return;
        _key = key;
        var engine = TextEngine.Of(World);
        var shown = Shown;
        // A text of one line never wraps: it shrinks to fit its width instead.
        float maxW = Wrap && MaxLines != 1 ? size.X * scaleFactor : float.PositiveInfinity;
        float fontSize = FontSize;
        var room = size * scaleFactor;
        var block = engine.Shaper.Layout(shown, Style(fontSize * scaleFactor), maxW);
        if (BestFit && !Fits(shown, block, room))
        {
            float lo = MathF.Min(MinFontSize, FontSize), hi = FontSize;
            var best = engine.Shaper.Layout(shown, Style(lo * scaleFactor), maxW);
            fontSize = lo;
            for (int i = 0; i < 8 && hi - lo > 0.5f; i++)
            {
                float mid = (lo + hi) / 2f;
                var b = engine.Shaper.Layout(shown, Style(mid * scaleFactor), maxW);
                if (Fits(shown, b, room)) { lo = mid; best = b; fontSize = mid; }
                else hi = mid;
            }
            block = best;
        }
        Overflows = !Fits(shown, block, room);
        _block = block;
        RenderedFontSize = fontSize;
        var look = new TextLook(Color with { A = 1 }, OutlineColor, OutlineWidth * scaleFactor, ShadowColor,
            new Vector2(ShadowOffset.X, -ShadowOffset.Y) * scaleFactor);
        var (pic, origin) = TextRenderer.Render(block, look, Alignment, _picture);
        pic.Name = "text:" + (_text.Length > 24 ? _text[..24] : _text);
        _picture = pic;
        _blockOrigin = origin;
        _blockSizePx = new Vector2(block.Width, block.Height);
        RenderCount++;
        engine.Renders++;
    }

    private bool Fits(string shown, TextBlock b, Vector2 px)
    {
        if (b.Width > px.X + 0.5f) return false;
        if (MaxLines <= 0) return b.Height <= px.Y + 0.5f;
        if (b.Lines.Count > MaxLines) return false;
        // A second line needs the rectangle's room; one line stands centred on it whatever its height.
        if (b.Lines.Count > 1 && b.Height > px.Y + 0.5f) return false;
        for (int i = 1; i < b.Lines.Count; i++)
            if (!BreaksCleanly(shown, b.Lines[i].Start)) return false;
        return true;
    }

    /// <summary>A line may start here: after a space, or where text is written without spaces (CJK, Thai).</summary>
    private static bool BreaksCleanly(string s, int start)
    {
        if (start <= 0 || start >= s.Length) return true;
        char before = s[start - 1], at = s[start];
        return char.IsWhiteSpace(before) || char.IsWhiteSpace(at) || WithoutSpaces(before) || WithoutSpaces(at);
    }

    private static bool WithoutSpaces(char c) =>
        c is >= '\u0E00' and <= '\u0E7F' or >= '\u3040' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    /// <summary>Makes an element with a label under <paramref name="parent"/>.</summary>
    public static Text Create(RectTransform parent, string name, string value, float fontSize, Vector2 size,
        Vector2? position = null, Color? color = null)
    {
        var rt = parent.CreateChild(name, sizeDelta: size, position: position);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color ?? Color.Black;
        return t;
    }

    private readonly record struct RenderKey(string Text, float Size, Color Color, TextAlign Align, bool Wrap, bool BestFit,
        float MinSize, float LineSpacing, string? Language, string? Family, bool Bold, float Outline, Color OutlineColor,
        Vector2 ShadowOffset, Color ShadowColor, float Scale, Vector2 RectSize, int MaxLines, TextCase Casing);
}

using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.I18n;

/// <summary>
/// Mirrors a row of elements for right-to-left languages: the listed elements swap sides (their
/// X positions are negated) and left- or right-aligned texts among them swap alignment, so an icon
/// that leads a label in English leads it from the right in Arabic and Hebrew. Follows the stored
/// language within a frame, as the texts do.
/// </summary>
public sealed class RightToLeftMirror : Component
{
    // Parallel lists (the template copier points the copies' lists at the copied elements).
    public List<RectTransform> Elements = new();
    public List<float> LeftToRightX = new();
    public List<Text> Texts = new();
    public List<TextAlign> LeftToRightAlign = new();

    private int _shownFor = int.MinValue;

    /// <summary>Whether the elements are mirrored now.</summary>
    public bool Mirrored { get; private set; }

    /// <summary>Adds an element at its left-to-right place; a text on it swaps its alignment too.</summary>
    public void Add(RectTransform element)
    {
        Elements.Add(element);
        LeftToRightX.Add(element.AnchoredPosition.X);
        if (element.GameObject.GetComponent<Text>() is { } t)
        {
            Texts.Add(t);
            LeftToRightAlign.Add(t.Alignment);
        }
    }

    protected override void OnCopied(Component original) => _shownFor = int.MinValue;

    protected override void OnEnable() => Apply(LanguageMgr.CurrentLanguage);

    protected override void OnFrame()
    {
        int stored = LanguageMgr.CurrentLanguage;
        if (stored != _shownFor) Apply(stored);
    }

    private void Apply(int code)
    {
        _shownFor = code;
        Mirrored = LanguageColumns.IsRightToLeft(LanguageColumns.Of(code));
        for (int i = 0; i < Elements.Count; i++)
            Elements[i].AnchoredPosition = new Vector2(Mirrored ? -LeftToRightX[i] : LeftToRightX[i], Elements[i].AnchoredPosition.Y);
        for (int i = 0; i < Texts.Count; i++)
            Texts[i].Alignment = Mirrored ? Swap(LeftToRightAlign[i]) : LeftToRightAlign[i];
    }

    private static TextAlign Swap(TextAlign a) => a switch
    {
        TextAlign.Left => TextAlign.Right,
        TextAlign.Right => TextAlign.Left,
        TextAlign.TopLeft => TextAlign.TopRight,
        TextAlign.TopRight => TextAlign.TopLeft,
        TextAlign.BottomLeft => TextAlign.BottomRight,
        TextAlign.BottomRight => TextAlign.BottomLeft,
        _ => a,
    };
}

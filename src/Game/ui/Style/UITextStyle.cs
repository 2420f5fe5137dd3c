using Engine.UI;

namespace Game.UI;

/// <summary>
/// One rule per kind of text, the same in every language: the least size it is ever drawn at, how
/// many lines it may wrap to before it shrinks, and its case. A text asks for a size at least its
/// style's least; when it does not fit its box it first wraps (up to its lines, breaking between
/// words), then shrinks, never below the least. Layouts give every text room for its longest
/// language at that size, which the screen language test checks in every column.
/// </summary>
public sealed record UITextStyle(string Name, float MinSize, int Lines, TextCase Case)
{
    /// <summary>The game's name on the start screen.</summary>
    public static readonly UITextStyle Hero = new("Hero", 110, 1, TextCase.Upper);

    /// <summary>Ribbon titles of cards and panels.</summary>
    public static readonly UITextStyle Title = new("Title", 48, 1, TextCase.Upper);

    /// <summary>Labels of candy buttons.</summary>
    public static readonly UITextStyle Button = new("Button", 44, 1, TextCase.Upper);

    /// <summary>The words on switches (on, off).</summary>
    public static readonly UITextStyle Switch = new("Switch", 36, 1, TextCase.Upper);

    /// <summary>Outlined display texts on screens and cards (a level, a hint to tap).</summary>
    public static readonly UITextStyle Display = new("Display", 40, 2, TextCase.AsWritten);

    /// <summary>Body text in ink on cards.</summary>
    public static readonly UITextStyle Body = new("Body", 32, 3, TextCase.AsWritten);

    /// <summary>Small captions in tight places (a rank row's record label, "You").</summary>
    public static readonly UITextStyle Caption = new("Caption", 32, 1, TextCase.AsWritten);

    /// <summary>The least size of any style: no text is drawn smaller.</summary>
    public const float Smallest = 32;

    /// <summary>Sets a text up in this style at <paramref name="size"/> (raised to the style's least).</summary>
    public Text Apply(Text text, float size)
    {
        text.FontSize = MathF.Max(size, MinSize);
        text.MinFontSize = MinSize;
        text.MaxLines = Lines;
        text.Wrap = Lines > 1;
        text.BestFit = true;
        text.Casing = Case;
        return text;
    }
}

using System.Globalization;
using Engine;

namespace Game.Core.GameStruct;

/// <summary>The cube colour table ("Data/cube_color"); its row count is the number of distance cubes.</summary>
public sealed class CubeColors
{
    public List<CubeColorUnit> ColorUnits { get; set => field = value ?? []; } = [];
}

public sealed class CubeColorUnit
{
    /// <summary>Row identifier; lookups go by list position, not by id.</summary>
    public int id { get; set; }

    /// <summary>Hexadecimal digits without "#": RGB, RGBA, RRGGBB or RRGGBBAA.</summary>
    public string color { get; set => field = value ?? ""; } = "";

    /// <summary>The colour of <see cref="color"/>; transparent black when it does not parse.</summary>
    public Color GetColor() => ParseHtml("#" + color);

    /// <summary>"#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA"; anything else is transparent black.</summary>
    public static Color ParseHtml(string text)
    {
        if (text.Length < 2 || text[0] != '#') return Color.Clear;
        var hex = text[1..];
        foreach (var ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return Color.Clear;
        int Digits(int start, int count) => int.Parse(hex.AsSpan(start, count), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return hex.Length switch
        {
            3 or 4 => new Color(Digits(0, 1) * 17 / 255f, Digits(1, 1) * 17 / 255f, Digits(2, 1) * 17 / 255f,
                hex.Length == 4 ? Digits(3, 1) * 17 / 255f : 1f),
            6 or 8 => new Color(Digits(0, 2) / 255f, Digits(2, 2) / 255f, Digits(4, 2) / 255f,
                hex.Length == 8 ? Digits(6, 2) / 255f : 1f),
            _ => Color.Clear,
        };
    }
}

using System.Globalization;

namespace Services.Analytics;

/// <summary>
/// One named parameter of an analytics event: a text, a whole number, a decimal, or a text made of
/// a fixed prefix and a whole number. Numbers are kept unboxed and a prefixed number is written out
/// only when the event is formatted, so recording an event allocates nothing.
/// </summary>
public readonly struct AnalyticsParameter
{
    private enum Kind : byte { Other, Text, Number, Single, Whole, PrefixedWhole }

    private readonly Kind _kind;
    private readonly object? _other;
    private readonly double _number;
    private readonly long _whole;

    private AnalyticsParameter(string name, Kind kind, object? other, double number, long whole)
    {
        Name = name;
        _kind = kind;
        _other = other;
        _number = number;
        _whole = whole;
    }

    /// <summary>A parameter of any value: texts, numbers and booleans are written as such, anything else as its invariant text.</summary>
    public AnalyticsParameter(string name, object value) : this(name, Classify(value, out var n, out var w), value, n, w) { }

    public string Name { get; }

    public static AnalyticsParameter Text(string name, string value) => new(name, Kind.Text, value, 0, 0);

    public static AnalyticsParameter Number(string name, double value) => new(name, Kind.Number, null, value, 0);

    /// <summary>The text <paramref name="prefix"/> followed by <paramref name="value"/> in invariant digits ("0" and 5 give "05").</summary>
    public static AnalyticsParameter Text(string name, string prefix, long value) => new(name, Kind.PrefixedWhole, prefix, 0, value);

    /// <summary>The value as it is written (a prefixed number as its text); boxes, so for inspection only.</summary>
    public object Value => _kind switch
    {
        Kind.Number => _number,
        Kind.Single => (float)_number,
        Kind.Whole => _whole,
        Kind.PrefixedWhole => (string)_other! + _whole.ToString(CultureInfo.InvariantCulture),
        _ => _other!,
    };

    private static Kind Classify(object value, out double number, out long whole)
    {
        number = 0;
        whole = 0;
        switch (value)
        {
            case string: return Kind.Text;
            case int i: whole = i; return Kind.Whole;
            case long l: whole = l; return Kind.Whole;
            case double d: number = d; return Kind.Number;
            case float f: number = f; return Kind.Single;
            default: return Kind.Other;
        }
    }

    /// <summary>Writes this parameter into a JSON object under its name.</summary>
    internal void WriteTo(System.Text.Json.Utf8JsonWriter w)
    {
        switch (_kind)
        {
            case Kind.Text: w.WriteString(Name, (string)_other!); break;
            case Kind.Number: w.WriteNumber(Name, double.IsFinite(_number) ? _number : 0); break;
            case Kind.Single: w.WriteNumber(Name, float.IsFinite((float)_number) ? (float)_number : 0f); break;
            case Kind.Whole: w.WriteNumber(Name, _whole); break;
            case Kind.PrefixedWhole:
            {
                Span<char> digits = stackalloc char[20];
                _whole.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
                var prefix = (string)_other!;
                Span<char> text = stackalloc char[prefix.Length + n];
                prefix.AsSpan().CopyTo(text);
                digits[..n].CopyTo(text[prefix.Length..]);
                w.WriteString(Name, text);
                break;
            }
            default:
                switch (_other)
                {
                    case bool b: w.WriteBoolean(Name, b); break;
                    default: w.WriteString(Name, Convert.ToString(_other, CultureInfo.InvariantCulture)); break;
                }
                break;
        }
    }
}

/// <summary>One ad impression's revenue, as the revenue analytics service records it.</summary>
public sealed record AdRevenueRecord(
    double Revenue,
    string Currency,
    string AdType,
    string AdNetwork,
    string AdUnitId,
    string AdUnitName,
    string PlacementId,
    string PlacementName,
    string Precision);

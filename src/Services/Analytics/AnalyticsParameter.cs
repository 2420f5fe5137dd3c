namespace Services.Analytics;

/// <summary>One named parameter of an analytics event: a text, a whole number or a decimal.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Text(string name, string value) => new(name, value);
    public static AnalyticsParameter Number(string name, double value) => new(name, value);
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

using Engine;
using Game.App;
using Services.Analytics;

namespace Game.Analytics;

/// <summary>What the ad SDK reports about an impression that earned revenue.</summary>
public sealed record AdImpressionInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    double Revenue,
    string RevenuePrecision,
    string DspName,
    string WaterfallName,
    string WaterfallTestName);

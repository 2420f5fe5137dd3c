namespace Services.Ads;

/// <summary>The five ad formats the network serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
    MRec,
    AppOpen,
}

/// <summary>
/// What the network tells about one ad in its callbacks (all but the load failures). The network
/// refills a record it made when that ad is done with (hidden after its show, or a view's creative
/// replaced twice over), so a listener reads what it needs in the callback rather than keeping it.
/// </summary>
public sealed class AdInfo
{
    private string? _creativeIdentifier;
    private long _creativeNumber;

    public AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement, string Placement,
        string CreativeIdentifier, double Revenue, string RevenuePrecision, AdWaterfallInfo WaterfallInfo, string DspName)
    {
        this.AdUnitIdentifier = AdUnitIdentifier;
        this.AdFormat = AdFormat;
        this.NetworkName = NetworkName;
        this.NetworkPlacement = NetworkPlacement;
        this.Placement = Placement;
        _creativeIdentifier = CreativeIdentifier;
        this.Revenue = Revenue;
        this.RevenuePrecision = RevenuePrecision;
        this.WaterfallInfo = WaterfallInfo;
        this.DspName = DspName;
    }

    public string AdUnitIdentifier { get; private set; }
    public string AdFormat { get; private set; }
    public string NetworkName { get; }
    public string NetworkPlacement { get; private set; }
    public string Placement { get; }

    /// <summary>The creative's id ("house-" and the network's running number for the house network's ads), written out when read.</summary>
    public string CreativeIdentifier => _creativeIdentifier ??= "house-" + _creativeNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public double Revenue { get; private set; }
    public string RevenuePrecision { get; }
    public AdWaterfallInfo WaterfallInfo { get; }
    public string DspName { get; }

    /// <summary>Refills a record of the house network for a new ad.</summary>
    internal void Refill(string unit, string format, string placement, long creativeNumber, double revenue)
    {
        AdUnitIdentifier = unit;
        AdFormat = format;
        NetworkPlacement = placement;
        _creativeIdentifier = null;
        _creativeNumber = creativeNumber;
        Revenue = revenue;
    }
}

/// <summary>The mediation waterfall an ad came through.</summary>
public sealed record AdWaterfallInfo(string Name, string TestName);

/// <summary>Why a load or a display failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public static readonly AdError NotInitialised = new(-1, "the SDK is not initialised");
    public static readonly AdError NoUnit = new(-2, "no ad unit id");
    public static readonly AdError NoFill = new(204, "no fill");
    public static readonly AdError AnotherShowing = new(-23, "another full-screen ad is showing");
}

/// <summary>What a rewarded ad grants.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>Where a banner or medium rectangle sits on the screen.</summary>
public enum AdViewPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>
/// The callbacks of one format. Raised on the main thread during frame work; a handler that throws
/// is logged and the others still run.
/// </summary>
public sealed class AdFormatCallbacks
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdInfo>? Expanded;
    public event Action<string, AdInfo>? Collapsed;
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    internal void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);
    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo info) => DisplayFailed?.Invoke(unit, error, info);
    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    internal void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
    internal void RaiseExpanded(string unit, AdInfo info) => Expanded?.Invoke(unit, info);
    internal void RaiseCollapsed(string unit, AdInfo info) => Collapsed?.Invoke(unit, info);
    internal void RaiseRewardReceived(string unit, AdReward reward, AdInfo info) => RewardReceived?.Invoke(unit, reward, info);
}

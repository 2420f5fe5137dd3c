using Engine;

namespace Services.Ads;

public sealed partial class DesktopAdNetwork
{
    /// <summary>A banner or medium rectangle made on a unit: its creative, whether it is shown, when it next refreshes.</summary>
    internal sealed class AdView(AdFormat format, string unit, AdViewPosition position)
    {
        public AdFormat Format { get; } = format;
        public string Unit { get; } = unit;
        public AdViewPosition Position { get; } = position;
        public Color Background { get; set; } = Color.White;
        public AdInfo? Info { get; set; }
        public HouseCreative? Creative { get; set; }
        public bool Loading { get; set; }
        public bool Visible { get; set; }
        public double NextRefresh { get; set; } = double.MaxValue;
    }

    private readonly Dictionary<(AdFormat, string), AdView> _views = new();

    internal IEnumerable<AdView> Views => _views.Values;

    /// <summary>Makes the banner on a unit; it loads at once and refreshes while shown.</summary>
    public void CreateBanner(string unit, AdViewPosition position)
    {
        var view = MakeView(AdFormat.Banner, unit, position);
        LoadView(view);
    }

    public void SetBannerBackgroundColor(string unit, Color color)
    {
        if (_views.TryGetValue((AdFormat.Banner, unit ?? ""), out var v)) v.Background = color;
    }

    public void ShowBanner(string unit) => SetVisible(AdFormat.Banner, unit, true);
    public void HideBanner(string unit) => SetVisible(AdFormat.Banner, unit, false);

    /// <summary>Background colour of the banner on a unit (transparent when none was made).</summary>
    public Color BannerBackground(string unit) => _views.TryGetValue((AdFormat.Banner, unit ?? ""), out var v) ? v.Background : new Color(0, 0, 0, 0);

    public void CreateMRec(string unit, AdViewPosition position) => MakeView(AdFormat.MRec, unit, position);

    public void LoadMRec(string unit)
    {
        if (_views.TryGetValue((AdFormat.MRec, unit ?? ""), out var v)) LoadView(v);
    }

    public void ShowMRec(string unit) => SetVisible(AdFormat.MRec, unit, true);
    public void HideMRec(string unit) => SetVisible(AdFormat.MRec, unit, false);

    /// <summary>Whether the banner or medium rectangle of a unit is on screen (shown and filled).</summary>
    public bool IsViewOnScreen(AdFormat format, string unit) =>
        _views.TryGetValue((format, unit ?? ""), out var v) && v.Visible && v.Creative != null;

    private AdView MakeView(AdFormat format, string unit, AdViewPosition position)
    {
        var key = (format, unit ?? "");
        if (!_views.TryGetValue(key, out var view))
        {
            view = new AdView(format, key.Item2, position);
            _views[key] = view;
        }
        return view;
    }

    private void LoadView(AdView view)
    {
        if (view.Loading) return;
        view.Loading = true;
        After(LoadSeconds, () =>
        {
            view.Loading = false;
            var cb = Callbacks(view.Format);
            if (!IsInitialized || view.Unit.Length == 0 || _random.NextDouble() >= FillRate)
            {
                cb.RaiseLoadFailed(view.Unit, new AdError(204, !IsInitialized ? "the SDK is not initialised" : view.Unit.Length == 0 ? "no ad unit id" : "no fill"));
                // A view keeps trying on its own, as mediated banners do.
                if (view.Unit.Length > 0) After(BannerRefreshSeconds, () => LoadView(view));
                return;
            }
            view.Info = MakeInfo(view.Format, view.Unit);
            view.Creative = PickCreative();
            cb.RaiseLoaded(view.Unit, view.Info);
            if (view.Visible) Impression(view);
        });
    }

    private void SetVisible(AdFormat format, string unit, bool visible)
    {
        if (!_views.TryGetValue((format, unit ?? ""), out var view) || view.Visible == visible) return;
        view.Visible = visible;
        if (visible && view.Info != null) Impression(view);
        if (!visible) view.NextRefresh = double.MaxValue;
        Overlay.Refresh();
    }

    /// <summary>A shown, filled view earned an impression; banners refresh their creative while shown.</summary>
    private void Impression(AdView view)
    {
        var info = view.Info!;
        Overlay.Refresh();
        After(0, () => Callbacks(view.Format).RaiseRevenuePaid(view.Unit, info));
        if (view.Format != AdFormat.Banner) return;
        view.NextRefresh = Now + BannerRefreshSeconds;
        After(BannerRefreshSeconds, () =>
        {
            if (!view.Visible || view.NextRefresh > Now + 1e-6) return;
            view.Info = MakeInfo(view.Format, view.Unit);
            view.Creative = PickCreative();
            Impression(view);
        });
    }

    /// <summary>Taps the banner or medium rectangle of a unit, as a player would.</summary>
    public void ClickView(AdFormat format, string unit)
    {
        if (_views.TryGetValue((format, unit ?? ""), out var v) && v.Visible && v.Info != null) OnClicked(format, v.Unit, v.Info);
    }
}

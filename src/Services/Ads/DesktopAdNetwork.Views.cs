using Engine;

namespace Services.Ads;

public sealed partial class DesktopAdNetwork
{
    /// <summary>A banner or medium rectangle made on a unit: its creative, whether it is shown, when it next refreshes.</summary>
    internal sealed class AdView
    {
        public AdFormat Format { get; private set; }
        public string Unit { get; private set; } = "";
        public AdViewPosition Position { get; private set; }
        public Color Background { get; set; } = Color.White;
        public AdInfo? Info { get; private set; }

        // Two records taken in turn: a load or refresh fills the one that is not Info, so the record
        // listeners were last handed stays as it was until the creative has been replaced twice.
        private readonly AdInfo _first = Blank(), _second = Blank();
        public HouseCreative? Creative { get; set; }
        public bool Loading { get; set; }
        public bool Visible { get; set; }
        public double NextRefresh { get; set; } = double.MaxValue;

        public AdView Make(AdFormat format, string unit, AdViewPosition position)
        {
            Format = format;
            Unit = unit;
            Position = position;
            return this;
        }

        /// <summary>Fills the record that is not <see cref="Info"/> for a new ad and makes it the view's.</summary>
        public void Fill(DesktopAdNetwork network) => Info = network.MakeInfo(Format, Unit, ReferenceEquals(Info, _first) ? _second : _first);
    }

    private readonly Dictionary<(AdFormat, string), AdView> _views = new(4);
    // A banner and a medium rectangle, made with the network so the start of the ads makes none in its frame.
    private readonly Stack<AdView> _spareViews = new([new AdView(), new AdView()]);

    // The collection itself (not an interface), so the overlay walks it without boxing an enumerator.
    internal Dictionary<(AdFormat, string), AdView>.ValueCollection Views => _views.Values;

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
            view = (_spareViews.TryPop(out var spare) ? spare : new AdView()).Make(format, key.Item2, position);
            _views[key] = view;
        }
        return view;
    }

    private void LoadView(AdView view)
    {
        if (view.Loading) return;
        view.Loading = true;
        Schedule(LoadSeconds, new Timer { Kind = TimerKind.ViewLoaded, Format = view.Format, Unit = view.Unit, View = view });
    }

    private static readonly AdError ViewNotInitialised = new(204, "the SDK is not initialised");
    private static readonly AdError ViewNoUnit = new(204, "no ad unit id");

    private void CompleteViewLoad(AdView view)
    {
        view.Loading = false;
        var cb = Callbacks(view.Format);
        if (!IsInitialized || view.Unit.Length == 0 || _random.NextDouble() >= FillRate)
        {
            cb.RaiseLoadFailed(view.Unit, !IsInitialized ? ViewNotInitialised : view.Unit.Length == 0 ? ViewNoUnit : AdError.NoFill);
            // A view keeps trying on its own, as mediated banners do.
            if (view.Unit.Length > 0) Schedule(BannerRefreshSeconds, new Timer { Kind = TimerKind.ViewRetry, Format = view.Format, Unit = view.Unit, View = view });
            return;
        }
        view.Fill(this);
        view.Creative = PickCreative();
        cb.RaiseLoaded(view.Unit, view.Info!);
        if (view.Visible) Impression(view);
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
        Schedule(0, new Timer { Kind = TimerKind.ViewRevenue, Format = view.Format, Unit = view.Unit, Info = info });
        if (view.Format != AdFormat.Banner) return;
        view.NextRefresh = Now + BannerRefreshSeconds;
        Schedule(BannerRefreshSeconds, new Timer { Kind = TimerKind.ViewRefresh, Format = view.Format, Unit = view.Unit, View = view });
    }

    private void RefreshView(AdView view)
    {
        if (!view.Visible || view.NextRefresh > Now + 1e-6) return;
        view.Fill(this);
        view.Creative = PickCreative();
        Impression(view);
    }

    /// <summary>Taps the banner or medium rectangle of a unit, as a player would.</summary>
    public void ClickView(AdFormat format, string unit)
    {
        if (_views.TryGetValue((format, unit ?? ""), out var v) && v.Visible && v.Info != null) OnClicked(format, v.Unit, v.Info);
    }
}

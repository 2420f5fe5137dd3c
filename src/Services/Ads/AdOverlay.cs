using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Services.Ads;

/// <summary>What the full-screen overlay shows now (one record, filled again for each ad shown).</summary>
public sealed class FullScreenAd
{
    public AdFormat Format { get; private set; }
    public string Unit { get; private set; } = "";
    public AdInfo Info { get; private set; } = null!;
    public HouseCreative Creative { get; private set; } = null!;
    public double OpenedAt { get; private set; }
    public bool CloseVisible { get; internal set; }
    public bool RewardGranted { get; internal set; }

    /// <summary>
    /// Both flags must be reset because the same record serves ad after ad: a leftover
    /// RewardGranted would deny the next rewarded ad its reward. The times compared with openedAt
    /// must come from the same clock, the network's Now.
    /// </summary>
    internal FullScreenAd Open(AdFormat format, string unit, AdInfo info, HouseCreative creative, double openedAt)
    {
        (Format, Unit, Info, Creative, OpenedAt) = (format, unit, info, creative, openedAt);
        CloseVisible = false;
        RewardGranted = false;
        return this;
    }
}

/// <summary>
/// The network's own canvas, drawn above every panel of the game: the full-screen ad (interstitial,
/// rewarded, app-open) with its close button, the banner strip at the bottom and the 300 × 250
/// medium rectangle. Each is marked "Ad" and "Advertisement", in the words of <see cref="Texts"/>.
/// Main thread only.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>Drawing order of the network's canvas: above the game's panels and their input mask.</summary>
    public const int SortOrder = 30000;

    /// <summary>Canvas units per density-independent pixel (the medium rectangle is 300 × 250 of them).</summary>
    public const float Dp = 2.5f;

    /// <summary>
    /// 60 density-independent pixels, which is 150 canvas units.
    /// </summary>
    public const float BannerHeight = 60 * Dp;

    private static readonly Color AdYellow = new(1f, 0.8f, 0.1f);

    private readonly DesktopAdNetwork _network;
    private readonly Canvas _canvas;
    private readonly RectTransform _full;
    private readonly Image _fullPicture;
    private readonly Text _fullHeadline;
    private readonly Text _fullCountdown;
    private readonly GameObject _closeBtn;
    private readonly Image _rewardBar;
    private readonly RectTransform _banner;
    private readonly Image _bannerBack;
    private readonly Image _bannerPicture;
    private readonly Text _bannerHeadline;
    private readonly RectTransform _mrec;
    private readonly Image _mrecPicture;
    private readonly Text _mrecHeadline;
    private readonly Text _advertisement;
    private readonly List<(Text Text, RectTransform Badge, float Scale)> _marks = new(3);
    private readonly List<Text> _texts = new(8);
    private AdTexts _words = AdTexts.English;

    internal AdOverlay(DesktopAdNetwork network, World world)
    {
        _network = network;
        _canvas = Canvas.Create(world, "AdNetworkCanvas");
        _canvas.GameObject.MarkPersistent();
        _canvas.SortOrder = SortOrder;
        var root = _canvas.Rect;

        // Banner: a strip across the bottom.
        _banner = root.CreateChild("Banner", anchorMin: new Vector2(0, 0), anchorMax: new Vector2(1, 0), pivot: new Vector2(0.5f, 0),
            sizeDelta: new Vector2(0, BannerHeight), position: Vector2.Zero);
        _bannerBack = _banner.GameObject.AddComponent<Image>();
        _banner.GameObject.AddComponent<Button>().Clicked += _ => ClickView(AdFormat.Banner);
        _bannerPicture = Image.Create(_banner, "Picture", Color.White, new Vector2(BannerHeight - 20, BannerHeight - 20), new Vector2(-380, 0));
        _bannerPicture.RaycastTarget = false;
        _bannerHeadline = Label(_banner, "Headline", "", 40, new Vector2(640, BannerHeight - 20), new Vector2(80, 0), Color.Black);
        Badge(_banner, new Vector2(-490, 40), 0.8f);

        // Medium rectangle: a 300 × 250 box at the bottom centre.
        _mrec = root.CreateChild("MRec", anchorMin: new Vector2(0.5f, 0), anchorMax: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0),
            sizeDelta: new Vector2(300 * Dp, 250 * Dp), position: new Vector2(0, 30));
        _mrec.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f);
        _mrec.GameObject.AddComponent<Button>().Clicked += _ => ClickView(AdFormat.MRec);
        _mrecPicture = Image.Create(_mrec, "Picture", Color.White, new Vector2(300 * Dp - 16, 250 * Dp - 16));
        _mrecPicture.RaycastTarget = false;
        var band = Image.Create(_mrec, "Band", new Color(0, 0, 0, 0.6f), new Vector2(300 * Dp - 16, 120), new Vector2(0, -250 * Dp / 2 + 68));
        band.RaycastTarget = false;
        _mrecHeadline = Label(band.RectTransform, "Headline", "", 40, new Vector2(300 * Dp - 60, 110), Vector2.Zero, Color.White);
        Badge(_mrec, new Vector2(-300 * Dp / 2 + 70, 250 * Dp / 2 - 45), 1f);

        // Full-screen: a dark cover that takes every tap, the creative, a countdown and the close button.
        _full = root.CreateChild("FullScreen", anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: Vector2.Zero);
        _full.GameObject.AddComponent<Image>().Color = new Color(0.04f, 0.04f, 0.07f, 1f); // opaque: nothing of the game shows through
        _advertisement = Label(_full, "Advertisement", "Advertisement", 44, new Vector2(600, 80), new Vector2(0, 760), new Color(0.75f, 0.75f, 0.8f));
        Badge(_full, new Vector2(-420, 760), 1.2f);
        _fullPicture = Image.Create(_full, "Picture", Color.White, new Vector2(900, 900), new Vector2(0, 60));
        _fullPicture.GameObject.AddComponent<Button>().Clicked += _ => ClickFullScreen();
        _fullHeadline = Label(_full, "Headline", "", 64, new Vector2(940, 200), new Vector2(0, -520), Color.White);
        _fullHeadline.Bold = true;
        _fullCountdown = Label(_full, "Countdown", "", 40, new Vector2(420, 80), new Vector2(260, 760), new Color(0.85f, 0.85f, 0.9f));
        _fullCountdown.Alignment = TextAlign.Right;
        var close = Image.Create(_full, "CloseBtn", new Color(1, 1, 1, 0.92f), new Vector2(120, 120), new Vector2(440, 760));
        close.Sprite = ProceduralSprites.Disc();
        close.GameObject.AddComponent<Button>().Clicked += _ => Close();
        var x = Label(close.RectTransform, "X", "X", 64, new Vector2(120, 120), Vector2.Zero, Color.Black);
        x.Bold = true;
        _closeBtn = close.GameObject;
        var barBack = Image.Create(_full, "RewardBarBack", new Color(1, 1, 1, 0.2f), new Vector2(900, 24), new Vector2(0, -700));
        barBack.RaycastTarget = false;
        _rewardBar = Image.Create(barBack.RectTransform, "RewardBar", AdYellow, new Vector2(900, 24));
        _rewardBar.Type = ImageType.Filled;
        _rewardBar.FillMethod = FillMethod.Horizontal;
        _rewardBar.RaycastTarget = false;

        _full.GameObject.SetActive(false);
        _banner.GameObject.SetActive(false);
        _mrec.GameObject.SetActive(false);
        _texts.AddRange([_bannerHeadline, _mrecHeadline, _fullHeadline, _fullCountdown, _advertisement]);
        foreach (var m in _marks) _texts.Add(m.Text);
    }

    /// <summary>The words shown (English until the game hands its language's); a change shows at once.</summary>
    public AdTexts Texts
    {
        get => _words;
        set
        {
            _words = value ?? throw new ArgumentNullException(nameof(value));
            _rewardIn.Clear();
            _closeIn.Clear();
            _advertisement.Value = value.Advertisement;
            foreach (var (mark, badge, scale) in _marks)
            {
                // The mark's badge is as wide as the word needs ("Ad", "Anzeige", "Quảng cáo").
                mark.Value = value.AdMark;
                mark.Language = value.Language;
                float width = MathF.Max(90, mark.PreferredSize().X / scale + 28) * scale;
                badge.SizeDelta = new Vector2(width, badge.SizeDelta.Y);
                mark.RectTransform.SizeDelta = new Vector2(width - 10 * scale, mark.RectTransform.SizeDelta.Y);
            }
            // The language picks the regional faces and the direction of a text without letters.
            foreach (var t in _texts) t.Language = value.Language;
            if (FullScreen is { } ad) _fullHeadline.Value = value.Headline(ad.Creative.Headline);
            Refresh();
        }
    }

    private readonly FullScreenAd _fullScreenAd = new();

    /// <summary>The full-screen ad on show, or null.</summary>
    public FullScreenAd? FullScreen { get; private set; }

    /// <summary>The network's canvas (screenshots and layout checks).</summary>
    public Canvas Canvas => _canvas;

    internal void OpenFullScreen(AdFormat format, string unit, AdInfo info, HouseCreative creative)
    {
        FullScreen = _fullScreenAd.Open(format, unit, info, creative, _network.Now);
        _fullPicture.Sprite = SpriteOf(creative.Picture);
        _fullHeadline.Value = _words.Headline(creative.Headline);
        _rewardBar.GameObject.Transform.Parent!.GameObject.SetActive(format == AdFormat.Rewarded);
        _full.GameObject.SetActive(true);
        Tick();
    }

    /// <summary>Presses the close button; false while it is not shown yet or nothing is showing.</summary>
    public bool Close()
    {
        if (FullScreen is not { CloseVisible: true } ad) return false;
        // FullScreen is cleared before the network is told, so the slot is already free when the
        // hidden callback runs on a later timer. The local ad still holds the closed ad's values,
        // since only the next Open overwrites them.
        FullScreen = null;
        _full.GameObject.SetActive(false);
        _network.OnFullScreenClosed(ad.Format, ad.Unit, ad.Info);
        return true;
    }

    /// <summary>Taps the full-screen creative.</summary>
    public void ClickFullScreen()
    {
        if (FullScreen is { } ad) _network.OnClicked(ad.Format, ad.Unit, ad.Info);
    }

    private void ClickView(AdFormat format)
    {
        // A view without Info has never been filled, so there is no ad to report and the tap is
        // dropped.
        foreach (var v in _network.Views)
            if (v.Format == format && v.Visible && v.Info != null)
            {
                _network.OnClicked(format, v.Unit, v.Info);
                return;
            }
    }

    /// <summary>Countdown, close button and the reward of the full-screen ad; called every frame.</summary>
    internal void Tick()
    {
        if (FullScreen is not { } ad) return;
        double elapsed = _network.Now - ad.OpenedAt;
        ad.CloseVisible = elapsed >= _network.CloseAfterSeconds;
        _closeBtn.SetActive(ad.CloseVisible);
        if (ad.Format == AdFormat.Rewarded)
        {
            double length = Math.Max(0.001, _network.RewardedSeconds);
            _rewardBar.FillAmount = (float)Math.Clamp(elapsed / length, 0, 1);
            if (!ad.RewardGranted && elapsed >= length)
            {
                ad.RewardGranted = true;
                _network.OnRewardWatched(ad.Unit, ad.Info);
            }
            _fullCountdown.Value = ad.RewardGranted ? _words.RewardGranted : Countdown(_rewardIn, _words.RewardIn, length - elapsed);
        }
        else
        {
            _fullCountdown.Value = ad.CloseVisible ? "" : Countdown(_closeIn, _words.CloseIn, _network.CloseAfterSeconds - elapsed);
        }
    }

    // The countdowns' texts by whole second, written once each rather than every frame.
    private readonly Dictionary<double, string> _rewardIn = new(), _closeIn = new();

    private static string Countdown(Dictionary<double, string> texts, string format, double s)
    {
        double whole = Math.Ceiling(Math.Max(0, s));
        if (!texts.TryGetValue(whole, out var text))
            texts[whole] = text = string.Format(CultureInfo.InvariantCulture, format, whole.ToString(CultureInfo.InvariantCulture));
        return text;
    }

    /// <summary>Shows the banner and medium rectangle as their views say.</summary>
    internal void Refresh()
    {
        DesktopAdNetwork.AdView? banner = null, mrec = null;
        foreach (var v in _network.Views)
        {
            if (!v.Visible || v.Creative == null) continue;
            if (v.Format == AdFormat.Banner) banner = v;
            else if (v.Format == AdFormat.MRec) mrec = v;
        }
        _banner.GameObject.SetActive(banner != null);
        if (banner != null)
        {
            _bannerBack.Color = banner.Background;
            _bannerPicture.Sprite = SpriteOf(banner.Creative!.Picture);
            _bannerHeadline.Value = _words.Headline(banner.Creative.Headline);
            bool dark = banner.Background.R + banner.Background.G + banner.Background.B < 1.5f;
            _bannerHeadline.Color = dark ? Color.White : Color.Black;
        }
        _mrec.GameObject.SetActive(mrec != null);
        if (mrec != null)
        {
            _mrecPicture.Sprite = SpriteOf(mrec.Creative!.Picture);
            _mrecHeadline.Value = _words.Headline(mrec.Creative.Headline);
        }
    }

    private Sprite SpriteOf(Picture picture)
    {
        // The lookup goes by object identity, so it finds a sprite again only if the creative
        // hands over the same Picture object. Entries are not removed while the overlay lives.
        if (!_sprites.TryGetValue(picture, out var sprite)) _sprites[picture] = sprite = new Sprite(picture);
        return sprite;
    }

    // One sprite per creative's picture (a handful), so a banner refresh makes none.
    private readonly Dictionary<Picture, Sprite> _sprites = new(ReferenceEqualityComparer.Instance);

    private static Text Label(RectTransform parent, string name, string value, float size, Vector2 box, Vector2 pos, Color color)
    {
        var t = Text.Create(parent, name, value, size, box, pos, color);
        t.BestFit = true;
        return t;
    }

    /// <summary>The yellow "Ad" mark every format carries (wide enough for the mark in any language, which shrinks to fit).</summary>
    private void Badge(RectTransform parent, Vector2 pos, float scale)
    {
        var badge = Image.Create(parent, "AdBadge", AdYellow, new Vector2(90, 56) * scale, pos, ProceduralSprites.RoundedRect(64, 14));
        badge.RaycastTarget = false;
        // Held by its left edge, so a longer word grows it away from the screen's edge.
        badge.RectTransform.Pivot = new Vector2(0, 0.5f);
        badge.RectTransform.AnchoredPosition = pos - new Vector2(45 * scale, 0);
        var t = Text.Create(badge.RectTransform, "Label", "Ad", 40 * scale, new Vector2(80, 56) * scale, Vector2.Zero, Color.Black);
        t.Bold = true;
        _marks.Add((t, badge.RectTransform, scale));
    }
}

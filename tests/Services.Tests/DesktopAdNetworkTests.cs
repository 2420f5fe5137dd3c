/*
 * Runs the desktop ad network on a headless host whose time moves only when a test steps it, and
 * checks what the network reports and shows. The constructor subscribes to the interstitial
 * callbacks, which write into one shared list, so a test can compare the order of events as plain
 * text. Most tests call Up first, then alternate requests to the network with steps of the host,
 * because the answers come in later frames. The tests of creatives and wording look at the log and
 * at the text elements of the overlay's canvas instead.
 */
using Engine;
using Engine.UI;
using Services.Ads;

namespace Services.Tests;

/// <summary>The desktop house-ad network: loads, fill, full-screen showing, views and house creatives.</summary>
public sealed class DesktopAdNetworkTests : IDisposable
{
    /// <summary>
    /// The delays are short enough that a step of 0.3 s passes the start and one of 0.6 s passes a
    /// load. A fill rate of 1 leaves no load to chance; a test that needs a miss lowers FillRate
    /// itself.
    /// </summary>
    private readonly TestWorld _w = new(s =>
    {
        s.Set("ads.desktop.initSeconds", "0.2");
        s.Set("ads.desktop.loadSeconds", "0.5");
        s.Set("ads.desktop.fillRate", "1");
        s.Set("ads.desktop.closeAfterSeconds", "1");
        s.Set("ads.desktop.seed", "3");
    });

    private readonly HeadlessHost _host;
    private readonly DesktopAdNetwork _net;
    /// <summary>
    /// Holds interstitial events in the order they were raised. Banner and rewarded ads add nothing
    /// here, so their tests read the canvas.
    /// </summary>
    private readonly List<string> _calls = new();

    public DesktopAdNetworkTests()
    {
        _host = new HeadlessHost(_w.World);
        _net = DesktopAdNetwork.Of(_w.World);
        var cb = _net.Interstitial;
        cb.Loaded += (u, _) => _calls.Add("loaded " + u);
        cb.LoadFailed += (u, e) => _calls.Add($"failed {u} {e.Message}");
        cb.Displayed += (u, _) => _calls.Add("displayed " + u);
        cb.DisplayFailed += (u, e, _) => _calls.Add("display failed " + u);
        // Joins the unit with four fields of the ad info, so that one string comparison covers
        // network, precision, waterfall and DSP name together.
        cb.RevenuePaid += (u, i) => _calls.Add($"revenue {u} {i.NetworkName} {i.RevenuePrecision} {i.WaterfallInfo.Name} {i.DspName}");
        cb.Hidden += (u, _) => _calls.Add("hidden " + u);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Starts the network and steps past the 0.2 s of initSeconds. The callback is set before
    /// InitializeSdk, and the two checks around the step show that it comes in a later frame.
    /// </summary>
    private void Up()
    {
        bool initialised = false;
        _net.SetSdkInitializedCallback(() => initialised = true);
        _net.InitializeSdk();
        Assert.False(initialised); // never inside the call
        _host.StepSeconds(0.3);
        Assert.True(initialised);
    }

    [Fact]
    public void A_load_fills_after_its_delay_and_a_show_raises_displayed_and_revenue_in_a_later_frame_then_hidden_on_close()
    {
        Up();
        _net.LoadInterstitial("u1");
        // 0.4 s is still short of the 0.5 s load delay; the next 0.2 s brings the total to 0.6 s
        // and the ad is ready.
        _host.StepSeconds(0.4);
        Assert.False(_net.IsInterstitialReady("u1"));
        _host.StepSeconds(0.2);
        Assert.True(_net.IsInterstitialReady("u1"));
        _net.ShowInterstitial("u1");
        // The show has been requested but no frame has run, so the list still ends with the load.
        Assert.Equal(["loaded u1"], _calls);
        _host.Step();
        Assert.Equal(["loaded u1", "displayed u1", "revenue u1 DesktopHouseAds estimated Desktop house waterfall house"], _calls);
        // Close returns false until closeAfterSeconds, 1 s here, has passed with the ad up. The
        // 1.05 s step below gets past that, and the hidden event then needs one more frame.
        Assert.False(_net.Overlay.Close()); // the close button is not up yet
        _host.StepSeconds(1.05);
        Assert.True(_net.Overlay.Close());
        _host.Step();
        Assert.Equal("hidden u1", _calls[^1]);
        Assert.False(_net.IsInterstitialReady("u1")); // shown ads are used up
    }

    [Fact]
    public void Loads_before_the_start_with_no_unit_or_without_fill_fail_with_a_reason()
    {
        // This load comes before InitializeSdk. The start that follows does not rescue it: it is
        // reported as failed, not held back until the network is up.
        _net.LoadInterstitial("early");
        _host.StepSeconds(0.6);
        Up();
        _net.LoadInterstitial("");
        // From here no load can fill. The load above has an empty unit and is reported for that
        // reason, not for lack of fill.
        _net.FillRate = 0;
        _net.LoadInterstitial("u2");
        _host.StepSeconds(0.6);
        // The two spaces in the second entry are right: the empty unit id stands between them.
        Assert.Equal(["failed early the SDK is not initialised", "failed  no ad unit id", "failed u2 no fill"], _calls);
    }

    [Fact]
    public void A_second_full_screen_ad_while_one_shows_fails_to_display()
    {
        Up();
        _net.LoadInterstitial("a");
        _net.LoadInterstitial("b");
        // Both ads finish loading, so b can only fail because a already holds the screen.
        _host.StepSeconds(0.6);
        _net.ShowInterstitial("a");
        _net.ShowInterstitial("b");
        _host.Step();
        Assert.Contains("display failed b", _calls);
        Assert.Equal("a", _net.Overlay.FullScreen?.Unit);
    }

    [Fact]
    public void The_house_creatives_are_the_pngs_of_the_creatives_folder_and_drawn_ones_otherwise()
    {
        // Both files are in place before the network starts. The broken one has the right
        // extension but no picture data, so it has to be found out by decoding and skipped with a
        // log line.
        var folder = _w.World.DataFolder!.PathFor("cache/promotion");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "promo.png"), PictureDecoder.EncodePng(SkiaPictures.Draw(40, 40, c => c.Clear(SkiaSharp.SKColors.Red))));
        File.WriteAllText(Path.Combine(folder, "broken.png"), "not a picture");
        Up();
        _net.CreateBanner("ban", AdViewPosition.BottomCenter);
        _net.ShowBanner("ban");
        _host.StepSeconds(0.6);
        Assert.True(_net.IsViewOnScreen(AdFormat.Banner, "ban"));
        var names = new HashSet<string>();
        // One pick shows only one creative, so twenty are gathered in a set: promo must turn up at
        // least once, broken not at all.
        for (int i = 0; i < 20; i++) names.Add(_net.PickCreative().Name);
        Assert.Contains("promo", names);
        Assert.DoesNotContain("broken", names);
        Assert.Contains(_w.Log.Lines, l => l.StartsWith("House ad picture skipped: broken.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// Texts not set here keep their English values. Two headlines are enough to test how higher
    /// creative numbers wrap round.
    /// </summary>
    private static readonly AdTexts German = AdTexts.English with
    {
        Headlines = ["Teilen, verbinden, losrasen!", "Werde das größte Auto"],
        StudioHeadline = "Mehr Spiele von unserem Studio",
        AdMark = "Anzeige",
        Advertisement = "Werbung",
        RewardGranted = "Belohnung erhalten",
        RewardIn = "Belohnung in {0} s",
        CloseIn = "Schließen in {0} s",
        Language = "de",
    };

    /// <summary>The element <paramref name="path"/> ("Banner/AdBadge/Label") of the network's canvas.</summary>
    private GameObject Element(string path) =>
        path.Split('/').Aggregate(_net.Overlay.Canvas.Transform, (t, name) => t.FindDeep(name)!).GameObject;

    private string Shown(string path) => Element(path).GetComponent<Text>()!.Value;

    [Fact]
    public void The_words_handed_in_show_on_every_format_at_once_and_English_until_then()
    {
        Up();
        _net.CreateBanner("ban", AdViewPosition.BottomCenter);
        _net.ShowBanner("ban");
        _host.StepSeconds(0.6);
        var english = Shown("Banner/Headline");
        Assert.Contains(english, AdTexts.English.Headlines.Append(AdTexts.English.StudioHeadline));
        // The studio headline is not in the list, so IndexOf gives -1 for it, and Headline(-1)
        // returns the studio headline. The same number therefore finds the German counterpart in
        // both cases.
        int headline = Array.IndexOf(AdTexts.English.Headlines.ToArray(), english);

        // No frame is stepped between this assignment and the checks, so a banner already on
        // screen must change its words at once.
        _net.Overlay.Texts = German;
        Assert.Equal(German.Headline(headline), Shown("Banner/Headline"));
        Assert.Equal("Anzeige", Shown("Banner/AdBadge/Label"));
        Assert.Equal("de", Element("Banner/Headline").GetComponent<Text>()!.Language);
        // The badge is as wide as its word.
        var badge = Element("Banner/AdBadge").GetComponent<RectTransform>()!;
        Assert.True(badge.SizeDelta.X > 90 * 0.8f, $"badge {badge.SizeDelta.X}");

        _net.LoadRewardedAd("r");
        _host.StepSeconds(0.6);
        _net.ShowRewardedAd("r");
        _host.Step();
        Assert.Equal("Werbung", Shown("FullScreen/Advertisement"));
        Assert.StartsWith("Belohnung in ", Shown("FullScreen/Countdown"), StringComparison.Ordinal);
        Assert.EndsWith(" s", Shown("FullScreen/Countdown"), StringComparison.Ordinal);
        // The settings above leave the rewarded time at its default, so the wait is taken from the
        // property, plus 0.1 s to get past the end.
        _host.StepSeconds(_net.RewardedSeconds + 0.1);
        Assert.Equal("Belohnung erhalten", Shown("FullScreen/Countdown"));
    }

    /// <summary>
    /// With two headlines, number 3 gives 3 % 2 = 1, the second one; -1 stands for the studio
    /// headline.
    /// </summary>
    [Theory]
    [InlineData(0, "Teilen, verbinden, losrasen!")]
    [InlineData(3, "Werde das größte Auto")]     // more creatives than headlines: they take turns
    [InlineData(-1, "Mehr Spiele von unserem Studio")]
    public void A_creative_carries_a_headline_by_number(int index, string headline) => Assert.Equal(headline, German.Headline(index));
}

/*
 * Runs the cross-promotion inside a whole game against a local HTTP server, and checks the slot on
 * the failed screen, the cache folder and the server's request log. A test first registers its
 * media on _server and then calls Start, which serves the list and builds the UIFixture whose URL
 * setting points at it; the failed screen is shown after that. Entry writes the JSON of one list
 * item, with media URLs on the same server. Downloads and video need real time, so RunPaced sleeps
 * between frames while it polls for a result.
 */
using Engine;
using Game.Ads;
using Game.Ads.CrossPromotion;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Ads;

/// <summary>
/// The cross-promotion end to end against a loopback server: the list is downloaded, the media
/// downloaded and cached, the failed screen's slot plays them, each new visit rotates, a tap opens
/// the store page; and a list with hostile ids writes nothing outside the cache folder.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class PromotionSlotTests : IDisposable
{
    private readonly PromotionServer _server = new();
    private UIFixture? _ui;

    /// <summary>
    /// The fixture goes first, so the game has ended before the server it downloads from closes.
    /// _ui is still null when a test fails before Start.
    /// </summary>
    public void Dispose()
    {
        _ui?.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The list must be on the server before the fixture is built, because the game fetches it from
    /// the URL given in the settings. Returns once the list has been loaded; a list that does not
    /// load in time fails the test here.
    /// </summary>
    private UIFixture Start(string list)
    {
        _server.PutText("cross-pro-list.txt", list);
        _ui = new UIFixture(settings: s => s.Set(CrossPromotionMgr.UrlSetting, _server.Url("cross-pro-list.txt")));
        Assert.True(_ui.Game.RunUntil(() => CrossPromotionMgr.Instance!.LoadConfigCompleted));
        return _ui;
    }

    /// <summary>
    /// The URLs follow from pkg, so media must be registered as pkg.mp4 and pkg.png, while the ids
    /// name the cache files: "alpha-v" ends up as alpha-v.mp4. Ids go into the JSON unescaped, so a
    /// caller must escape a backslash itself.
    /// </summary>
    private string Entry(string pkg, int order, string videoId, string pictureId, string iconId = "icon") =>
        $$"""{"GameUrl":"{{pkg}}","VideoUrl":"{{_server.Url(pkg + ".mp4")}}","VideoId":"{{videoId}}","PictureUrl":"{{_server.Url(pkg + ".png")}}","PictureId":"{{pictureId}}","IconUrl":"{{_server.Url("icon.png")}}","IconId":"{{iconId}}","LoopTimes":-1,"ShowOrder":{{order}},"ShowTimes":1,"Extra":"ignored"}""";

    /// <summary>Frames at the pace of real time until the condition holds.</summary>
    private bool RunPaced(Func<bool> condition, double seconds = 20)
    {
        // The limit is wall-clock time, not game time, since the work waited for runs outside the
        // frame loop.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            _ui!.Host.Step();
            // About 60 frames a second, which leaves downloads and decoding time to advance
            // between steps.
            Thread.Sleep(16);
        }
        // One last look, so a condition that came true during the final step or sleep still
        // counts.
        return condition();
    }

    private static bool VideoPlaying => CrossPromotionMgr.Instance!.AdsGroup.VideoAds.GameVideo.VideoState == VideoState.Playing;

    [Fact]
    public void The_failed_screens_slot_downloads_caches_plays_and_rotates_the_promotion()
    {
        _server.PutPicture("com.studio.alpha.png", new Color(1f, 0.5f, 0.1f));
        _server.PutPicture("com.studio.beta.png", new Color(0.3f, 0.4f, 1f));
        _server.PutPicture("icon.png", Color.White);
        // 20 frames at 10 per second make a clip of two seconds. The two colours give two
        // different clips.
        _server.PutVideo("com.studio.alpha.mp4", PromotionServer.Clip(frames: 20, color: "orange"));
        _server.PutVideo("com.studio.beta.mp4", PromotionServer.Clip(frames: 20, color: "blue"));
        // Beta stands first in the list but has ShowOrder 2. Seeing alpha first below therefore
        // proves that ShowOrder decides, not the position in the list.
        var ui = Start("{\"Infos\":[" + Entry("com.studio.beta", 2, "beta-v", "beta-p") + "," + Entry("com.studio.alpha", 1, "alpha-v", "alpha-p") + "]}");
        Assert.Contains("/cross-pro-list.txt", _server.Requests);
        var mgr = CrossPromotionMgr.Instance!;
        var cache = AdsResourcesMgr.Instance!.CacheFolder!;

        UIManager.ShowUI(UITagType.UIFailed);
        var slot = ui.Find(UITagType.UIFailed, "PromotionSlot").GetComponent<OnAdContentEnable>()!;
        // There is one promotion object, and the slot that is shown takes it as a child.
        Assert.Same(slot.Transform, mgr.Root.Transform.Parent);
        // The picture is awaited too, because it is a separate download and may arrive after the
        // video has started.
        Assert.True(RunPaced(() => VideoPlaying && File.Exists(Path.Combine(cache, "alpha-p.png"))));
        RunPaced(() => false, 0.3); // a few frames of video
        Assert.Equal("com.studio.alpha", mgr.AdsGroup.GamePkg);
        Assert.False(slot.AdMask!.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(cache, "alpha-v.mp4")));
        Assert.True(mgr.AdsGroup.VideoAds.Surface.Enabled);
        ui.Render(UIFixture.ShotPath("promotion-slot-video"));

        ui.Tap(mgr.AdsGroup.VideoAds.GameObject);
        // Compares the whole list of opened pages, so a tap that opened the page twice would fail
        // as well.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.studio.alpha"], ui.Game.Device.Opened);
        Assert.Contains("flu_crossPro_click", ui.Game.Names());

        // A new visit of the screen is a new showing: the rotation moves on.
        UIManager.HideUI(UITagType.UIFailed);
        Assert.False(mgr.Root.ActiveSelf);
        UIManager.ShowUI(UITagType.UIFailed);
        Assert.True(RunPaced(() => VideoPlaying && mgr.AdsGroup.GamePkg == "com.studio.beta"));
        // Two visits so far, two show events: looping the video within a visit must not count as
        // another showing.
        Assert.Equal(2, ui.Game.Names().Count(n => n == "flu_crossPro_show"));
        // A third visit finds alpha's video in the cache: no new download.
        int asked = _server.Requests.Count(p => p == "/com.studio.alpha.mp4");
        UIManager.HideUI(UITagType.UIFailed);
        UIManager.ShowUI(UITagType.UIFailed);
        Assert.True(RunPaced(() => VideoPlaying && mgr.AdsGroup.GamePkg == "com.studio.alpha"));
        // Compared with the count taken before the third visit, so a single extra request for the
        // clip fails.
        Assert.Equal(asked, _server.Requests.Count(p => p == "/com.studio.alpha.mp4"));
    }

    /// <summary>
    /// Each hostile entry has a bad id in a different field: the video, the picture or the icon.
    /// One bad id must cost the whole entry, while the good entry after them still plays.
    /// </summary>
    [Fact]
    public void A_list_with_hostile_media_ids_writes_nothing_outside_the_cache_folder()
    {
        // Media of the first two hostile entries really exist on the server, so a wrongly accepted
        // id would produce a request and a file to find, not just a 404.
        foreach (var pkg in new[] { "com.evil.one", "com.evil.two", "com.good.app" })
        {
            _server.PutPicture(pkg + ".png", Color.Red);
            _server.PutVideo(pkg + ".mp4", PromotionServer.Clip());
        }
        _server.PutPicture("icon.png", Color.White);
        // The icon id passes two levels of escaping: the C# literal yields two backslashes at each
        // place, and JSON turns these into one, giving ..\..\y.
        var ui = Start("{\"Infos\":[" + Entry("com.evil.one", 1, "../x", "p1") + "," + Entry("com.evil.two", 2, "v2", "a/b") + ","
                       + Entry("com.evil.three", 3, "v3", "p3", "..\\\\..\\\\y") + "," + Entry("com.good.app", 4, "good-v", "good-p") + "]}");
        var mgr = CrossPromotionMgr.Instance!;
        Assert.Single(mgr.CrossPromotionInfos!.Infos);
        // One log line for each of the three refused entries.
        Assert.Equal(3, ui.Game.Log.Lines.Count(l => l.StartsWith("Promotion entry com.evil.", StringComparison.Ordinal)));

        // The loader refuses such ids on its own too.
        bool called = false;
        AdsResourcesMgr.Instance!.LoadVideo(_server.Url("com.evil.one.mp4"), "../x", _ => called = true);
        AdsResourcesMgr.Instance.LoadPicture(_server.Url("com.evil.two.png"), "a/b", (400, 400), _ => called = true);

        UIManager.ShowUI(UITagType.UIFailed);
        Assert.True(RunPaced(() => VideoPlaying));
        ui.Seconds(0.5);
        // Checked after the good video plays and another half second has passed, so a late
        // callback would be noticed.
        Assert.False(called);
        Assert.DoesNotContain(_server.Requests, p => p.StartsWith("/com.evil.", StringComparison.Ordinal));

        var root = ui.Game.Data!.Root;
        var cache = AdsResourcesMgr.Instance.CacheFolder!;
        // Searches the whole data folder, including unfinished .part- files, and names each hit
        // relative to the cache. A file that escaped would show up as a path starting with "..".
        var media = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".mp4", StringComparison.Ordinal) || f.Contains(".part-", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(cache, f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["good-p.png", "good-v.mp4"], media); // the video loops, so the icon is not asked for yet
        // Where "../x" would lead: one level above the cache folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(cache)!, "x.mp4")));
        Assert.False(File.Exists(Path.Combine(root, "x.mp4")));
    }
}

/*
 * Exercises promotion pictures and videos from download and cache through to the views that show
 * them. Tests either call the loader or a video component directly, or feed the manager a JSON
 * list and follow its group of picture, video and icon views. Server delays and files written to
 * the cache beforehand decide which medium arrives first. Callback counters then show that a
 * showing starts once, whichever medium comes first, and completes only where it should.
 * Conditions are awaited by stepping frames, with a variant that keeps frames in step with the
 * wall clock.
 */
using Engine;
using Game.Ads.CrossPromotion;
using Game.Tests.UI;

namespace Game.Tests.Ads;

/// <summary>The media cache against a loopback server, the video's passes, and the order of the views.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class PromotionMediaTests : IDisposable
{
    private readonly PromotionServer _server = new();
    private readonly UIFixture _ui = new();

    public void Dispose()
    {
        _ui.Dispose();
        _server.Dispose();
    }

    private static AdsResourcesMgr Loader => AdsResourcesMgr.Instance!;
    private static CrossPromotionMgr Mgr => CrossPromotionMgr.Instance!;
    private string Cache => Loader.CacheFolder!;

    private bool RunUntil(Func<bool> condition, double seconds = 15) => _ui.Game.RunUntil(condition, seconds);

    /// <summary>Frames at the pace of real time, so game time and the server's delays keep step.</summary>
    private bool RunPaced(Func<bool> condition, double seconds = 15)
    {
        // The deadline is wall-clock time, as the server's delays are. A 16 ms sleep after each
        // frame keeps game time close to real time, so a 1.5 s delay also lasts about 1.5 s in the
        // game.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            _ui.Host.Step();
            Thread.Sleep(16);
        }
        // One last look, so a condition met by the final frame before the deadline still counts.
        return condition();
    }

    /// <summary>
    /// Media ids are built from the package: "com.a" gives com.a-v, com.a-p and com.a-i. Tests rely
    /// on this to place or look for cache files such as com.a-v.mp4. The icon URL is the same for
    /// all entries, so a test that needs an icon must serve icon.png.
    /// </summary>
    private string Entry(string pkg, string picture, string video, int loopTimes = 0) =>
        $$"""{"GameUrl":"{{pkg}}","VideoUrl":"{{_server.Url(video)}}","VideoId":"{{pkg}}-v","PictureUrl":"{{_server.Url(picture)}}","PictureId":"{{pkg}}-p","IconUrl":"{{_server.Url("icon.png")}}","IconId":"{{pkg}}-i","LoopTimes":{{loopTimes}},"ShowOrder":1,"ShowTimes":1}""";

    [Fact]
    public void A_cached_video_is_handed_over_within_the_request_without_the_network()
    {
        var path = Path.Combine(Cache, "v1.mp4");
        File.WriteAllBytes(path, PromotionServer.Clip());
        _ui.Game.Device.Reachability = NetworkReachability.NotReachable;
        string? got = null;
        Loader.LoadVideo(_server.Url("v1.mp4"), "v1", p => got = p);
        // Checked with no frame stepped in between, so the callback must run inside LoadVideo
        // itself.
        Assert.Equal(path, got);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_downloaded_picture_is_cut_to_the_asked_size_cached_as_png_and_read_from_the_cache_next_time()
    {
        _server.PutPicture("big.png", new Color(0.2f, 0.6f, 1f), size: 500);
        Engine.UI.Sprite? first = null, second = null;
        Loader.LoadPicture(_server.Url("big.png"), "big", (400, 400), s => first = s);
        // Waits for the cache file as well as the sprite, because the second load is meant to find
        // that file.
        Assert.True(RunUntil(() => first != null && File.Exists(Path.Combine(Cache, "big.png"))));
        // The picture is 500 × 500 and rows count from the top, so the lower 400 rows start at y =
        // 500 - 400 = 100.
        Assert.Equal(new Engine.Rect(0, 100, 400, 400), first!.Source); // the lower left 400 × 400
        Loader.LoadPicture(_server.Url("big.png"), "big", (400, 400), s => second = s);
        Assert.True(RunUntil(() => second != null));
        // Two loads but one request, so the second sprite came from the cache. The next two checks
        // make sure no temporary download files stay behind.
        Assert.Single(_server.Requests);
        Assert.Empty(Directory.GetFiles(Cache, "*.part-*"));
        Assert.Empty(Directory.GetFiles(Cache, "*.download-*"));
    }

    [Fact]
    public void A_picture_served_with_an_http_error_is_neither_shown_nor_cached()
    {
        // Neither path is registered, so the server answers 404. That answer still carries a short
        // text body, so the loader must go by the status and not by whether bytes arrived.
        Mgr.OnListText("{\"Infos\":[" + Entry("com.a", "missing.png", "missing.mp4") + "]}");
        Assert.True(Mgr.ShowOnce(null, null));
        Assert.True(RunUntil(() => _ui.Game.Log.Contains("Promotion picture com.a-p not downloaded: HTTP 404")
                                   && _ui.Game.Log.Contains("Promotion video com.a-v not downloaded: HTTP 404")),
            string.Join(" | ", _ui.Game.Log.Lines.Where(l => l.Contains("romotion", StringComparison.Ordinal))));
        _ui.Game.Host.StepFrames(3);
        var view = Mgr.AdsGroup.GamePictureAds;
        var state = (view.PictureLoaded, view.Loading.ActiveInHierarchy, view.AdsCarrierImg.GameObject.ActiveSelf, File.Exists(Path.Combine(Cache, "com.a-p.png")));
        // Compared as one tuple, so a failure shows all four values together.
        Assert.Equal((false, true, false, false), state); // the loading marker stays; nothing cached
    }

    /// <summary>
    /// Passes are loopTimes + 1: 0 plays once and 1 plays twice. With -1 there is no last pass, and
    /// the -1 in the second column only selects the endless branch of the test.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(-1, -1)]
    public void Loop_times_give_that_many_repeats_after_the_first_pass_or_loop_until_stopped(int loopTimes, int passes)
    {
        var path = Path.Combine(Cache, "loop.mp4");
        File.WriteAllBytes(path, PromotionServer.Clip(frames: 4));
        var go = _ui.World.CreateObject("Video");
        var video = go.AddComponent<GameVideo>();
        int completed = 0, ends = 0;
        video.OnVideoCompleted = () => completed++;
        video.PlayVideo(path, loopTimes);
        Assert.Equal(VideoState.StartPlay, video.VideoState);
        if (passes > 0)
        {
            Assert.True(RunUntil(() => video.VideoState == VideoState.Stop));
            Assert.Equal((passes, 1), (video.LoopedTimes, completed));
            // A pass of 4 frames at 10 per second lasts 0.4 s, so an extra second leaves room for
            // two more passes if the video had not really stopped.
            _ui.Seconds(1);
            Assert.Equal(passes, video.LoopedTimes); // nothing more
            return;
        }
        video.OnVideoInTheEnd = () => ends++;
        Assert.True(RunUntil(() => video.LoopedTimes >= 4));
        Assert.Equal(VideoState.Playing, video.VideoState);
        // After four passes the end callback has fired only once, and the completed callback not
        // at all, since an endless video has no final pass.
        Assert.Equal((1, 0), (ends, completed)); // one-shot
        // Deactivating the object is what stops an endless video here. It must not count as
        // completion.
        go.SetActive(false);
        Assert.Equal(VideoState.Stop, video.VideoState);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Play_video_with_the_url_already_starting_does_not_restart_and_stop_on_a_new_video_calls_nothing()
    {
        var path = Path.Combine(Cache, "s.mp4");
        File.WriteAllBytes(path, PromotionServer.Clip());
        var video = _ui.World.CreateObject("Video").AddComponent<GameVideo>();
        int stopped = 0;
        video.OnVideoStoped = () => stopped++;
        // Nothing has been played yet, so the state stays None and the stop callback is not
        // called.
        video.StopVideo();
        Assert.Equal((VideoState.None, 0), (video.VideoState, stopped));
        video.PlayVideo(path, 0);
        // Same path while the first call is still in StartPlay: the request is absorbed and the
        // state stays as it was.
        video.PlayVideo(path, 0);
        Assert.Equal(VideoState.StartPlay, video.VideoState);
        Assert.True(RunUntil(() => video.VideoState == VideoState.Stop));
        video.PlayVideo(path, 0); // a stopped video rewinds and plays again
        Assert.Equal((VideoState.StartPlay, 0), (video.VideoState, video.LoopedTimes));
        Assert.True(RunUntil(() => video.VideoState == VideoState.Stop));
    }

    [Fact]
    public void A_cached_video_that_starts_while_the_picture_loads_hides_the_picture_and_starts_the_showing_once()
    {
        // Cached beforehand, so the video needs no download, while the picture is held back 1.5 s.
        // 30 frames at 10 per second make a 3 s clip.
        File.WriteAllBytes(Path.Combine(Cache, "com.a-v.mp4"), PromotionServer.Clip(frames: 30));
        _server.PutPicture("slow.png", Color.Red);
        // Delay keys need the leading slash, because the server looks them up by the request's
        // absolute path.
        _server.Delays["/slow.png"] = 1.5;
        Mgr.OnListText("{\"Infos\":[" + Entry("com.a", "slow.png", "a.mp4") + "]}");
        int started = 0;
        Assert.True(Mgr.ShowOnce(() => started++, null));
        var group = Mgr.AdsGroup;
        Assert.True(RunUntil(() => group.VideoAds.GameVideo.VideoState == VideoState.Playing));
        Assert.Equal(1, started);
        Assert.False(group.GamePictureAds.GameObject.ActiveSelf);
        // The late picture still finishes loading, but must neither raise the started count nor
        // bring its hidden view back over the video.
        Assert.True(RunUntil(() => group.GamePictureAds.PictureLoaded, 10)); // it arrives, unseen
        Assert.Equal(1, started);
        Assert.False(group.GamePictureAds.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_picture_that_arrives_first_starts_the_showing_and_the_later_video_does_not_start_it_again()
    {
        _server.PutPicture("p.png", Color.Green);
        _server.PutPicture("icon.png", Color.Blue);
        _server.PutVideo("late.mp4", PromotionServer.Clip(frames: 5));
        // The reverse order: the picture is served at once and the video 1.5 s later. The waits
        // below are paced, so that game time does not run far ahead of this real delay.
        _server.Delays["/late.mp4"] = 1.5;
        Mgr.OnListText("{\"Infos\":[" + Entry("com.a", "p.png", "late.mp4") + "]}");
        int started = 0, completed = 0;
        Assert.True(Mgr.ShowOnce(() => started++, () => completed++));
        var group = Mgr.AdsGroup;
        Assert.True(RunPaced(() => group.GamePictureAds.PictureLoaded));
        Assert.Equal(1, started);
        Assert.True(group.GamePictureAds.AdsCarrierImg.GameObject.ActiveInHierarchy);
        Assert.True(RunPaced(() => group.VideoAds.GameVideo.VideoState == VideoState.Playing));
        Assert.Equal(1, started);
        Assert.False(group.GamePictureAds.GameObject.ActiveSelf);
        // After the video, the icon stays 3 s and the showing ends.
        Assert.True(RunPaced(() => group.GameIconAds.PictureLoaded));
        Assert.False(group.VideoAds.GameObject.ActiveSelf);
        // Just past the 3 s of the icon, which is the last stage; completion then fires once and
        // the group stops showing.
        _ui.Seconds(3.1);
        Assert.Equal(1, completed);
        Assert.False(group.EnableShowAds);
    }

    [Fact]
    public void Played_in_turn_the_group_goes_round_the_entries_and_never_completes()
    {
        var entries = new List<string>();
        foreach (var pkg in new[] { "com.one", "com.two", "com.three" })
        {
            // Videos are already in the cache and last 0.3 s each, which keeps a full round of the
            // three entries short.
            File.WriteAllBytes(Path.Combine(Cache, pkg + "-v.mp4"), PromotionServer.Clip(frames: 3));
            _server.PutPicture(pkg + ".png", Color.Green);
            entries.Add(Entry(pkg, pkg + ".png", pkg + ".mp4"));
        }
        _server.PutPicture("icon.png", Color.Blue);
        Mgr.OnListText("{\"Infos\":[" + string.Join(",", entries) + "]}");
        int started = 0, completed = 0;
        var seen = new List<string>();
        Mgr.ShowInTurn(() => started++, () => completed++);
        var group = Mgr.AdsGroup;
        Assert.True(RunUntil(() =>
        {
            // Adds a package only when it differs from the last one seen, so many frames on one
            // entry count once. The fourth value shows the wrap from the last entry back to the
            // first.
            if (seen.Count == 0 || seen[^1] != group.GamePkg) seen.Add(group.GamePkg);
            return seen.Count >= 4;
        }, 30));
        Assert.Equal(["com.one", "com.two", "com.three", "com.one"], seen);
        // Moving on to another entry is not a new showing: started stays at 1 over the whole
        // round, and completed stays at 0.
        Assert.Equal((1, 0), (started, completed));
    }
}

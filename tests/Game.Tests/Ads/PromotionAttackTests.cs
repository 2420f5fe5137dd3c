/*
 * Serves oversized, wrong-typed and never-ending answers over loopback and checks how the
 * promotion media loader turns them down. The constructor registers the answers by path, and a
 * test then hands one URL to the loader of the running game world. Loading finishes over later
 * frames, so the tests step the game until the expected log line appears, and only then look at
 * the callback flag and the cache folder. The last test skips the download and plants its picture
 * straight in the cache.
 */
using Game.Ads.CrossPromotion;
using Game.Tests.UI;

namespace Game.Tests.Ads;

/// <summary>
/// What a hostile or broken promotion server may send for a picture or a video: each is refused
/// with one log line, nothing is handed to the views and nothing is left in the cache.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class PromotionAttackTests : IDisposable
{
    private readonly PromotionServer _server = new();
    /// <summary>
    /// The trickle sends a byte every 100 ms for two minutes, so a 1 s timeout ends it early, and
    /// has to cover the body as well as the wait for the first byte.
    /// </summary>
    private readonly UIFixture _ui = new(settings: s => s.Set("http.timeoutSeconds", "1"));

    public PromotionAttackTests()
    {
        _server.Put("bomb.png", PromotionServer.BombPng(20000), "image/png");
        _server.Put("page.html", "<!doctype html><html><body>Moved</body></html>"u8.ToArray(), "text/html");
        // One byte over the limit, 4194305 zeros. These are no picture either, yet the test
        // expects the size message, so the size has to be judged before the content.
        _server.Put("large.png", new byte[PromotionLimits.DefaultPictureBytes + 1], "image/png");
        // Streamed in chunks with no total announced, so the limit can only be noticed by counting
        // bytes as they arrive.
        _server.PutHugeList("large.mp4", PromotionLimits.DefaultVideoBytes + 1L);
        _server.PutTrickle("trickle");
    }

    public void Dispose()
    {
        _ui.Dispose();
        _server.Dispose();
    }

    private static AdsResourcesMgr Loader => AdsResourcesMgr.Instance!;

    [Theory]
    [InlineData("bomb.png", "The picture is 20000 × 20000 pixels, more than 4096 on a side")]
    [InlineData("page.html", "Not an image")]
    [InlineData("large.png", "than the limit of 4194304 bytes (4 MB)")]
    [InlineData("trickle", "timed out after 1 s")]
    public void A_picture_that_is_too_large_not_a_picture_or_never_finished_is_refused_with_one_line(string served, string why)
    {
        bool called = false;
        Loader.LoadPicture(_server.Url(served), "pic", (400, 400), _ => called = true);
        Assert.True(_ui.Game.RunUntil(() => _ui.Game.Log.Contains("Promotion picture pic not downloaded")));
        // Three further frames give a second log line or a late callback the chance to show up
        // before the checks below.
        _ui.Game.Host.StepFrames(3);
        var line = Assert.Single(_ui.Game.Log.Lines, l => l.Contains("Promotion picture pic", StringComparison.Ordinal));
        Assert.Contains(why, line, StringComparison.Ordinal);
        Assert.False(called);
        Assert.Empty(Directory.GetFiles(Loader.CacheFolder!));
    }

    [Theory]
    [InlineData("page.html", "the answer is not an MP4 file")]
    [InlineData("large.mp4", "the answer is larger than the limit of 33554432 bytes (32 MB)")]
    [InlineData("trickle", "timed out after 1 s")]
    public void A_video_that_is_too_large_not_mp4_or_never_finished_is_refused_with_one_line(string served, string why)
    {
        bool called = false;
        Loader.LoadVideo(_server.Url(served), "vid", _ => called = true);
        Assert.True(_ui.Game.RunUntil(() => _ui.Game.Log.Contains("Promotion video vid not downloaded")));
        _ui.Game.Host.StepFrames(3);
        var line = Assert.Single(_ui.Game.Log.Lines, l => l.Contains("Promotion video vid", StringComparison.Ordinal));
        Assert.Contains(why, line, StringComparison.Ordinal);
        Assert.False(called);
        Assert.Empty(Directory.GetFiles(Loader.CacheFolder!));
    }

    [Fact]
    public void A_bomb_already_in_the_cache_is_refused_before_it_is_decoded_and_the_next_picture_still_loads()
    {
        // The cache names a picture by its id plus .png, so the id "bomb" finds this file.
        // Decoded, it would take 20000 × 20000 × 4 bytes, or 1.6 GB.
        File.WriteAllBytes(Path.Combine(Loader.CacheFolder!, "bomb.png"), PromotionServer.BombPng(20000));
        _server.PutPicture("fine.png", new Engine.Color(0.2f, 0.6f, 1f));
        Engine.UI.Sprite? fine = null;
        bool bomb = false;
        Loader.LoadPicture(_server.Url("unused.png"), "bomb", (400, 400), _ => bomb = true);
        // Requested right after the bad one, so a refusal that stalled the loader would leave this
        // sprite null and fail the wait.
        Loader.LoadPicture(_server.Url("fine.png"), "fine", (400, 400), s => fine = s);
        Assert.True(_ui.Game.RunUntil(() => fine != null && _ui.Game.Log.Contains("Promotion picture bomb.png in the cache is unreadable")));
        Assert.False(bomb);
        Assert.Contains(_ui.Game.Log.Lines, l => l.Contains("more than 4096 on a side", StringComparison.Ordinal));
    }
}

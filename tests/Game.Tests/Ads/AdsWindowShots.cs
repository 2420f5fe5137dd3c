/*
 * Plays the game through one scripted session in a real window and saves four screenshots on the
 * way. PrepareData first fills a temporary data folder with settings, a promotion list and its
 * cached media, and the world is then created on that folder. Run drives the window frame by frame
 * until a condition holds or a limit of real seconds is reached, and each shot is taken only after
 * such a wait. Dispose removes the folder.
 */
using System.Diagnostics;
using Engine.Raylib;
using Engine;
using Game.Ads.CrossPromotion;
using Game.Ads;
using Game.App;
using Game.Shell;
using Game.UI.Screens;
using Game.UI;
using Services.Ads;

namespace Game.Tests.Ads;

/// <summary>
/// The game in a real window (on the virtual display of test.sh): the start screen with the banner,
/// an interstitial after PLAY, and the failed screen's promotion slot playing its video. Saved to
/// SCREENSHOT_DIR; without it the test does nothing, so the suite stays quick.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdsWindowShots : IDisposable
{
    /// <summary>
    /// A new name for each instance, so runs side by side don't share data. The folder itself is
    /// made only in PrepareData.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), $"ads-window-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // When the test returned early the folder was never made; the DirectoryNotFoundException
        // this raises is an IOException and is swallowed below.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Banner_interstitial_and_promotion_slot_in_the_window()
    {
        var dir = Environment.GetEnvironmentVariable("SCREENSHOT_DIR");
        // Both the target folder and a display are needed. Returning here counts as a pass and
        // comes before PrepareData, so ffmpeg isn't needed either.
        if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Directory.CreateDirectory(dir);
        PrepareData();

        using var world = GameBootstrap.CreateWorld(GameOptions.Parse(["--data-dir", _data]));
        world.Store.SetInt(UIStart.PrivacyKey, 1); // a returning player: no privacy notice, so the banner shows
        world.Store.SetInt(AdsShowManager.EnableShowPopAdKey, 1);
        // Declared after the world, so it is disposed before it.
        using var host = new WindowHost(world, GameBootstrap.Title);
        world.Scenes.Load(GameScenes.StartScene);
        var network = DesktopAdNetwork.Of(world);
        string banner = world.Settings.Get("ads.unit.banner", "");

        Assert.True(Run(host, () => UIManager.IsUIActiveByTag(UITagType.UIStart) && network.IsViewOnScreen(AdFormat.Banner, banner), 20));
        // The condition is never true, so this only runs frames for 1.2 s; the false it returns is
        // ignored.
        Run(host, () => false, 1.2); // the fade-in is over
        Assert.True(host.SaveScreenshot(Path.Combine(dir, "window-start-banner.png")));

        AdsShowManager.Instance!.PopAdWaitedTime = 30f; // as after half a minute of play
        AdsShowManager.Instance.FakePopAdWaitedTime = 30f;
        var start = UIManager.Get<UIStart>(UITagType.UIStart)!;
        start.OnClick(start.StartBtn);
        // Waits for the close button and not just for the ad, because the Close call below must
        // return true. The settings put the button at 2 s, well within the limit of 10.
        Assert.True(Run(host, () => network.Overlay.FullScreen is { CloseVisible: true }, 10));
        Assert.True(host.SaveScreenshot(Path.Combine(dir, "window-interstitial.png")));
        Assert.True(network.Overlay.Close());
        Run(host, () => false, 0.5);
        Assert.True(host.SaveScreenshot(Path.Combine(dir, "window-in-run-banner.png")));

        UIManager.HideAll();
        UIManager.ShowUI(UITagType.UIFailed);
        var group = CrossPromotionMgr.Instance!.AdsGroup;
        // The extra second after Playing puts the shot well into the clip. The clip lasts 4 s and
        // loops, so it can't have ended by then.
        Assert.True(Run(host, () => group.VideoAds.GameVideo.VideoState == VideoState.Playing, 15));
        Run(host, () => false, 1.0);
        Assert.True(host.SaveScreenshot(Path.Combine(dir, "window-failed-promotion.png")));
    }

    private static bool Run(WindowHost host, Func<bool> until, double seconds)
    {
        // The limit is wall-clock time while each frame advances the game by a fixed step, so a
        // slow machine gets fewer frames, not longer ones. A frame runs before the condition is
        // first looked at.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame(EngineHost.TargetFrameTime);
            if (until()) return true;
        }
        return until();
    }

    /// <summary>A promotion list in the data folder whose media are already in the cache (no network needed).</summary>
    private void PrepareData()
    {
        // Cached media are found by id plus extension: VideoId "demo-v" in the list below is
        // demo-v.mp4 here.
        var cache = Path.Combine(_data, "cache", "promotion");
        Directory.CreateDirectory(cache);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // Makes a test pattern of 4 s at 30 frames a second, 120 frames in all.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=640x360:r=30:d=4", "-pix_fmt", "yuv420p", "-c:v", "libx264",
                     Path.Combine(cache, "demo-v.mp4") })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) p.WaitForExit();
        var pic = Engine.UI.SkiaPictures.Draw(400, 400, c =>
        {
            using var paint = new SkiaSharp.SKPaint
            {
                Shader = SkiaSharp.SKShader.CreateLinearGradient(new SkiaSharp.SKPoint(0, 0), new SkiaSharp.SKPoint(400, 400),
                    [new SkiaSharp.SKColor(255, 170, 40), new SkiaSharp.SKColor(220, 40, 120)], SkiaSharp.SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, 400, 400, paint);
            using var disc = new SkiaSharp.SKPaint { Color = new SkiaSharp.SKColor(255, 255, 255, 200), IsAntialias = true };
            c.DrawCircle(200, 200, 120, disc);
        });
        File.WriteAllBytes(Path.Combine(cache, "demo-p.png"), Engine.UI.PictureDecoder.EncodePng(pic));
        File.WriteAllBytes(Path.Combine(cache, "demo-i.png"), Engine.UI.PictureDecoder.EncodePng(pic));
        // The ids must match the file names written above. The .invalid hosts never resolve, so
        // the media can come only from the cache; LoopTimes -1 keeps the video going.
        File.WriteAllText(Path.Combine(_data, "promotion.json"), """
            {"Infos":[{"GameUrl":"com.studio.demo","VideoUrl":"https://example.invalid/demo.mp4","VideoId":"demo-v",
            "PictureUrl":"https://example.invalid/demo.png","PictureId":"demo-p","IconUrl":"https://example.invalid/demo-i.png","IconId":"demo-i",
            "LoopTimes":-1,"ShowOrder":1,"ShowTimes":1}]}
            """);
        File.WriteAllText(Path.Combine(_data, "settings.json"), """
            {"promotion":{"url":"promotion.json"},"ads":{"desktop":{"loadSeconds":0.5,"fillRate":1,"closeAfterSeconds":2}}}
            """);
    }
}

/*
 * Checks how a car picture gets from a request to pixels: CarTextureMgr hands out a sprite at
 * once, CarPortraitStudio fills it during later frames, and the result is kept on disk. NewWorld
 * puts each world on the same temporary folder, so a second world can find what the first one
 * left. Coverage reduces a picture to two counts that tell a drawn car from a blank.
 */
using Engine;
using Engine.Raylib;
using Game.App;
using Game.Collection;
using Game.Tests.Core;

namespace Game.Tests.Collection;

/// <summary>The car pictures drawn from the car models: in a real window on the virtual display, from the cache, and headless.</summary>
[Collection(WindowCollection.Name)]
public sealed class CarPictureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share this folder,
    /// while the worlds within one test do.
    /// </summary>
    private readonly DataFolder _data = DataFolder.CreateTemporary("car-pictures");

    public void Dispose() => Directory.Delete(_data.Root, recursive: true);

    private TestWorld NewWorld()
    {
        var sim = TestWorld.New().WithShippedResources().WithDataFolder(_data).Start();
        ShowroomWorld.Build(sim.World);
        return sim;
    }

    /// <summary>
    /// Looks at the alpha byte of one pixel in 16 (every fourth row and column). Partly transparent
    /// edge pixels fall in neither count.
    /// </summary>
    private static (int Opaque, int Clear) Coverage(Picture p)
    {
        int opaque = 0, clear = 0;
        for (int y = 0; y < p.Height; y += 4)
            for (int x = 0; x < p.Width; x += 4)
            {
                byte a = p.Pixels[(y * p.Width + x) * 4 + 3];
                if (a == 255) opaque++;
                else if (a == 0) clear++;
            }
        return (opaque, clear);
    }

    [Fact]
    public void A_window_draws_the_car_model_once_into_the_cache_and_a_later_start_reads_it_back()
    {
        Picture first;
        using (var sim = NewWorld())
        using (var host = new WindowHost(sim.World, new WindowHostOptions { Title = "car pictures", RememberSize = false, VSync = false, Audio = false }))
        {
            host.RunFrame(1 / 60.0);
            var sprite = CarTextureMgr.Instance().GetCarSprite(7)!;
            Assert.Same(sprite, CarTextureMgr.Instance().GetCarSprite(7));
            // Ten frames bound the wait, so a queue that never drains fails the next assertion
            // instead of looping for ever.
            for (int i = 0; i < 10 && CarPortraitStudio.Instance!.Pending > 0; i++) host.RunFrame(1 / 60.0);
            Assert.Equal(0, CarPortraitStudio.Instance!.Pending);
            Assert.Equal(1, CarPortraitStudio.Instance.DrawnCount);
            first = sprite.Picture;
            var (opaque, clear) = Coverage(first);
            Assert.True(opaque > 400, $"the car covers {opaque} sample points");
            Assert.True(clear > 1500, $"the background is clear at {clear} sample points");
            Assert.Equal(0, first.Pixels[3]); // a corner
        }
        var cached = Directory.GetFiles(Path.Combine(_data.Cache, "CarTexture"), "Car_007-*.png");
        Assert.Single(cached);

        using var again = NewWorld();
        again.Host.Step();
        var read = CarTextureMgr.Instance().GetCarSprite(7)!.Picture;
        // This world has no window host to draw with, so equal pixels must have come from the
        // cached file.
        Assert.Equal(0, CarPortraitStudio.Instance!.Pending);
        Assert.Equal(first.Pixels, read.Pixels);
    }

    [Fact]
    public void Without_a_window_the_pictures_stay_clear_said_once_and_a_level_without_a_car_has_none()
    {
        using var sim = NewWorld();
        var (host, log) = (sim.Host, sim.Log);
        host.Step();
        var pictures = CarTextureMgr.Instance();
        var sprites = new[] { 3, 4, 5 }.Select(lv => pictures.GetCarSprite(lv)).ToList();
        host.StepFrames(20);
        Assert.All(sprites, s => Assert.Equal((0, 72 * 96), Coverage(s!.Picture)));
        Assert.Equal(0, CarPortraitStudio.Instance!.Pending);
        Assert.Single(log.Entries, e => e.Line.StartsWith("Car pictures are drawn only in a window", StringComparison.Ordinal));
        Assert.Null(pictures.GetCarSprite(500));
        // The second request proves that a missing level is logged once, not once per request.
        Assert.Null(pictures.GetCarSprite(500));
        Assert.Single(log.Entries, e => e.Line.Contains("No car picture for car level 500", StringComparison.Ordinal));
    }
}

/*
 * Checks that the frame rate overlay fills in its text after a second of frames and that the text
 * really reaches the painted picture.
 */
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Tests.Shell;

public class FpsOverlayTests
{
    [Fact]
    public void The_readouts_are_drawn_once_a_second_has_passed()
    {
        var sim = TestWorld.New().WithScreen(540, 960).Start();
        var (world, host) = (sim.World, sim.Host);
        FpsOverlay.AddTo(world.ActiveScene);
        // 70 frames at 60 a second last about 1.17 s, just past the first update.
        host.StepFrames(70);
        var label = world.Find("FpsCanvas/FpsText")!.GetComponent<Text>()!;
        Assert.Equal("FPS:60\nFrame: 60", label.Value);
        using var dl = new SkiaDrawList(540, 960);
        dl.Clear(Color.Black);
        world.Overlays.PaintAll(dl);
        var pic = dl.Snapshot();
        // On black, bright pixels can only come from the overlay.
        int lit = 0;
        for (int y = 0; y < 80; y++)
            for (int x = 0; x < 240; x++)
                if (pic.GetPixel(x, y).R > 0.5f) lit++;
        Assert.True(lit > 50, $"lit pixels in the corner: {lit}");
    }
}

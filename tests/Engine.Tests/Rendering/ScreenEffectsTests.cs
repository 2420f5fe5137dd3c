/*
 * Checks that a particle effect given a canvas order is left out of the 3D pass and painted as 2D
 * pictures at that order instead. One host step makes the burst, a recording backend then takes
 * the 3D calls, and a recording draw list takes the overlay rectangles to be measured.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ScreenEffectsTests
{
    private sealed class RecordingDrawList : IDrawList2D
    {
        /// <summary>
        /// Holds the rectangles in paint order; the screen size must match the host's 540 by 960
        /// for the centre to come out at (270, 480).
        /// </summary>
        public readonly List<(Picture Picture, Rect Dest)> Pictures = new();
        public int ScreenWidth => 540;
        public int ScreenHeight => 960;
        public void DrawPicture(Picture picture, Rect source, Rect dest, Color tint) => Pictures.Add((picture, dest));
        public void DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees) => Pictures.Add((picture, dest));
        public void DrawRect(Rect dest, Color color) { }
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    [Fact]
    public void An_effect_between_panels_is_painted_at_its_order_only_and_left_out_of_the_3d_pass()
    {
        var world = new World();
        var host = new HeadlessHost(world, 540, 960);
        world.CreateObject("Cam").AddComponent<Camera>(); // at the origin, looking +Z
        var go = world.CreateObject("Fx");
        go.Transform.Position = new Vector3(0, 0, 10);
        // Kept inactive until the emitter's fields are set, so activation sees the burst of 3.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEmitter>();
        fx.BurstCount = 3;
        fx.RatePerSecond = 0;
        // No speed and equal size limits keep the particles on the camera's axis with a size that
        // can be computed.
        fx.SpeedMin = fx.SpeedMax = 0;
        fx.SizeMin = fx.SizeMax = 1f;
        fx.Look = ParticleLook.Dot;
        fx.CanvasOrder = 7;
        go.SetActive(true);
        host.Step();

        var rec = new RecordingBackend();
        new SceneRenderer().Render(world, rec);
        Assert.DoesNotContain(rec.Calls, c => c.StartsWith("quad", StringComparison.Ordinal));

        var list = new RecordingDrawList();
        // Order 6 matches nothing; the count of 3 below also fails if this call paints into the
        // shared list.
        Assert.Equal(0, ScreenEffects.Paint(world, list, 6));
        world.Overlays.Add(new ScreenEffectPainter(world, 7));
        world.Overlays.PaintAll(list);
        Assert.Equal(3, list.Pictures.Count);
        var (picture, dest) = list.Pictures[0];
        Assert.Same(ScreenEffects.Of(world).Dot, picture);
        Assert.Equal(270f, dest.Center.X, 1);
        Assert.Equal(480f, dest.Center.Y, 1);
        // One world unit at distance 10 with a 60 degree view over 960 pixels.
        Assert.Equal(960f / (2f * MathF.Tan(MathF.PI / 6f)) / 10f, dest.Height, 1);
    }
}

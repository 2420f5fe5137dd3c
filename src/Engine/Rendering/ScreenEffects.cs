using System.Numerics;

namespace Engine;

/// <summary>
/// Paints particle effects that sit between canvas panels (<see cref="ParticleEmitter.CanvasOrder"/>)
/// with the 2D draw list: each particle becomes a picture at its projected screen point, sized by
/// its distance. The canvas calls <see cref="Paint"/> at each panel boundary, or a
/// <see cref="ScreenEffectPainter"/> is added to the overlays. Main thread only.
/// </summary>
public sealed class ScreenEffects
{
    private ScreenEffects()
    {
        Square = new Picture(1, 1, [255, 255, 255, 255]) { Name = "fx:square" };
        Dot = MakeDot(32);
    }

    public static ScreenEffects Of(World world) => world.Module(static _ => new ScreenEffects());

    /// <summary>A white pixel, for square particles.</summary>
    public Picture Square { get; }

    /// <summary>A white soft-edged disc, for round particles.</summary>
    public Picture Dot { get; }

    /// <summary>Paints every canvas effect of <paramref name="order"/>; returns the number of particles drawn.</summary>
    public static int Paint(World world, IDrawList2D drawList, int order)
    {
        var fx = Of(world);
        int drawn = 0;
        var emitters = RenderRegistry.Of(world).Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.CanvasOrder != order || e.ParticleCount == 0) continue;
            var cam = e.ProjectWith ?? Camera.Main(world);
            if (cam == null) continue;
            var picture = e.Look switch
            {
                ParticleLook.Sprite when e.Sprite != null => e.Sprite,
                ParticleLook.Dot => fx.Dot,
                _ => fx.Square,
            };
            var src = new Rect(0, 0, picture.Width, picture.Height);
            float pixelsPerUnitAtOne = cam.PixelRect.Height / (cam.Orthographic ? 2f * cam.OrthographicSize : 2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
            foreach (ref readonly var p in e.Particles)
            {
                var s = cam.WorldToScreenPoint(p.Position);
                if (s.Z <= cam.NearClip) continue;
                float px = e.SizeOf(p) * pixelsPerUnitAtOne / (cam.Orthographic ? 1f : s.Z);
                if (px <= 0.1f) continue;
                drawList.DrawPicture(picture, src, new Rect(s.X - px / 2, s.Y - px / 2, px, px), e.ColorOf(p));
                drawn++;
            }
        }
        return drawn;
    }

    private static Picture MakeDot(int size)
    {
        var pixels = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(1f - (d - 0.6f) / 0.4f, 0f, 1f) * 255);
            }
        return new Picture(size, size, pixels) { Name = "fx:dot" };
    }
}

/// <summary>An overlay that paints the canvas effects of one order (see <see cref="ScreenEffects"/>).</summary>
public sealed class ScreenEffectPainter(World world, int order) : IOverlayPainter
{
    public int Order => order;

    public void Paint(IDrawList2D drawList) => ScreenEffects.Paint(world, drawList, order);
}

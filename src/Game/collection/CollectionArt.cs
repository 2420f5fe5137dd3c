/*
 * Paints each picture with Skia the first time it is asked for and hands out the same Sprite
 * afterwards. A picture member passes a key and a drawing delegate to Cached, which runs the
 * delegate only when the key is missing from the dictionary. The key alone decides a hit, so
 * whatever changes the picture must be part of it, as the chevron's direction is. Entries are not
 * removed, so a Sprite is kept as long as its CollectionArt.
 */
using Engine;
using Engine.UI;
using Game.UI;
using SkiaSharp;

namespace Game.Collection;

/// <summary>The collection screens' own pictures: the turning burst behind a new car, the browsing chevrons and the car plate. Drawn once per world.</summary>
public sealed class CollectionArt
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public static CollectionArt Of(World world) => world.Module(_ => new CollectionArt());

    private Sprite Cached(string key, Func<Sprite> make)
    {
        // The entry is stored only after make returns, so a drawing that throws leaves no entry
        // and the next request tries again.
        if (!_sprites.TryGetValue(key, out var s)) _sprites[key] = s = make();
        return s;
    }

    /// <summary>Sixteen soft gold rays around a warm centre.</summary>
    public Sprite Burst => Cached("burst", () =>
    {
        const int s = 512;
        var pic = SkiaPictures.Draw(s, s, c =>
        {
            float cx = s / 2f, r = s / 2f;
            using var ray = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cx), r,
                    [new SKColor(255, 236, 150, 230), new SKColor(255, 200, 80, 120), new SKColor(255, 200, 80, 0)], [0.1f, 0.6f, 1f], SKShaderTileMode.Clamp),
            };
            const int rays = 16;
            for (int i = 0; i < rays; i++)
            {
                // Rays are 22.5° apart and each spans 0.44 of that, about 9.9°, leaving gaps of
                // about 12.6°; ray 0 runs from −4.95° to 4.95°.
                float a0 = (i - 0.22f) * MathF.Tau / rays, a1 = (i + 0.22f) * MathF.Tau / rays;
                using var b = new SKPathBuilder();
                b.MoveTo(cx, cx);
                b.LineTo(cx + MathF.Cos(a0) * r, cx + MathF.Sin(a0) * r);
                b.LineTo(cx + MathF.Cos(a1) * r, cx + MathF.Sin(a1) * r);
                b.Close();
                using var path = b.Detach();
                c.DrawPath(path, ray);
            }
            // Drawn after the rays to cover the point where they meet; its gradient reaches zero
            // alpha at the circle's rim, so no edge shows.
            using var core = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cx), r * 0.55f,
                    [new SKColor(255, 250, 225, 255), new SKColor(255, 240, 180, 140), new SKColor(255, 240, 180, 0)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(cx, cx, r * 0.55f, core);
        }, "sprite:burst");
        return new Sprite(pic);
    });

    /// <summary>The progress bar's fill: gold with a light upper band, square ends so a partial fill cuts cleanly.</summary>
    public Sprite BarFill => Cached("barfill", () =>
    {
        var pic = SkiaPictures.Draw(16, 64, c =>
        {
            using var p = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 64),
                    [new SKColor(255, 236, 140), new SKColor(255, 201, 51), new SKColor(224, 138, 0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, 16, 64, p);
            using var shine = new SKPaint { Color = new SKColor(255, 255, 255, 90) };
            // Covers y 8 to 18 at about 35% opacity.
            c.DrawRect(0, 8, 16, 10, shine);
        }, "sprite:barfill");
        return new Sprite(pic);
    });

    /// <summary>A bold white chevron pointing left or right, with the icons' navy drop.</summary>
    public Sprite Chevron(bool right) => Cached(right ? "chev:r" : "chev:l", () =>
    {
        const int s = 128;
        var pic = SkiaPictures.Draw(s, s, c =>
        {
            void Stroke(SKColor color, float dy)
            {
                using var p = new SKPaint { IsAntialias = true, Color = color, Style = SKPaintStyle.Stroke, StrokeWidth = 22, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
                using var b = new SKPathBuilder();
                // The two directions mirror each other in the 128-wide picture: 128 − 88 = 40 for
                // the tip, 128 − 48 = 80 for the back.
                float tip = right ? 88 : 40, back = right ? 48 : 80;
                b.MoveTo(back, 30 + dy);
                b.LineTo(tip, 64 + dy);
                b.LineTo(back, 98 + dy);
                using var path = b.Detach();
                c.DrawPath(path, p);
            }
            // The drop goes first and 5 lower, so the white stroke covers all but its lower edge.
            Stroke(SkiaPictures.ToSk(UIPalette.Ink.WithAlpha(0.45f)), 5);
            Stroke(SKColors.White, 0);
        }, right ? "sprite:chevron-right" : "sprite:chevron-left");
        return new Sprite(pic);
    });
}

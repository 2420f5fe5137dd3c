using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>
/// What a screen looks like, told by its colours: the share of a region's pixels close to a colour
/// (a green PLAY button, an orange NEW CAR banner). Regions are in window pixels of a 540×960 window
/// and scale with the window.
/// </summary>
public sealed record ScreenCheck(string Name, SKRectI Region, SKColor Colour, float MinShare, int Tolerance = 40)
{
    public float ShareIn(SKBitmap shot)
    {
        float sx = shot.Width / 540f, sy = shot.Height / 960f;
        int x0 = (int)(Region.Left * sx), x1 = (int)(Region.Right * sx), y0 = (int)(Region.Top * sy), y1 = (int)(Region.Bottom * sy);
        int hits = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                var c = shot.GetPixel(x, y);
                all++;
                if (Math.Abs(c.Red - Colour.Red) <= Tolerance && Math.Abs(c.Green - Colour.Green) <= Tolerance && Math.Abs(c.Blue - Colour.Blue) <= Tolerance) hits++;
            }
        }
        return all == 0 ? 0 : hits / (float)all;
    }

    public bool Holds(SKBitmap shot) => Negated ? ShareIn(shot) < MinShare : ShareIn(shot) >= MinShare;

    /// <summary>True when this check holds where the original does not (the screen has gone).</summary>
    public bool Negated { get; init; }

    public ScreenCheck Not() => this with { Name = "not " + Name, Negated = !Negated };
}

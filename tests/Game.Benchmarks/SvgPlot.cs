/*
 * Collects line series and horizontal guides and turns them into one SVG text file. Line and Guide
 * only store what they are given and return the plot, so calls chain; nothing is scaled until
 * Save. Save fits both axes to the stored points, so at least one point must have been added, then
 * appends shapes in painting order: grid, axes, guides, and last the series with their legend
 * rows.
 */
using System.Globalization;
using System.Text;

namespace Game.Benchmarks;

/// <summary>
/// A small line chart written as SVG: series of (x, y) points over shared axes with ticks, a
/// dashed guide line where asked (the 16.7 ms frame budget), and a legend. Enough for a figure a
/// person reads at a glance; nothing here is interactive.
/// </summary>
internal sealed class SvgPlot(string title, string xLabel, string yLabel)
{
    private const int Width = 900, Height = 420, Left = 70, Right = 20, Top = 40, Bottom = 50;
    private static readonly string[] Palette = ["#d62728", "#1f77b4", "#2ca02c", "#9467bd", "#ff7f0e"];
    /// <summary>
    /// Points is the caller's own list, read only in Save, so changes made to it before then show
    /// in the figure.
    /// </summary>
    private readonly List<(string Name, IReadOnlyList<(double X, double Y)> Points, bool Markers, bool Faint, int Colour)> _series = new();
    private readonly List<(double Y, string Label)> _guides = new();

    /// <summary>Clips the y axis (frame-time plots: a few start-up frames would flatten the rest).</summary>
    public double? MaxY { get; init; }

    /// <param name="faint">Drawn pale and thin under the others, without a legend entry (the raw frames under their running median).</param>
    /// <param name="colour">Index into the palette; by default the series' own place.</param>
    public SvgPlot Line(string name, IReadOnlyList<(double X, double Y)> points, bool markers = false, bool faint = false, int? colour = null)
    {
        // The default colour is the count before adding: 0 for the first series, 1 for the second.
        // Faint series take a place too, so a pale line and its median share a colour only when
        // one is passed.
        _series.Add((name, points, markers, faint, colour ?? _series.Count));
        return this;
    }

    /// <summary>
    /// A guide also stretches the y axis, so it stays in view when every point lies below it.
    /// </summary>
    public SvgPlot Guide(double y, string label)
    {
        _guides.Add((y, label));
        return this;
    }

    public void Save(string path)
    {
        // Min and Max throw on an empty sequence, so a plot without points cannot be saved.
        var all = _series.SelectMany(s => s.Points).ToList();
        double x0 = all.Min(p => p.X), x1 = all.Max(p => p.X);
        // Five percent of headroom: points up to 10 with a guide at 16.7 give a top of 17.535.
        // MaxY is applied afterwards, so a cap is the exact top.
        double y1 = Math.Max(all.Max(p => p.Y), _guides.Count > 0 ? _guides.Max(g => g.Y) : 0) * 1.05;
        if (MaxY is { } cap) y1 = Math.Min(y1, cap);
        // A single x value, or values that are all zero, would otherwise make Px or Py divide by
        // zero.
        if (x1 <= x0) x1 = x0 + 1;
        if (y1 <= 0) y1 = 1;
        // Maps x0 to pixel 70 and x1 to 880.
        double Px(double x) => Left + (x - x0) / (x1 - x0) * (Width - Left - Right);
        // SVG's y grows downwards, so 0 lands at pixel 370 and y1 at 40. Larger values are held at
        // the top edge, not dropped.
        double Py(double y) => Height - Bottom - Math.Min(y, y1) / y1 * (Height - Top - Bottom);
        // A culture with decimal commas would corrupt the coordinates.
        var inv = CultureInfo.InvariantCulture;
        var svg = new StringBuilder();
        svg.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" font-family=\"sans-serif\" font-size=\"12\">\n");
        svg.Append(inv, $"<rect width=\"{Width}\" height=\"{Height}\" fill=\"white\"/>\n");
        svg.Append(inv, $"<text x=\"{Width / 2}\" y=\"22\" text-anchor=\"middle\" font-size=\"15\">{Escape(title)}</text>\n");
        for (int i = 0; i <= 5; i++)
        {
            double y = y1 * i / 5, x = x0 + (x1 - x0) * i / 5;
            svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Py(y):0.#}\" y2=\"{Py(y):0.#}\" stroke=\"#e5e5e5\"/>\n");
            svg.Append(inv, $"<text x=\"{Left - 6}\" y=\"{Py(y) + 4:0.#}\" text-anchor=\"end\">{y:0.#}</text>\n");
            svg.Append(inv, $"<text x=\"{Px(x):0.#}\" y=\"{Height - Bottom + 16}\" text-anchor=\"middle\">{x:0.#}</text>\n");
        }
        svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Height - Bottom}\" y2=\"{Height - Bottom}\" stroke=\"black\"/>\n");
        svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Left}\" y1=\"{Top}\" y2=\"{Height - Bottom}\" stroke=\"black\"/>\n");
        svg.Append(inv, $"<text x=\"{(Left + Width - Right) / 2}\" y=\"{Height - 12}\" text-anchor=\"middle\">{Escape(xLabel)}</text>\n");
        svg.Append(inv, $"<text transform=\"translate(18,{(Top + Height - Bottom) / 2}) rotate(-90)\" text-anchor=\"middle\">{Escape(yLabel)}</text>\n");
        foreach (var (y, label) in _guides)
        {
            svg.Append(inv, $"<line x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{Py(y):0.#}\" y2=\"{Py(y):0.#}\" stroke=\"#555\" stroke-dasharray=\"6 4\"/>\n");
            svg.Append(inv, $"<text x=\"{Width - Right - 4}\" y=\"{Py(y) - 4:0.#}\" text-anchor=\"end\" fill=\"#555\">{Escape(label)}</text>\n");
        }
        int legend = 0;
        // False sorts before true, so faint series are painted first and lie underneath. The sort
        // is stable, and each colour index was fixed in Line, so reordering changes no colours.
        foreach (var (name, points, markers, faint, index) in _series.OrderBy(s => !s.Faint))
        {
            string colour = Palette[index % Palette.Length];
            var line = string.Join(' ', points.Select(p => string.Create(inv, $"{Px(p.X):0.#},{Py(p.Y):0.#}")));
            svg.Append(inv, $"<polyline fill=\"none\" stroke=\"{colour}\" stroke-width=\"{(faint ? 0.6 : 2):0.#}\" stroke-opacity=\"{(faint ? 0.3 : 1):0.#}\" points=\"{line}\"/>\n");
            if (markers)
                foreach (var p in points) svg.Append(inv, $"<circle cx=\"{Px(p.X):0.#}\" cy=\"{Py(p.Y):0.#}\" r=\"3.5\" fill=\"{colour}\"/>\n");
            // Skipping before the increment leaves no gap in the legend rows.
            if (faint) continue;
            svg.Append(inv, $"<rect x=\"{Left + 12}\" y=\"{Top + 6 + legend * 18}\" width=\"14\" height=\"4\" fill=\"{colour}\"/>\n");
            svg.Append(inv, $"<text x=\"{Left + 32}\" y=\"{Top + 12 + legend * 18}\">{Escape(name)}</text>\n");
            legend++;
        }
        svg.Append("</svg>\n");
        File.WriteAllText(path, svg.ToString());
    }

    /// <summary>
    /// The ampersand goes first; otherwise the one in a fresh "&amp;lt;" would be escaped again.
    /// The result is used only as element text, where quotes need no escaping.
    /// </summary>
    private static string Escape(string s) => s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal);
}

using Game.Core.Checking;
using Game.Core.GameStruct;
using Game.Core.Roads;
using Game.Core.Run;

namespace ContentBuilder.Levels;

/// <summary>
/// The fuel a run along the intended route can expect. The track builder draws each coin row
/// either on the centre line or on the two side lines, one draw per row (per eight markers on turns
/// and hills); one car takes a centre row, two cars both side rows. So a row is worth its centre
/// count or twice its side count, even odds, and the route's form where the row lies decides
/// which. Distances are along the road from the car's start, each change of form counted from the
/// middle of the divide or merge that the plan taps for it.
/// </summary>
internal static class RouteFuel
{
    /// <summary>Units a divide or merge needs to reach the side lanes (0.35 s at 20 units per second).</summary>
    private const float SwitchRun = 7f;

    private const int MarkersPerDraw = 8;

    public readonly record struct Estimate(double Mean, double Spread)
    {
        /// <summary>A fuel most runs reach: the mean less <paramref name="spreads"/> standard deviations.</summary>
        public double Low(double spreads) => Mean - spreads * Spread;
    }

    public static Estimate Of(IReadOnlyList<RoadInfo> roads, IReadOnlyList<CarForm> forms)
    {
        var switches = Switches(roads, forms);
        double mean = 0, variance = 0;
        void Row(IEnumerable<float> at)
        {
            int centre = 0, sides = 0;
            foreach (var d in at)
            {
                if (FormAt(switches, d) == CarForm.Merged) centre++;
                else sides += 2;
            }
            mean += 0.5 * (centre + sides);
            variance += 0.25 * (centre - sides) * (centre - sides);
        }

        float start = -RoadCatalog.CarStart.Z;
        foreach (var road in roads)
        {
            var piece = RoadCatalog.Find(road.road_type)!;
            for (int k = 0; k + 1 < road.itemUnits.Count; k++)
                Row(TrackLayout.CoinOffsets.Select(o => start + RoadCatalog.ZSpace * k + o));
            if (piece.HasMarkerCoins)
            {
                int last = piece.Markers.Count - 1;
                float spacing = piece.RoadLength / last;
                for (int first = 1; first < last; first += MarkersPerDraw)
                {
                    int end = Math.Min(last, first + MarkersPerDraw);
                    float from = start;
                    Row(Enumerable.Range(first, end - first).Select(i => from + spacing * i));
                }
            }
            start += piece.RoadLength;
        }
        return new Estimate(mean, Math.Sqrt(variance));
    }

    /// <summary>Where the route's form changes (the form from there on), as <see cref="TapPlanner"/> taps it.</summary>
    private static List<(float At, CarForm Form)> Switches(IReadOnlyList<RoadInfo> roads, IReadOnlyList<CarForm> forms)
    {
        var items = new List<float>();
        float start = -RoadCatalog.CarStart.Z;
        foreach (var road in roads)
        {
            for (int k = 0; k < road.itemUnits.Count; k++) items.Add(start + RoadCatalog.ZSpace * k);
            start += RoadCatalog.Find(road.road_type)!.RoadLength;
        }
        var switches = new List<(float, CarForm)>();
        var form = CarForm.Merged;
        float previous = 0;
        for (int i = 0; i < items.Count && i < forms.Count; i++)
        {
            float at = items[i];
            if (forms[i] != form)
            {
                float tapAt = i == 0 ? MathF.Max(1f, at - TapPlanner.Lead)
                    : MathF.Max(previous + 4f, MathF.Max(at - TapPlanner.Lead, (previous + at) / 2f));
                switches.Add((tapAt + SwitchRun / 2, forms[i]));
                form = forms[i];
            }
            previous = at;
        }
        return switches;
    }

    private static CarForm FormAt(List<(float At, CarForm Form)> switches, float d)
    {
        var form = CarForm.Merged;
        foreach (var (at, f) in switches)
        {
            if (at > d) break;
            form = f;
        }
        return form;
    }
}

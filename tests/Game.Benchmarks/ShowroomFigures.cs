using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using Game.Collection;
using Game.UI;
using Game.UI.Screens;

namespace Game.Benchmarks;

/// <summary>
/// The showroom in the window (540 x 960, no frame cap) with a stored layout of N cars: the frame
/// that opens the collection screen (wall time and bytes on the main thread, the screen's first
/// frame included), then frames with the camera gliding down the column and back, so each one is
/// drawn, their median and p95, and the bytes of those frames. Counts alternate between rounds so
/// both see the same machine load. Needs a display.
///   showroom [CARS...] [--csv FILE] [--plot FILE] [--shots DIR]   (default 4 131; prints Markdown; --csv
///   writes rows "cars,frame,ms", --plot an SVG of median and p95 by car count, --shots saves the view as
///   opened and a quarter of the way through each count's glide once)
/// </summary>
internal static class ShowroomFigures
{
    private const int Rounds = 3, Frames = 240, GlideStands = 6;

    public static int Run(string[] args)
    {
        var counts = new List<int>();
        string? csv = null, plot = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--csv" && i + 1 < args.Length) { csv = args[++i]; continue; }
            if (args[i] == "--shots" && i + 1 < args.Length) { _shots = args[++i]; continue; }
            if (args[i] == "--plot" && i + 1 < args.Length) { plot = args[++i]; continue; }
            if (int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= UICarCollection.TotalCarCount)
            {
                counts.Add(n);
                continue;
            }
            Console.Error.WriteLine($"showroom: '{args[i]}' is not a car count from 1 to {UICarCollection.TotalCarCount}");
            return 2;
        }
        if (counts.Count == 0) counts.AddRange([4, UICarCollection.TotalCarCount]);
        var results = counts.ToDictionary(c => c, _ => new Figures());
        for (int r = 0; r < Rounds; r++)
            foreach (int cars in counts)
                Measure(cars, results[cars], shoot: r == 0);

        var o = Console.Out;
        o.WriteLine("| showroom | opening frame ms (median) | opening bytes | median ms | p95 ms | frames > 16.7 ms | bytes in the frames after opening | median submitted | active (median) |");
        o.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int cars in counts)
        {
            var f = results[cars];
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {cars} cars | {Median(f.OpenMs):0.00} | {f.OpenBytes.Max()} | {Median(f.Ms):0.00} | {Percentile(f.Ms, 0.95):0.00} | {f.Ms.Count(m => m > 1000.0 / 60)} | {f.AfterBytes} | {Median(f.Submitted):0} | {Median(f.Active):0} |"));
        }
        if (counts.Count > 1)
        {
            var a = results[counts[0]];
            foreach (int cars in counts.Skip(1))
            {
                var b = results[cars];
                o.WriteLine();
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{cars} cars against {counts[0]}: median {Median(b.Ms) / Median(a.Ms):0.00}x, p95 {Percentile(b.Ms, 0.95) / Percentile(a.Ms, 0.95):0.00}x"));
            }
        }
        if (plot != null)
        {
            new SvgPlot("The showroom in the window while its camera glides: frame time by cars collected", "cars in the showroom", "ms")
                .Line("median", counts.Select(c => ((double)c, Median(results[c].Ms))).ToList(), markers: true)
                .Line("p95", counts.Select(c => ((double)c, Percentile(results[c].Ms, 0.95))).ToList(), markers: true)
                .Guide(1000.0 / 60, "16.7 ms")
                .Save(plot);
        }
        if (csv != null)
        {
            using var w = new StreamWriter(csv);
            w.WriteLine("cars,frame,ms");
            foreach (int cars in counts)
                for (int i = 0; i < results[cars].Ms.Count; i++)
                    w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cars},{i},{results[cars].Ms[i]:0.000}"));
        }
        return 0;
    }

    private sealed class Figures
    {
        public readonly List<double> OpenMs = new(), Ms = new(), Submitted = new(), Active = new();
        public readonly List<long> OpenBytes = new();
        public long AfterBytes;
    }

    private static string? _shots;

    private static void Measure(int cars, Figures f, bool shoot)
    {
        var world = GameWorlds.StartScene(out var data, StoredLayout(cars));
        var host = new WindowHost(world, new WindowHostOptions { Title = "showroom", RememberSize = false, VSync = false, FrameCap = 0, Audio = false });
        try
        {
            for (int i = 0; i < 1200 && !UIManager.IsUIActiveByTag(UITagType.UIStart); i++) host.RunFrame(EngineHost.TargetFrameTime);
            for (int i = 0; i < 60; i++) host.RunFrame(EngineHost.TargetFrameTime);
            var showroom = CarsStandSceneMgr.Instance!;
            // Opening: the call a click makes, and the frame that draws the screen first.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            UIManager.HideAll();
            UIManager.ShowUI(UITagType.UICarCollection);
            host.RunFrame(EngineHost.TargetFrameTime);
            f.OpenMs.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            f.OpenBytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            // The screen's pop-in plays for a moment; then the camera glides down the column and back.
            for (int i = 0; i < 60; i++) host.RunFrame(EngineHost.TargetFrameTime);
            if (shoot && _shots != null) host.SaveScreenshot(Path.Combine(_shots, $"showroom-{cars}-opened.png"));
            // Down six stands and back up (a player looking through the top of the collection), or the whole column when it is shorter.
            float range = MathF.Min(GlideStands * showroom.StandSpace, showroom.TopCameraHeight - CarsStandSceneMgr.CameraBaseHeight);
            float step = MathF.Max(0.05f, range / (Frames / 2));
            for (int i = 0; i < Frames; i++)
            {
                showroom.OnDragCamera(i < Frames / 2 ? -step : step);
                host.RunFrame(EngineHost.TargetFrameTime);
                var fig = host.LastFrame;
                f.Ms.Add(fig.Milliseconds);
                f.Submitted.Add(fig.Submitted);
                f.Active.Add(fig.Active);
                f.AfterBytes += fig.Bytes;
                if (shoot && _shots != null && i == Frames / 4) host.SaveScreenshot(Path.Combine(_shots, $"showroom-{cars}-down.png"));
            }
        }
        finally
        {
            host.Dispose();
            world.Dispose();
            GameWorlds.Remove(data);
        }
    }

    /// <summary>The stored layout of a player who has found the cars of levels 1 to <paramref name="cars"/>, three a stand.</summary>
    private static string StoredLayout(int cars)
    {
        int stands = (cars + CarStandInfoMgr.EachStandCarCount - 1) / CarStandInfoMgr.EachStandCarCount;
        var units = Enumerable.Range(0, stands * CarStandInfoMgr.EachStandCarCount)
            .Select(id => string.Create(CultureInfo.InvariantCulture, $"{{\"Id\":{id},\"CarLv\":{(id < cars ? id + 1 : -1)}}}"));
        return string.Create(CultureInfo.InvariantCulture, $"{{\"CarCount\":{cars},\"StandCount\":{stands},\"Units\":[{string.Join(',', units)}]}}");
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    private static double Percentile(List<double> xs, double p)
    {
        var s = xs.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }
}

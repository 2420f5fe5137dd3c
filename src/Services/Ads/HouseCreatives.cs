using Engine;
using Engine.UI;
using SkiaSharp;

namespace Services.Ads;

/// <summary>One house ad: its picture and which headline it carries (see <see cref="AdTexts.Headline"/>), shown in the language of the moment.</summary>
public sealed record HouseCreative(string Name, Picture Picture, int Headline);

/// <summary>
/// The creatives of the desktop network: the PNG pictures of a folder in the data folder (by default
/// the promotion cache, so the house ads show our own promoted apps), or pictures drawn here when
/// the folder holds none. A file that does not decode is skipped with one log line.
/// </summary>
internal sealed class HouseCreatives
{
    private static readonly (Color Top, Color Bottom)[] Palettes =
    [
        (new Color(1f, 0.55f, 0.1f), new Color(0.85f, 0.15f, 0.35f)),
        (new Color(0.2f, 0.75f, 1f), new Color(0.25f, 0.2f, 0.8f)),
        (new Color(0.4f, 0.9f, 0.35f), new Color(0.05f, 0.5f, 0.45f)),
    ];

    private readonly World _world;
    private readonly string _folder;
    private readonly Dictionary<string, HouseCreative?> _decoded = new(StringComparer.Ordinal);
    // The folder's PNG files as last listed, and the folder's write time then: listed again only
    // when a file was added, removed or renamed there (the promotion cache fills during play).
    private List<string> _files = [];
    private string? _dir;
    private DateTime _listedAt = DateTime.MinValue;
    // Three 600 x 600 pictures are 4 MB of pixels and tens of milliseconds of painting: done in one
    // frame at the first ad load, that frame stalled and the runtime collected in it. Prepare paints
    // them on a worker; a Pick that comes first waits for that painting instead of starting another.
    private readonly Lazy<List<HouseCreative>> _drawn = new(PaintDrawn, LazyThreadSafetyMode.ExecutionAndPublication);

    public HouseCreatives(World world, string folder)
    {
        _world = world;
        _folder = folder;
    }

    /// <summary>Lists the creatives' folder and starts painting the drawn creatives on a worker thread (once; later calls do nothing).</summary>
    public void Prepare()
    {
        if (_preparing) return;
        _preparing = true;
        _ = Files(); // the folder's first listing, here rather than at the first ad's load
        var log = _world.Log;
        ThreadPool.QueueUserWorkItem(d =>
        {
            // On the thread pool an exception would end the process; a Pick meets it again on the main thread.
            try { _ = d.Value; }
            catch (Exception e) { log.Exception(e, "painting the house ads"); }
        }, _drawn, preferLocal: false);
    }

    private bool _preparing;

    private static List<HouseCreative> PaintDrawn()
    {
        var drawn = new List<HouseCreative>(Palettes.Length);
        for (int i = 0; i < Palettes.Length; i++) drawn.Add(new HouseCreative("drawn-" + i, Draw(Palettes[i], i), i));
        return drawn;
    }

    public HouseCreative Pick(Random random)
    {
        var files = Files();
        if (files.Count > 0)
        {
            var file = files[random.Next(files.Count)];
            if (Load(file) is { } creative) return creative;
        }
        var drawn = _drawn.Value;
        return drawn[random.Next(drawn.Count)];
    }

    private IReadOnlyList<string> Files()
    {
        if (_world.DataFolder == null || _folder.Length == 0) return Array.Empty<string>();
        try
        {
            var dir = _dir ??= _world.DataFolder.PathFor(_folder);
            if (!Directory.Exists(dir)) return Array.Empty<string>();
            var writtenAt = Directory.GetLastWriteTimeUtc(dir);
            if (writtenAt != _listedAt)
            {
                _files = Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal).ToList();
                _listedAt = writtenAt;
            }
            return _files;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    private HouseCreative? Load(string file)
    {
        if (_decoded.TryGetValue(file, out var known)) return known;
        HouseCreative? creative = null;
        try
        {
            var pic = PictureDecoder.Decode(File.ReadAllBytes(file), Path.GetFileName(file));
            creative = new HouseCreative(Path.GetFileNameWithoutExtension(file), pic, -1);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"House ad picture skipped: {Path.GetFileName(file)} ({e.Message})");
        }
        _decoded[file] = creative;
        return creative;
    }

    /// <summary>A bright gradient with a road and two cars, drawn in code.</summary>
    private static Picture Draw((Color Top, Color Bottom) palette, int variant)
    {
        const int size = 600;
        return SkiaPictures.Draw(size, size, c =>
        {
            using var bg = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size),
                    [SkiaPictures.ToSk(palette.Top), SkiaPictures.ToSk(palette.Bottom)], SKShaderTileMode.Clamp),
            };
            c.DrawRect(0, 0, size, size, bg);
            using var road = new SKPaint { Color = new SKColor(60, 64, 80), IsAntialias = true };
            using (var pb = new SKPathBuilder())
            {
                pb.MoveTo(250, 180);
                pb.LineTo(350, 180);
                pb.LineTo(540, size);
                pb.LineTo(60, size);
                pb.Close();
                using var path = pb.Detach();
                c.DrawPath(path, road);
            }
            using var stripe = new SKPaint { Color = SKColors.White, StrokeWidth = 10, IsAntialias = true };
            for (int y = 220; y < size; y += 90) c.DrawLine(300, y, 300, y + 45, stripe);
            using var car = new SKPaint { IsAntialias = true };
            var carColors = new[] { new SKColor(255, 210, 40), new SKColor(240, 60, 60), new SKColor(80, 220, 255) };
            car.Color = carColors[variant % carColors.Length];
            c.DrawRoundRect(new SKRect(150, 380, 250, 540), 22, 22, car);
            c.DrawRoundRect(new SKRect(350, 380, 450, 540), 22, 22, car);
            using var sun = new SKPaint { Color = new SKColor(255, 255, 255, 90), IsAntialias = true };
            c.DrawCircle(480, 110, 70, sun);
        }, "house-ad-" + variant);
    }
}

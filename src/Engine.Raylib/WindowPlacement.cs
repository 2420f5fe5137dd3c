using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Raylib;

/// <summary>A monitor's place on the desktop, in pixels.</summary>
internal readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height)
{
    /// <summary>Share of a monitor a default window may take when it is too big for it (room for panels and a title bar).</summary>
    internal const float DefaultShare = 0.9f;

    /// <summary>
    /// A default window size of <paramref name="width"/> x <paramref name="height"/> shrunk, keeping its
    /// shape, to <see cref="DefaultShare"/> of this monitor when it would not fit on it; unchanged when it fits.
    /// </summary>
    public (int Width, int Height) Fit(int width, int height)
    {
        if (width <= Width && height <= Height || Width <= 0 || Height <= 0) return (width, height);
        float scale = MathF.Min(Width * DefaultShare / width, Height * DefaultShare / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}

/// <summary>
/// The window's size, position, monitor and full-screen state, kept between runs in the state
/// folder's "window.json" (the window's state, not a save; in the one folder given by hand, that
/// folder). Earlier builds kept it in the data folder: the first load moves it over. Position and
/// monitor are absent in files of older builds (the window is then centred).
/// </summary>
internal sealed record WindowPlacement(int Width, int Height, int? X = null, int? Y = null, bool FullScreen = false, string? Monitor = null)
{
    public const string FileName = "window.json";
    private const int Smallest = 200, Largest = 16384;

    /// <summary>Pixels of the window that must lie on a monitor for the saved place to count as on screen.</summary>
    internal const int MinVisible = 64;

    [JsonIgnore]
    public bool IsSane => Width is >= Smallest and <= Largest && Height is >= Smallest and <= Largest;

    /// <summary>The saved placement, or null when there is none or it is unreadable or unusable (one log line; then defaults apply).</summary>
    public static WindowPlacement? Load(DataFolder? data, Logger log)
    {
        if (data == null) return null;
        var path = PathIn(data);
        MoveFromDataFolder(data, path, log);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlacementJson.Default.WindowPlacement);
            if (p is { IsSane: true }) return p;
            log.Warning(p == null
                ? "Stored window geometry ignored (empty): the default size on the primary screen"
                : $"Stored window geometry ignored (size {p.Width}x{p.Height}): the default size on the primary screen");
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Stored window geometry ignored ({e.Message}): the default size on the primary screen");
            return null;
        }
    }

    /// <summary>
    /// Why the saved position cannot be used on these monitors (its monitor is gone, or too little of
    /// the window would be on any screen), or null when it can. A placement without a position is fine.
    /// </summary>
    public string? PositionProblem(IReadOnlyList<MonitorArea> monitors)
    {
        if (X is not { } x || Y is not { } y) return null;
        if (monitors.Count == 0) return "no monitor is reported";
        if (!string.IsNullOrEmpty(Monitor) && !monitors.Any(m => m.Name == Monitor)) return $"its monitor '{Monitor}' is gone";
        foreach (var m in monitors)
        {
            int w = Math.Min(x + Width, m.X + m.Width) - Math.Max(x, m.X);
            int h = Math.Min(y + Height, m.Y + m.Height) - Math.Max(y, m.Y);
            if (w >= MinVisible && h >= MinVisible) return null;
        }
        return $"the place {x},{y} is off every screen";
    }

    public void Save(DataFolder? data, Logger log)
    {
        if (data == null || !IsSane) return;
        try
        {
            var path = PathIn(data);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window size not saved: {e.Message}");
        }
    }

    /// <summary>Where the placement is kept: the state folder.</summary>
    public static string PathIn(DataFolder data) => Path.Combine(data.State, FileName);

    /// <summary>
    /// Once: a placement an earlier build left in the data folder goes to the state folder. Only the
    /// window reads and writes this file, before the game's own folder move runs, so nothing races it.
    /// A placement already at the new place wins; the old one is then left where it is.
    /// </summary>
    private static void MoveFromDataFolder(DataFolder data, string path, Logger log)
    {
        if (data.OneFolder) return;
        var old = data.PathFor(FileName);
        if (!File.Exists(old)) return;
        if (File.Exists(path))
        {
            log.Warning($"Old data folder: {old} was not moved, {path} already exists");
            return;
        }
        try
        {
            File.Move(old, path);
            log.Info($"Moved from the old data folder {data.Root}: {FileName} to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Old data folder: {old} could not be moved to {path} ({e.Message}); the default window opens");
        }
    }
}

/// <summary>The placement file's serialization code, made when the engine is compiled.</summary>
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;

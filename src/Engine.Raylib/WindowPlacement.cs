using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Raylib;

/// <summary>A monitor's place on the desktop, in pixels.</summary>
internal readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height);

/// <summary>
/// The window's size, position, monitor and full-screen state, kept between runs in the data
/// folder's "window.json". Position and monitor are absent in files of older builds (the window
/// is then centred).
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
        var path = data.PathFor(FileName);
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
            var path = data.PathFor(FileName);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowPlacementJson.Default.WindowPlacement));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window size not saved: {e.Message}");
        }
    }
}

/// <summary>The placement file's serialization code, made when the engine is compiled.</summary>
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;

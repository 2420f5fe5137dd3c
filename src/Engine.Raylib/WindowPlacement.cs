using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Raylib;

/// <summary>The window size kept between runs in the data folder's "window.json".</summary>
internal sealed record WindowPlacement(int Width, int Height)
{
    public const string FileName = "window.json";
    private const int Smallest = 200, Largest = 8192;

    public bool IsSane => Width is >= Smallest and <= Largest && Height is >= Smallest and <= Largest;

    /// <summary>The saved size, or null when there is none or it is unreadable (then defaults apply).</summary>
    public static WindowPlacement? Load(DataFolder? data, Logger log)
    {
        if (data == null) return null;
        var path = data.PathFor(FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var p = JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlacementJson.Default.WindowPlacement);
            return p is { IsSane: true } ? p : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Window size file ignored: {e.Message}");
            return null;
        }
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

/// <summary>The size file's serialization code, made when the engine is compiled.</summary>
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;

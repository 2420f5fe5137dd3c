using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Game.App;
using Game.Core.GameStruct;

namespace Game.Core;

/// <summary>
/// Reads the packaged JSON tables with the plain mapping every table uses: a key names the property
/// of the same name (case-sensitive), unknown keys are ignored, absent keys keep the default.
/// </summary>
public static class GameTables
{
    public const string LevelCarInfoPath = "Data/level_car_info";
    public const string CubeColorPath = "Data/cube_color";
    public const string CarInfoPath = "Data/car_info";

    /// <summary>The one set of reader options; also used by the content builder to write tables.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(TableJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Parses <paramref name="text"/>; null and a one-line reason when it is not a <typeparamref name="T"/>.</summary>
    public static T? Parse<T>(string text, out string? error) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Json);
            error = value == null ? "the table is empty (null)" : null;
            return value;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The table at <paramref name="path"/> from the world's resources, or null after an error line
    /// naming the path. Main thread.
    /// </summary>
    public static T? Read<T>(string path) where T : class
    {
        var world = GameRoot.World;
        var asset = world.Resources.Find<TextAsset>(path);
        if (asset == null)
        {
            world.Log.Error($"Table {path} not found");
            return null;
        }
        var table = Parse<T>(asset.Text, out var error);
        if (table == null) world.Log.Error($"Table {path} cannot be read: {error}");
        return table;
    }

    /// <summary>"Data/car_info", or an empty table after an error line. Read by the car model manager when it is created.</summary>
    public static CarPrefabsInfo ReadCarPrefabsInfo() => Read<CarPrefabsInfo>(CarInfoPath) ?? new CarPrefabsInfo();
}

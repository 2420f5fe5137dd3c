using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using Game.App;
using Game.Core.GameStruct;

namespace Game.Core.Tables;

/// <summary>
/// Reads the packaged JSON tables with the plain mapping every table uses: a key names the property
/// of the same name (case-sensitive), unknown keys are ignored, absent keys keep the default.
/// </summary>
public static class GameTables
{
    public const string LevelCarInfoPath = "Data/level_car_info";
    public const string CubeColorPath = "Data/cube_color";
    public const string CarInfoPath = "Data/car_info";

    /// <summary>
    /// The one set of reader options; also used by the content builder to write tables. The natively
    /// compiled game has no reflection-based serialization: there a type read through these options
    /// must be one of <see cref="TableJson"/>'s (other folders pass their own type information).
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        TypeInfoResolver = Resolver(),
    };

    // The content builder and the tests read and write other types too; the native build has
    // reflection-based serialization switched off, so this branch is not compiled there.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only when reflection-based serialization is on")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only when reflection-based serialization is on")]
    private static IJsonTypeInfoResolver Resolver()
    {
        if (JsonSerializer.IsReflectionEnabledByDefault)
            return JsonTypeInfoResolver.Combine(TableJson.Default, new DefaultJsonTypeInfoResolver());
        return TableJson.Default;
    }

    /// <summary>Parses <paramref name="text"/>; null and a one-line reason when it is not a <typeparamref name="T"/>.</summary>
    public static T? Parse<T>(string text, out string? error) where T : class =>
        Parse(text, (JsonTypeInfo<T>)Json.GetTypeInfo(typeof(T)), out error);

    /// <summary>Parses <paramref name="text"/> with the given serialization code; null and a one-line reason when it is not a <typeparamref name="T"/>.</summary>
    public static T? Parse<T>(string text, JsonTypeInfo<T> info, out string? error) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize(text, info);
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
    public static T? Read<T>(string path) where T : class => Read(path, (JsonTypeInfo<T>)Json.GetTypeInfo(typeof(T)));

    /// <summary>As <see cref="Read{T}(string)"/>, with the given serialization code.</summary>
    public static T? Read<T>(string path, JsonTypeInfo<T> info) where T : class
    {
        var world = GameRoot.World;
        var asset = world.Resources.Find<TextAsset>(path);
        if (asset == null)
        {
            world.Log.Error($"Table {path} not found");
            return null;
        }
        var table = Parse(asset.Text, info, out var error);
        if (table == null) world.Log.Error($"Table {path} cannot be read: {error}");
        return table;
    }

    /// <summary>"Data/car_info", or an empty table after an error line. Read by the car model manager when it is created.</summary>
    public static CarPrefabsInfo ReadCarPrefabsInfo() => Read<CarPrefabsInfo>(CarInfoPath) ?? new CarPrefabsInfo();
}

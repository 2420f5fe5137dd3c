using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Collection;

/// <summary>
/// The stored showroom layout: how many places hold a car, how many stands there are, and the
/// three places of every stand in place order. Places fill in order, so every place before the
/// last filled one holds a car. Stored as compact JSON with the members in this order.
/// </summary>
public sealed class CarStandInfo
{
    public int CarCount { get; set; }
    public int StandCount { get; set; }
    public List<CarStandInfoUnit> Units { get; set; } = [];

    /// <summary>The stored text: member names as above, no white space, members in declaration order.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, CarStandJson.Default.CarStandInfo);

    /// <summary>The record in <paramref name="json"/>, or null with the reason when it is not a layout this game could have written.</summary>
    public static CarStandInfo? Parse(string json, out string? fault)
    {
        CarStandInfo? info;
        try
        {
            info = JsonSerializer.Deserialize(json, CarStandJson.Default.CarStandInfo);
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return null;
        }
        fault = info == null ? "empty" : Check(info);
        return fault == null ? info : null;
    }

    /// <summary>Why the record breaks the layout's rules, or null when it keeps them.</summary>
    private static string? Check(CarStandInfo info)
    {
        info.Units ??= [];
        if (info.StandCount < 0) return $"StandCount {info.StandCount}";
        if (info.Units.Count != info.StandCount * CarStandInfoMgr.EachStandCarCount)
            return $"{info.Units.Count} places for {info.StandCount} stands";
        int filled = 0;
        for (int i = 0; i < info.Units.Count; i++)
        {
            var u = info.Units[i];
            if (u == null || u.Id != i) return $"place {i} has Id {u?.Id}";
            if (u.CarLv == -1) continue;
            if (u.CarLv < 1) return $"place {i} holds car level {u.CarLv}";
            if (filled != i) return $"place {i} holds a car after an empty place";
            filled++;
        }
        return filled == info.CarCount ? null : $"CarCount {info.CarCount} but {filled} cars";
    }
}

/// <summary>One car place: its number (its position in <see cref="CarStandInfo.Units"/>) and the car level on it, −1 when empty.</summary>
public sealed class CarStandInfoUnit
{
    public int Id { get; set; }
    public int CarLv { get; set; } = -1;
}

/// <summary>The layout record's serialization code (compact, members in declaration order), made when the game is compiled.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(CarStandInfo))]
internal sealed partial class CarStandJson : JsonSerializerContext;

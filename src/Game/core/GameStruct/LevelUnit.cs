using System.Text.Json.Serialization;

namespace Game.Core.GameStruct;

/// <summary>One element of a level file's array: a piece of road and at most one item on it.</summary>
public sealed class LevelUnit
{
    /// <summary>Consecutive units with the same number form one road piece.</summary>
    public int road_id { get; set; }

    /// <summary>Road type of the piece; only the first unit of a piece counts.</summary>
    public string road_type { get; set => field = value ?? ""; } = "";

    /// <summary>"null" or an <see cref="ItemType"/> name.</summary>
    public string item_type { get; set => field = value ?? ""; } = "";

    /// <summary>Level of the waiting car (or of both waiting cars).</summary>
    public int if_car_lv { get; set; }

    /// <summary>Obstacle identifier; carried along, never used to choose the obstacle.</summary>
    public string if_ob_id { get; set => field = value ?? ""; } = "";

    /// <summary>Obstacle flag; carried along, never used to choose the obstacle.</summary>
    public int if_ob_die { get; set; }

    /// <summary><see cref="item_type"/> as an <see cref="ItemType"/>; throws <see cref="LevelDataException"/> for an unknown text.</summary>
    [JsonIgnore]
    public ItemType itemType =>
        ItemTypes.TryParse(item_type, out var t)
            ? t
            : throw new LevelDataException($"unknown item type '{item_type}' (road_id {road_id})");

    public LevelUnit Clone() => new()
    {
        road_id = road_id,
        road_type = road_type,
        item_type = item_type,
        if_car_lv = if_car_lv,
        if_ob_id = if_ob_id,
        if_ob_die = if_ob_die,
    };
}

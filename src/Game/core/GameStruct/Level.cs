using System.Text.Json.Serialization;

namespace Game.Core.GameStruct;

/// <summary>A parsed level file. Files are bare arrays of units; <see cref="LevelId"/> is never in them and stays 0.</summary>
public sealed class Level
{
    public int LevelId { get; set; }

    public List<LevelUnit> Units { get; set => field = value ?? []; } = [];

    /// <summary>
    /// The units grouped into road pieces: a change of road_id starts a new piece even if the id
    /// appeared earlier; units with "null" items belong to their piece but add no item. A new list each call.
    /// Throws <see cref="LevelDataException"/> for an unknown item type.
    /// </summary>
    [JsonIgnore]
    public List<RoadInfo> LevelRoads
    {
        get
        {
            var roads = new List<RoadInfo>();
            RoadInfo? current = null;
            foreach (var unit in Units)
            {
                var item = new ItemUnit
                {
                    itemType = unit.itemType,
                    carLv = unit.if_car_lv,
                    obId = unit.if_ob_id,
                    die = unit.if_ob_die,
                };
                if (current == null || unit.road_id != current.road_id)
                {
                    if (current != null) roads.Add(current);
                    current = new RoadInfo { road_id = unit.road_id, road_type = unit.road_type };
                }
                if (item.itemType != ItemType.none) current.itemUnits.Add(item);
            }
            if (current != null) roads.Add(current);
            return roads;
        }
    }
}

namespace Game.Core.GameStruct;

/// <summary>One road piece of a level with its items in file order; built from the units, never read from a file.</summary>
public sealed class RoadInfo
{
    public int road_id { get; set; }

    public string road_type { get; set; } = "";

    public List<ItemUnit> itemUnits { get; set; } = [];
}

/// <summary>One item standing on a road piece.</summary>
public sealed class ItemUnit
{
    public ItemType itemType { get; set; } = ItemType.none;

    /// <summary>Level of the waiting car(s).</summary>
    public int carLv { get; set; }

    public string obId { get; set; } = "";

    public int die { get; set; }
}

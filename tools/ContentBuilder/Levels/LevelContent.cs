/*
 * Turns built levels and tables into JSON text without touching the disk. Each public table method
 * shapes its data into row objects and passes them to Rows, which alone decides the layout.
 * LevelsStep compares this text character by character with the shipped files, so a change of
 * layout makes them all count as differing.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Game.Core.Checking;
using Game.Core.GameStruct;
using Game.Core.Roads;
using Game.Core.Tables;

namespace ContentBuilder.Levels;

/// <summary>One built level: its pieces, its car levels and what the check found.</summary>
internal sealed record BuiltLevel(int Lv, List<RoadInfo> Roads, LevelCarInfoUnit CarInfo, LevelCheckResult Check, TrackLayout Layout, int Attempt);

/// <summary>The level tables as the game reads them, written one record per line so diffs stay readable.</summary>
internal static class LevelContent
{
    /// <summary>
    /// A colour's id is its position plus one, so inserting or reordering entries renumbers the
    /// others.
    /// </summary>
    public static readonly string[] CubeColors =
    [
        "FF5A5F", "FF9F1C", "FFD23F", "8BD346", "2EC4B6", "3FA7F5", "5E60CE", "B15EFF", "FF6FB5", "F4F1DE",
    ];

    /// <summary>
    /// Pads to three digits: 7 gives "Car_007", 131 gives "Car_131".
    /// </summary>
    public static string CarName(int lv) => "Car_" + lv.ToString("000", CultureInfo.InvariantCulture);

    /// <summary>The level file: one unit per item, a "null" unit for a piece without items.</summary>
    public static string LevelFile(IReadOnlyList<RoadInfo> roads)
    {
        var units = new List<LevelUnit>();
        foreach (var r in roads)
        {
            // Without this row an empty piece would vanish from the file, and the track with it.
            if (r.itemUnits.Count == 0)
            {
                units.Add(new LevelUnit { road_id = r.road_id, road_type = r.road_type, item_type = ItemTypes.NullText });
                continue;
            }
            foreach (var item in r.itemUnits)
            {
                // Rows of one piece repeat its id and type and stay next to each other, in item
                // order.
                units.Add(new LevelUnit
                {
                    road_id = r.road_id,
                    road_type = r.road_type,
                    item_type = ItemTypes.ToText(item.itemType),
                    if_car_lv = item.carLv,
                    if_ob_id = item.obId,
                    if_ob_die = item.die,
                });
            }
        }
        return Rows(units, null);
    }

    public static string LevelCarTable(IEnumerable<LevelCarInfoUnit> rows) => Rows(rows.ToList(), "CarInfos");

    public static string CubeColorTable() =>
        Rows(CubeColors.Select((c, i) => new CubeColorUnit { id = i + 1, color = c }).ToList(), "ColorUnits");

    /// <summary>
    /// Covers 1 to topLv inclusive.
    /// </summary>
    public static string CarTable(int topLv) =>
        Rows(Enumerable.Range(1, topLv).Select(lv => new CarPrefabUnit { car_lv = lv, car_name = CarName(lv) }).ToList(), "CarUnits");

    /// <summary>
    /// A null key gives a bare array; "CarInfos" gives an object with that one property holding the
    /// array, indented two spaces deeper.
    /// </summary>
    private static string Rows<T>(IReadOnlyList<T> rows, string? key)
    {
        var sb = new StringBuilder();
        string indent = key == null ? "  " : "    ";
        if (key != null) sb.Append("{\n  \"").Append(key).Append("\": ");
        sb.Append("[\n");
        for (int i = 0; i < rows.Count; i++)
        {
            sb.Append(indent).Append(JsonSerializer.Serialize(rows[i], GameTables.Json));
            // JSON allows no comma after the last row.
            sb.Append(i + 1 < rows.Count ? ",\n" : "\n");
        }
        sb.Append(key == null ? "]\n" : "  ]\n}\n");
        return sb.ToString();
    }
}

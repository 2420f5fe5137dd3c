/*
 * Checks the records read from the game's tables: level units and the road pieces made from them,
 * level files, cube colours and car names. LevelOf builds levels in memory for the grouping tests,
 * while the file tests pass JSON text through LevelFiles.Parse, which returns either a level or
 * null with a reason. Bad item texts throw, whereas bad colours and unknown car levels give a
 * fallback value.
 */
using Game.Core.GameStruct;
using Game.Core.Tables;

namespace Game.Tests.Core;

public class LevelRecordsTests
{
    /// <summary>
    /// Every unit gets car level 3, even one without a car, because the tests using this helper
    /// look only at roads and item types.
    /// </summary>
    private static Level LevelOf(params (int RoadId, string RoadType, string ItemType)[] units) => new()
    {
        Units = units.Select(u => new LevelUnit { road_id = u.RoadId, road_type = u.RoadType, item_type = u.ItemType, if_car_lv = 3 }).ToList(),
    };

    /// <summary>
    /// Units are grouped by runs of the same road_id, not by id over the whole level, so ids 1, 1,
    /// 1, 2, 2, 1 give three pieces. A "null" item adds to no list: the first piece has three units
    /// but two items.
    /// </summary>
    [Fact]
    public void A_road_id_that_comes_back_starts_a_new_piece()
    {
        var level = LevelOf(
            (1, "road_F", "car_single"), (1, "road_F", "null"), (1, "road_F", "ob_single"),
            (2, "road_L", "null"), (2, "road_L", "null"),
            (1, "road_F60", "car_double"));

        var roads = level.LevelRoads;

        Assert.Equal([1, 2, 1], roads.Select(r => r.road_id));
        Assert.Equal([ItemType.car_single, ItemType.ob_single], roads[0].itemUnits.Select(i => i.itemType));
        Assert.Empty(roads[1].itemUnits);
        Assert.Equal("road_F60", roads[2].road_type);
        Assert.Equal(ItemType.car_double, Assert.Single(roads[2].itemUnits).itemType);
    }

    /// <summary>
    /// The second unit's road_U is ignored because the piece already has its type. Clearing the
    /// first result and reading again still finds two items, which shows that the pieces are built
    /// anew from Units.
    /// </summary>
    [Fact]
    public void The_first_unit_of_a_piece_names_its_road_type_and_each_call_gives_a_new_list()
    {
        var level = LevelOf((4, "road_F", "car_single"), (4, "road_U", "car_single"));

        var first = level.LevelRoads;
        first[0].itemUnits.Clear();

        Assert.Equal("road_F", Assert.Single(first).road_type);
        Assert.Equal(2, level.LevelRoads[0].itemUnits.Count);
    }

    [Theory]
    [InlineData("null", ItemType.none)]
    [InlineData("none", ItemType.none)]
    [InlineData("car_single", ItemType.car_single)]
    [InlineData("car_double", ItemType.car_double)]
    [InlineData("ob_single", ItemType.ob_single)]
    [InlineData("ob_double", ItemType.ob_double)]
    public void Item_texts_map_to_their_type(string text, ItemType expected) =>
        Assert.Equal(expected, new LevelUnit { item_type = text }.itemType);

    /// <summary>
    /// Matching is exact, including case. The "1" row matters because Enum.Parse would accept a
    /// number as an enum value, so a plain parse would let it through.
    /// </summary>
    [Theory]
    [InlineData("Car_Single")]
    [InlineData("NULL")]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("car")]
    public void Other_item_texts_are_data_errors_naming_the_text(string text)
    {
        var e = Assert.Throws<LevelDataException>(() => new LevelUnit { road_id = 9, item_type = text }.itemType);
        Assert.Contains($"'{text}'", e.Message, StringComparison.Ordinal);
        Assert.Contains("road_id 9", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The text is a bare array, which Parse puts into a Level. The LevelId inside a unit is an
    /// unknown key there and does not reach the level, whose own LevelId stays 0.
    /// </summary>
    [Fact]
    public void Level_files_are_read_wrapped_with_unknown_keys_ignored_and_absent_keys_defaulted()
    {
        const string text = """
            [ {"road_id": 1, "road_type": "road_Start", "item_type": "null", "colour": "red"},
              {"road_id": 2, "road_type": "road_F", "item_type": "car_single", "if_car_lv": 4, "LevelId": 12} ]
            """;

        var level = LevelFiles.Parse(text, out var error);

        Assert.Null(error);
        Assert.NotNull(level);
        Assert.Equal(0, level.LevelId);
        Assert.Equal(2, level.Units.Count);
        Assert.Equal("", level.Units[0].if_ob_id);
        Assert.Equal(0, level.Units[0].if_car_lv);
        Assert.Equal(4, level.Units[1].if_car_lv);
    }

    /// <summary>
    /// Apart from broken or empty data, a file is refused for an unknown item or road type, for a
    /// car on a road_L piece, and for a car of level 0. Parse reports these through its error text
    /// and does not throw.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("{\"road_id\": 1}", "")]
    [InlineData("[]", "no units")]
    [InlineData("[null]", "null")]
    [InlineData("[{\"road_id\": 1, \"road_type\": \"road_F\", \"item_type\": \"truck\"}]", "'truck'")]
    [InlineData("[{\"road_id\": 1, \"road_type\": \"road_Z\", \"item_type\": \"null\"}]", "'road_Z'")]
    [InlineData("[{\"road_id\": 1, \"road_type\": \"road_L\", \"item_type\": \"car_single\", \"if_car_lv\": 2}]", "road_L")]
    [InlineData("[{\"road_id\": 1, \"road_type\": \"road_F\", \"item_type\": \"car_double\", \"if_car_lv\": 0}]", "level 0")]
    public void Level_files_the_game_cannot_place_are_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(LevelFiles.Parse(text, out var error));
        Assert.NotNull(error);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only two fields of the copy are changed, but all six are compared on both objects. This also
    /// catches a field that Clone forgets to carry over.
    /// </summary>
    [Fact]
    public void Clones_are_independent()
    {
        var unit = new LevelUnit { road_id = 3, road_type = "road_F", item_type = "ob_double", if_car_lv = 5, if_ob_id = "x", if_ob_die = 1 };
        var copy = unit.Clone();
        copy.road_id = 4;
        copy.if_ob_id = "y";
        Assert.Equal((3, "road_F", "ob_double", 5, "x", 1), (unit.road_id, unit.road_type, unit.item_type, unit.if_car_lv, unit.if_ob_id, unit.if_ob_die));
        Assert.Equal((4, "road_F", "ob_double", 5, "y", 1), (copy.road_id, copy.road_type, copy.item_type, copy.if_car_lv, copy.if_ob_id, copy.if_ob_die));
    }

    /// <summary>
    /// Three and four digit forms double each digit, so the 8 in 0F08 becomes 88 in hex, or 136 of
    /// 255. Six digits get full alpha. A leading #, a colour name or five digits give all zeros,
    /// alpha included.
    /// </summary>
    [Theory]
    [InlineData("FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("F00", 1f, 0f, 0f, 1f)]
    [InlineData("0F08", 0f, 1f, 0f, 136 / 255f)]
    [InlineData("GG0000", 0f, 0f, 0f, 0f)]
    [InlineData("#FF0000", 0f, 0f, 0f, 0f)]
    [InlineData("FF000", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("red", 0f, 0f, 0f, 0f)]
    public void Cube_colours_parse_as_html_hex_or_give_transparent_black(string text, float r, float g, float b, float a)
    {
        var c = new CubeColorUnit { color = text }.GetColor();
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// Two rows share level 2 and the earlier one wins, so row order in the table matters. A level
    /// without a row gives null, which callers have to expect.
    /// </summary>
    [Fact]
    public void Car_names_come_from_the_first_row_of_the_level()
    {
        var info = new CarPrefabsInfo
        {
            CarUnits = [new() { car_lv = 1, car_name = "a" }, new() { car_lv = 2, car_name = "b" }, new() { car_lv = 2, car_name = "c" }],
        };
        Assert.Equal("b", info.GetCarName(2));
        Assert.Null(info.GetCarName(3));
    }
}

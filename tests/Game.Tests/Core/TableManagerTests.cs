/*
 * Covers how the table managers and LevelFiles turn resource text into rows, and what they hand
 * out when that text is missing, unreadable or names something unknown. A test starts a fresh
 * world, registers its own text under the resource path and only then calls Init or a load,
 * because the text is read at that moment. The managers are shared through Instance, so a test
 * that reads one fills it first instead of leaning on rows left by another. Bad data is expected
 * to end in a log entry that names the table or file, not in an exception.
 */
using Engine;
using Game.Core.GameStruct;
using Game.Core.Tables;

namespace Game.Tests.Core;

public class TableManagerTests
{
    [Fact]
    public void GetLvCarInfo_returns_a_copy_of_the_first_matching_row()
    {
        var world = TestWorld.New().Start().World;
        // Level 7 appears twice, and the first row must win; the unknown field "extra" must not
        // stop the table from being read.
        world.Text("Data/level_car_info", """
            {"CarInfos": [ {"lv_id": 1, "init_car_lv": 2, "final_car_lv": 4},
                           {"lv_id": 7, "init_car_lv": 5, "final_car_lv": 9, "extra": true},
                           {"lv_id": 7, "init_car_lv": 1, "final_car_lv": 1} ]}
            """);
        LevelsMgr.Instance.Init();

        var row = LevelsMgr.Instance.GetLvCarInfo(7);
        // Overwriting the returned row must leave the table alone: the second lookup still has to
        // give 5 and 9.
        row.init_car_lv = 99;
        row.final_car_lv = 100;

        var again = LevelsMgr.Instance.GetLvCarInfo(7);
        Assert.Equal((7, 5, 9), (again.lv_id, again.init_car_lv, again.final_car_lv));
        Assert.Same(LevelsMgr.Instance, LevelsMgr.Instance);
    }

    [Fact]
    public void A_missing_row_is_logged_with_table_and_level_and_a_stand_in_lets_the_level_run()
    {
        var (world, log) = TestWorld.New().Start();
        world.Text("Data/level_car_info", """{"CarInfos": [ {"lv_id": 1, "init_car_lv": 2, "final_car_lv": 4} ]}""");
        LevelsMgr.Instance.Init();

        var row = LevelsMgr.Instance.GetLvCarInfo(150);

        Assert.Equal((150, LevelsMgr.StandInCarLv, LevelsMgr.StandInCarLv), (row.lv_id, row.init_car_lv, row.final_car_lv));
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Line;
        Assert.Contains("Data/level_car_info", line, StringComparison.Ordinal);
        Assert.Contains("level 150", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "not found")]
    [InlineData("{\"CarInfos\": [ {\"lv_id\": \"one\"} ]}", "cannot be read")]
    [InlineData("null", "cannot be read")]
    public void A_missing_or_broken_table_is_logged_and_leaves_an_empty_table(string? text, string reason)
    {
        var (world, log) = TestWorld.New().Start();
        // A null text leaves the resource unregistered, which is the "not found" case. Of the
        // other two, one has a word where a number belongs, and one is valid JSON that yields no
        // object at all.
        if (text != null) world.Text("Data/level_car_info", text);

        LevelsMgr.Instance.Init();

        // The list has to be empty and not null, so that later lookups can still go through it.
        Assert.Empty(LevelsMgr.Instance.LevelsCarInfo.CarInfos);
        Assert.True(log.Contains($"Table Data/level_car_info {reason}"));
    }

    [Fact]
    public void Init_replaces_earlier_content()
    {
        var world = TestWorld.New().Start().World;
        // This overload takes its rows directly, with no resource. Row 3 must be gone after the
        // second Init, which shows that the content is replaced and not merged.
        LevelsMgr.Instance.Init(new LevelsCarInfo { CarInfos = [new() { lv_id = 3, init_car_lv = 1, final_car_lv = 2 }] });
        world.Text("Data/level_car_info", """{"CarInfos": [ {"lv_id": 4, "init_car_lv": 1, "final_car_lv": 2} ]}""");

        LevelsMgr.Instance.Init();

        Assert.False(LevelsMgr.Instance.TryGetLvCarInfo(3, out _));
        Assert.True(LevelsMgr.Instance.TryGetLvCarInfo(4, out _));
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(5, 0)]
    [InlineData(4, 4)]
    [InlineData(-1, 4)]
    public void Cube_colours_wrap_around_the_rows(int cid, int row)
    {
        var world = TestWorld.New().Start().World;
        string[] colours = ["FF0000", "00FF00", "0000FF", "FFFF00", "00FFFF"];
        // The ids run from 10 to 14 while the lookups use small numbers, so a colour is found by
        // its position in the table, not by its id.
        world.Text("Data/cube_color", "{\"ColorUnits\": [" + string.Join(",", colours.Select((c, i) => $"{{\"id\": {i + 10}, \"color\": \"{c}\"}}")) + "]}");
        ColorCubeMgr.Instance.Init();

        Assert.Equal(5, ColorCubeMgr.Instance.Count);
        // With five rows, 7 wraps to 2 and 5 to 0. In C# -1 % 5 is -1, so a plain remainder would
        // not do for the case that expects row 4.
        Assert.Equal(new CubeColorUnit { color = colours[row] }.GetColor(), ColorCubeMgr.Instance.GetColor(cid));
    }

    [Fact]
    public void Without_colour_rows_every_cube_is_transparent_black()
    {
        var (_, log) = TestWorld.New().Start();
        ColorCubeMgr.Instance.Init();
        Assert.Equal(0, ColorCubeMgr.Instance.Count);
        // With no rows there is nothing to wrap around, and an integer remainder by a count of
        // zero would throw; Clear has to come back instead.
        Assert.Equal(Color.Clear, ColorCubeMgr.Instance.GetColor(3));
        Assert.True(log.Contains("Table Data/cube_color not found"));
    }

    [Fact]
    public void A_missing_level_file_is_logged_with_its_path_and_the_stand_in_track_is_used()
    {
        var (_, log) = TestWorld.New().Start();

        var level = LevelFiles.Load(12);

        Assert.True(log.Contains("Level file Data/Levels/Lv12 not found"));
        Assert.Equal(LevelFiles.StandIn().Units.Select(u => u.road_type), level.Units.Select(u => u.road_type));
        Assert.All(level.LevelRoads, r => Assert.Empty(r.itemUnits));
    }

    [Theory]
    [InlineData("[{\"road_id\": 1, \"road_type\": \"road_F\", \"item_type\": \"truck\"}]", "unknown item type 'truck'")]
    [InlineData("[{\"road_id\": 5, \"road_type\": \"road_Q\", \"item_type\": \"null\"}]", "unknown road type 'road_Q' (road_id 5)")]
    [InlineData("[]", "no units")]
    public void A_level_file_the_game_cannot_place_is_logged_with_file_and_value(string text, string reason)
    {
        var (world, log) = TestWorld.New().Start();
        world.Text("Data/Levels/Lv3", text);

        Assert.False(LevelFiles.TryLoad(3, out _));
        // Exactly one error per bad file. It is read before Load below handles the same text, so
        // nothing that call logs can mix in.
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Line;
        Assert.Contains("Data/Levels/Lv3", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // Where TryLoad refuses the file, Load still has to give a track that can be driven.
        Assert.NotEmpty(LevelFiles.Load(3).LevelRoads);
    }
}

/*
 * Feeds faulty level data to the game at two depths. The first test calls the loader directly:
 * items that do not fit their road piece are dropped with a warning, while the strict parser
 * rejects the same text. The second plays a whole run on a level with an unknown road type and
 * checks that progress and coins stay put, then that a good level counts again.
 */
using Engine;
using Game.App;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Tables;
using Game.Tests.Core;
using Game.Tests.Run;

namespace Game.Tests.Robustness;

/// <summary>Level files with faults: a level that cannot be built does not count; items that do not fit are left out, not the level.</summary>
public sealed class BrokenLevelTests
{
    /// <summary>
    /// In the first case the car takes the only place on road_F30, so the obstacle is dropped and 1
    /// item stays. In the second road_L takes nothing, so the level loads with 0. In the third only
    /// the obstacle on road_F is kept.
    /// </summary>
    [Theory]
    [InlineData("""[{"road_id":1,"road_type":"road_F30","item_type":"car_single","if_car_lv":2},{"road_id":1,"road_type":"road_F30","item_type":"ob_single"}]""",
        1, "ob_single on road_F30 (road_id 1) left out: road_F30 holds 1")]
    [InlineData("""[{"road_id":1,"road_type":"road_L","item_type":"car_double","if_car_lv":3}]""",
        0, "car_double on road_L (road_id 1) left out: road_L holds no items")]
    [InlineData("""[{"road_id":1,"road_type":"road_U","item_type":"ob_double"},{"road_id":2,"road_type":"road_F","item_type":"ob_double"}]""",
        1, "ob_double on road_U (road_id 1) left out")]
    public void Items_a_piece_cannot_hold_are_left_out_each_with_a_line_and_the_level_is_kept(string units, int placed, string line)
    {
        var (world, log) = TestWorld.New().Start();
        world.Text("Data/Levels/Lv3", units);
        Assert.True(LevelFiles.TryLoad(3, out var level));
        Assert.Equal(placed, level.LevelRoads.Sum(r => r.itemUnits.Count));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("Data/Levels/Lv3: " + line, StringComparison.Ordinal));
        // The content check stays strict: a shipped level must not rely on items being left out.
        Assert.Null(LevelFiles.Parse(units, out _));
    }

    [Fact]
    public void A_level_that_cannot_be_built_is_a_practice_track_with_a_notice_and_is_not_advanced_past()
    {
        using var w = new RunWorld();
        // Registered under the path the loader uses for level 5, so SetUp(5) meets the unknown
        // type road_Q.
        w.World.Resources.Register(TextAsset.FromText(LevelFiles.PathOf(5), """[{"road_id": 1, "road_type": "road_Q", "item_type": "null"}]"""));
        var prefs = PlayerPrefsManager.Instance();
        prefs.CurrentLevel = 5;
        prefs.CurrentShowLevel = 5;
        int coins = prefs.PlayerCoin;
        w.SetUp(5);
        Assert.True(w.Scene.LevelBroken);
        Assert.Contains("level-broken-5", PlayerNotices.Of(w.World).Posted);
        w.Tap();
        w.RunToEnd();
        Assert.Equal(GameState.Finished, w.Play.GameState);
        Assert.Equal((5, 5), (prefs.CurrentLevel, prefs.CurrentShowLevel));
        Assert.Equal(coins, prefs.PlayerCoin);

        // The next set-up of a good level counts again.
        w.UseStraight(6, 2);
        // Set by hand, because the practice run left the level at 5. Reaching 7 afterwards shows
        // that SetUp cleared the broken state.
        prefs.CurrentLevel = 6;
        w.SetUp(6);
        Assert.False(w.Scene.LevelBroken);
        w.Tap();
        w.RunToEnd();
        Assert.Equal(7, prefs.CurrentLevel);
    }
}

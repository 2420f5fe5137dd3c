/*
 * Loads the whole set of shipped levels and tables into a test world and checks rules for single
 * levels as well as rules that only show across the set. LoadAll does the groundwork for each
 * test: it starts the world, fills the table managers, and returns for each level its roads, car
 * row, check result and laid track. The world has to start before Init is called on the managers,
 * since they read their tables from its resources. The tests then go over these records for
 * winnability, geometry, the climb of car levels and the growth in difficulty.
 */
using Engine;
using Game.Core.Checking;
using Game.Core.GameStruct;
using Game.Core.Roads;
using Game.Core.Tables;

namespace Game.Tests.Core;

/// <summary>The levels and tables that ship, read the way the game reads them.</summary>
public class ShippedLevelsTests
{
    /// <summary>
    /// Serves both as the highest car level and as the number of rows in the car table, whose
    /// levels must run from 1 to this without a gap.
    /// </summary>
    private const int CollectionSize = 131;

    /// <summary>
    /// One level with all that is derived from it: Check comes from the roads and the row's start
    /// and target levels, Layout from the roads alone.
    /// </summary>
    private sealed record Shipped(int Lv, List<RoadInfo> Roads, LevelCarInfoUnit Row, LevelCheckResult Check, TrackLayout Layout);

    private static (List<Shipped> Levels, CarPrefabsInfo Cars, CaptureLogSink Log) LoadAll()
    {
        var (_, log) = TestWorld.New().WithShippedResources().Start();
        LevelsMgr.Instance.Init();
        ColorCubeMgr.Instance.Init();
        var cars = GameTables.ReadCarPrefabsInfo();
        var levels = new List<Shipped>();
        for (int lv = 1; lv <= LevelFiles.LevelCount; lv++)
        {
            Assert.True(LevelFiles.TryLoad(lv, out var level), $"Lv{lv}: {string.Join(" / ", log.Lines)}");
            Assert.True(LevelsMgr.Instance.TryGetLvCarInfo(lv, out var row), $"no car row for level {lv}");
            var roads = level.LevelRoads;
            levels.Add(new Shipped(lv, roads, row, LevelCheck.Check(roads, row.init_car_lv, row.final_car_lv), TrackLayout.Lay(roads)));
        }
        return (levels, cars, log);
    }

    [Fact]
    public void Every_level_loads_and_can_be_won_with_three_stars_by_a_clean_run()
    {
        var (levels, _, log) = LoadAll();

        // Catches trouble that was logged as an error without making a load fail.
        Assert.Equal(0, log.ErrorCount);
        Assert.All(levels, l =>
        {
            Assert.True(l.Check.ThreeStars, $"Lv{l.Lv}: best {l.Check.BestCarLv}, target {l.Row.final_car_lv}");
            // The target is the level's true best: three stars mean every chance taken.
            Assert.Equal(l.Row.final_car_lv, l.Check.BestCarLv);
            Assert.Equal(l.Check.Items.Count, l.Check.Plan.Count);
        });
    }

    [Fact]
    public void Every_track_is_continuous_keeps_its_items_on_straight_road_and_never_crosses_itself()
    {
        var (levels, _, _) = LoadAll();

        Assert.All(levels, l =>
        {
            var t = l.Layout;
            Assert.Equal(RoadCatalog.Start, l.Roads[0].road_type);
            Assert.Equal(RoadCatalog.End, l.Roads[^1].road_type);
            for (int i = 1; i < t.Roads.Count; i++)
                Assert.True(System.Numerics.Vector3.Distance(t.Roads[i - 1].EndPosition, t.Roads[i].StartPosition) < 1e-3f, $"Lv{l.Lv} gap before piece {i}");
            Assert.Equal(t.Roads[^1].EndPosition, t.FinishPosition);
            Assert.Equal(t.FinishPosition, t.PathPoints[^1]);
            Assert.Null(t.FindCrossing(runOut: 400));
            Assert.All(t.Items, spot =>
            {
                Assert.Equal(RoadShape.Straight, t.Roads[spot.RoadIndex].Piece.Shape);
                Assert.All(spot.StandPoints, p => Assert.True(t.IsOnRoad(p), $"Lv{l.Lv}: item off the road at {p}"));
            });
            // Items stand at least 30 units (1.5 s) apart along the road, the room the check allows for two taps.
            for (int k = 1; k < t.Items.Count; k++)
            {
                // ItemIndex * ZSpace is an item's distance from the start of its own piece, so on
                // a shared piece the gap is just the difference of the two slots.
                var (a, b) = (t.Items[k - 1], t.Items[k]);
                float gap = RoadCatalog.ZSpace * (b.ItemIndex - (a.RoadIndex == b.RoadIndex ? a.ItemIndex : 0));
                // On different pieces the gap has three parts: b's offset on its piece, what is
                // left of a's piece, and the whole pieces between. With a at slot 2 of a 90 piece,
                // one turn between and b at slot 0, that is 0 + (90 - 60) + 31.42 = 61.42.
                if (a.RoadIndex != b.RoadIndex)
                    gap += t.Roads[a.RoadIndex].Piece.RoadLength - RoadCatalog.ZSpace * a.ItemIndex
                        + t.Roads.Skip(a.RoadIndex + 1).Take(b.RoadIndex - a.RoadIndex - 1).Sum(r => r.Piece.RoadLength);
                Assert.True(gap >= RoadCatalog.ZSpace - 1e-3f, $"Lv{l.Lv}: items {k - 1} and {k} only {gap} apart");
            }
            Assert.All(t.CoinCandidates(), p => Assert.True(t.IsOnRoad(p), $"Lv{l.Lv}: coin off the road at {p}"));
        });
    }

    [Fact]
    public void Car_levels_rise_to_the_whole_collection_and_every_car_that_can_show_has_a_model_row()
    {
        var (levels, cars, _) = LoadAll();

        // Neighbouring levels may share a start or a target; only a fall is an error.
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].Row.final_car_lv >= levels[i - 1].Row.final_car_lv, $"target falls at level {levels[i].Lv}");
            Assert.True(levels[i].Row.init_car_lv >= levels[i - 1].Row.init_car_lv, $"start falls at level {levels[i].Lv}");
        }

        // A player who takes three stars everywhere has reached the top of the collection by the last level;
        // the showroom adds every level up to the highest reached, so nothing in between is missed.
        int reached = 0;
        foreach (var l in levels) reached = Math.Max(reached, l.Check.BestCarLv);
        Assert.Equal(CollectionSize, reached);

        // Levels 127-149 repeat for ever: each starts from its own row, so any repeat is the same level.
        int highest = levels.Max(l => Math.Max(l.Check.HighestCarLv, l.Check.HighestWaitingCarLv));
        // Waiting cars count as well as the player's own, since both are drawn and need a model
        // row.
        Assert.True(highest <= CollectionSize, $"a run can show car level {highest}");
        // Compares the sequences in order, so a missing, doubled or misplaced row fails.
        Assert.Equal(Enumerable.Range(1, CollectionSize), cars.CarUnits.Select(u => u.car_lv));
        Assert.All(cars.CarUnits, u => Assert.False(string.IsNullOrEmpty(u.car_name)));
        Assert.Equal(cars.CarUnits.Count, cars.CarUnits.Select(u => u.car_name).Distinct().Count());
    }

    [Fact]
    public void Later_levels_ask_for_more_taps_at_closer_range_than_the_first_ones()
    {
        var (levels, _, _) = LoadAll();
        var profiles = levels.Select(l => LevelProfile.Of(l.Check, l.Layout)).ToList();
        var early = profiles.Take(30).ToList();
        // Skipping 119 starts the late group at level 120; the early group is levels 1 to 30.
        var late = profiles.Skip(119).ToList();

        Assert.True(late.Average(p => p.TapsPerSecond) > 1.8 * early.Average(p => p.TapsPerSecond), "taps per second");
        Assert.True(late.Average(p => p.ItemRate) > 1.5 * early.Average(p => p.ItemRate), "items per second");
        Assert.True(late.Average(p => p.Items) > 2.5 * early.Average(p => p.Items), "items per level");
        // The added 3 keeps the bar real when the early average is close to zero, where a bare
        // factor would ask for almost nothing: 0.5 early asks for more than 5 late.
        Assert.True(late.Average(p => p.TightSwitches) > 4 * early.Average(p => p.TightSwitches) + 3, "changes of form 30 units after an item");
        Assert.True(late.Average(p => p.Decoys) > 2 * early.Average(p => p.Decoys), "cars to dodge");
        // The first levels teach one form at a time: no obstacle before the third, none of each kind before its level.
        Assert.DoesNotContain(levels.Take(2).SelectMany(l => l.Check.Items), i => i.itemType.IsObstacle());
        Assert.DoesNotContain(levels.Take(3).SelectMany(l => l.Check.Items), i => i.itemType == ItemType.ob_double);
    }

    [Fact]
    public void There_are_enough_cube_colours_for_the_run_out_to_recycle()
    {
        // Called only for its side effect of filling ColorCubeMgr from the shipped table; the
        // returned levels are not needed.
        LoadAll();
        Assert.True(ColorCubeMgr.Instance.Count > 4);
        Assert.All(Enumerable.Range(0, ColorCubeMgr.Instance.Count), i => Assert.Equal(1f, ColorCubeMgr.Instance.GetColor(i).A));
    }
}

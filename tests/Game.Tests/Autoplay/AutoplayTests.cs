using Game.Core.Autoplay;
using Game.Core.Checking;
using Game.Core.Combo;
using Game.Core.GameStruct;
using Game.Tests.Run;

namespace Game.Tests.Autoplay;

/// <summary>The autoplay player: its choices before an item, and real levels played through its taps.</summary>
public class AutoplayTests
{
    private static ItemUnit Car(int lv) => new() { itemType = ItemType.car_single, carLv = lv };
    private static ItemUnit Pair(int lv) => new() { itemType = ItemType.car_double, carLv = lv };
    private static ItemUnit Block(ItemType t) => new() { itemType = t };

    public static TheoryData<string, PlayerCars, ItemUnit[], PlayerCars> Choices => new()
    {
        // Divide before a pair it can absorb, merge before a single of its level.
        { "divide for a pair", PlayerCars.One(3), [Pair(2)], PlayerCars.Two(2, 2) },
        { "merge for a single", PlayerCars.Two(2, 2), [Car(3)], PlayerCars.One(3) },
        // A single obstacle stands in the centre lane (two cars pass it), a double one in the side lanes (one car does).
        { "divide before a single obstacle", PlayerCars.One(3), [Block(ItemType.ob_single)], PlayerCars.Two(2, 2) },
        { "merge before a double obstacle", PlayerCars.Two(2, 2), [Block(ItemType.ob_double)], PlayerCars.One(3) },
        // Looking past the next item: stay divided through a pair that gives nothing, for the pair after it.
        { "look ahead", PlayerCars.Two(2, 2), [Pair(4), Pair(2)], PlayerCars.Two(2, 2) },
        // Nothing to gain: no tap.
        { "keep when nothing is gained", PlayerCars.One(2), [Car(5)], PlayerCars.One(2) },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_policy_meets_each_item_as_a_skilled_player_would(string _, PlayerCars now, ItemUnit[] ahead, PlayerCars expected)
    {
        Assert.Equal(expected, AutoplayPolicy.Arrival(now, ahead, now.TopLv));
    }

    [Fact]
    public void With_no_way_through_the_policy_keeps_driving()
    {
        // A level-1 car cannot divide to pass a single obstacle in the centre lane.
        Assert.Null(AutoplayPolicy.Arrival(PlayerCars.One(1), [Block(ItemType.ob_single)], 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(60)]
    [InlineData(101)]
    [InlineData(149)]
    public void Autoplay_wins_shipped_levels_through_taps(int lv)
    {
        using var run = new RunWorld(5);
        var script = ScriptedRun.Start(run.World, new ScriptedRunSetup { Level = lv, Seed = 5, Autoplay = true });
        run.Host.StepUntil(() => script.Ended, 60 * 300);
        var r = script.Report();

        Assert.Equal("Finished", r.state);
        Assert.True(r.maxCarLv > r.startCarLv, "the car never grew");
        Assert.True(script.GameObject.GetComponent<AutoPlayer>()!.Taps > 1, "the player never tapped after the start");
    }
}

/// <summary>Levels played back to back in one world: nothing but the pools may grow.</summary>
public class BackToBackLevelsTests
{
    [Fact]
    public void Replaying_levels_leaves_the_same_objects_and_no_dead_pool_entries()
    {
        using var run = new RunWorld(5);
        var counts = new List<int>();
        for (int round = 0; round < 3; round++)
        {
            for (int lv = 1; lv <= 3; lv++)
            {
                var script = ScriptedRun.Start(run.World, new ScriptedRunSetup { Level = lv, Seed = lv, Autoplay = true });
                run.Host.StepUntil(() => script.Ended, 60 * 300);
                Assert.Equal("Finished", script.Report().state);
                run.World.Destroy(script.GameObject);
                run.Host.Step();
                counts.Add(AutoplaySession.CountObjects(run.World));
                Assert.All(EffectMgr.Instance!.MergeEffects, e => Assert.True(e.Exists, "a destroyed merge effect is kept in the pool"));
            }
        }
        // The first round fills the pools; the later rounds find everything as the round before left it.
        Assert.Equal(counts.GetRange(3, 3), counts.GetRange(6, 3));
    }
}

/*
 * Checks the level solver and the star rule with short hand-made roads. Check puts its items on
 * one road in the order given, and LevelCheck.Check returns the best level, the plan of merged and
 * divided forms and the fewest taps. Some tests call Choices and Meet directly to look at a single
 * step, and StarRule is tested with plain numbers.
 */
using Game.Core.Checking;
using Game.Core.GameStruct;

namespace Game.Tests.Core;

public class LevelCheckTests
{
    private static ItemUnit Car(ItemType t, int lv) => new() { itemType = t, carLv = lv };
    /// <summary>
    /// With die set to 1 the obstacle is of the destroying kind, not the lowering kind.
    /// </summary>
    private static ItemUnit Ob(ItemType t) => new() { itemType = t, die = 1 };
    private static readonly ItemUnit ObSingle = Ob(ItemType.ob_single);
    private static readonly ItemUnit ObDouble = Ob(ItemType.ob_double);

    private static LevelCheckResult Check(int init, int final, params ItemUnit[] items) =>
        LevelCheck.Check([new RoadInfo { road_id = 1, road_type = "road_F120", itemUnits = items.ToList() }], init, final);

    /// <summary>
    /// The level 2 car divides into two of level 1, which meet the pair and become 2 and 2. Merging
    /// gives 3, and the waiting 3 makes it 4, after two taps.
    /// </summary>
    [Fact]
    public void Divide_take_a_pair_then_merge_for_a_single()
    {
        var r = Check(2, 4, Car(ItemType.car_double, 1), Car(ItemType.car_single, 3));

        Assert.True(r.ThreeStars);
        Assert.Equal(4, r.BestCarLv);
        Assert.Equal([CarForm.Divided, CarForm.Merged], r.Plan);
        Assert.Equal(2, r.FewestTaps);
    }

    /// <summary>
    /// One tap divides 3 into 2 and 2, and the pair raises both to 3. The finish joins them into 4
    /// without a further tap.
    /// </summary>
    [Fact]
    public void The_finish_merges_two_cars_and_that_merge_counts()
    {
        var r = Check(3, 4, Car(ItemType.car_double, 2));
        Assert.Equal(4, r.BestCarLv);
        Assert.Equal(1, r.FewestTaps);
    }

    [Theory]
    [InlineData(1, 0)] // a car of level 1 cannot divide to pass a centre block
    [InlineData(2, 2)]
    public void A_centre_block_needs_two_cars(int init, int best)
    {
        var r = Check(init, init, ObSingle);
        Assert.Equal(best, r.BestCarLv);
        Assert.Equal(best > 0, r.ThreeStars);
    }

    /// <summary>
    /// In the last check the level 1 car first merges with the waiting car to level 2. It can then
    /// pass the side blocks as one car and still divide for the centre block.
    /// </summary>
    [Fact]
    public void Side_blocks_need_one_car_and_blocks_on_both_forms_cannot_be_passed()
    {
        Assert.Equal([CarForm.Merged], Check(3, 3, ObDouble).Plan);
        var r = Check(3, 3, ObSingle, ObDouble, ObSingle);
        Assert.Equal([CarForm.Divided, CarForm.Merged, CarForm.Divided], r.Plan);
        Assert.Equal(3, r.FewestTaps);
        Assert.False(Check(1, 1, ObDouble, ObSingle).ThreeStars);
        Assert.True(Check(1, 2, Car(ItemType.car_single, 1), ObDouble, ObSingle).ThreeStars);
    }

    /// <summary>
    /// The car stays at 5 past the first three items and takes only the last one, reaching 6 with
    /// no tap.
    /// </summary>
    [Fact]
    public void Cars_of_another_level_are_knocked_away_and_change_nothing()
    {
        var r = Check(5, 6, Car(ItemType.car_single, 4), Car(ItemType.car_double, 5), Car(ItemType.car_single, 6), Car(ItemType.car_single, 5));
        Assert.Equal(6, r.BestCarLv);
        Assert.Equal(0, r.FewestTaps);
    }

    /// <summary>
    /// Merging 7 and 2 gives 2 + 1 = 3 for one tap, and dividing that gives 2 and 2 for a second.
    /// When the uneven cars meet a pair of level 2, only the side with the 2 rises.
    /// </summary>
    [Fact]
    public void Uneven_side_cars_merge_into_the_lower_plus_one()
    {
        var twoSeven = PlayerCars.Two(7, 2);
        Assert.Equal(3, twoSeven.MergedLv);
        Assert.Contains(LevelCheck.Choices(twoSeven, 7), c => c.Cars == PlayerCars.One(3) && c.Taps == 1);
        Assert.Contains(LevelCheck.Choices(twoSeven, 7), c => c.Cars == PlayerCars.Two(2, 2) && c.Taps == 2);
        Assert.Equal(PlayerCars.Two(7, 3), LevelCheck.Meet(twoSeven, Car(ItemType.car_double, 2)));
    }

    [Fact]
    public void The_highest_car_level_counts_runs_that_scrape_lowering_obstacles()
    {
        // Every obstacle destroying: no run finishes. Lowering: the car survives at 1 and shows 2 first.
        var r = Check(2, 2, Car(ItemType.car_double, 9), ObSingle, ObSingle);
        Assert.Equal(2, r.BestCarLv);
        // A lone level 1 car cannot divide, so no run finishes and the best is 0. The highest
        // level still counts the run that scrapes through at 1.
        var stuck = Check(1, 1, ObSingle);
        Assert.Equal(0, stuck.BestCarLv);
        Assert.Equal(1, stuck.HighestCarLv);
        Assert.Equal(9, r.HighestWaitingCarLv);
    }

    [Theory]
    [InlineData(2, 9, 5)]   // an odd sum is truncated, not rounded up
    [InlineData(2, 4, 3)]
    [InlineData(1, 2, 1)]   // the middle can be the start itself
    [InlineData(3, 3, 3)]
    [InlineData(5, 12, 8)]
    [InlineData(10, 131, 70)]
    public void The_two_star_level_is_the_truncated_mean_of_start_and_target(int s, int f, int middle) =>
        Assert.Equal(middle, StarRule.Middle(s, f));

    /// <summary>
    /// The target is tested first, then the middle, then the start. For 2 and 9 the middle is 5, so
    /// 9 or more gives three stars, 5 to 8 two, 2 to 4 one, and less than 2 none.
    /// </summary>
    [Theory]
    [InlineData(2, 9, 9, 3)]
    [InlineData(2, 9, 12, 3)]
    [InlineData(2, 9, 8, 2)]
    [InlineData(2, 9, 5, 2)]
    [InlineData(2, 9, 4, 1)]
    [InlineData(2, 9, 2, 1)]
    [InlineData(2, 9, 1, 0)]
    [InlineData(5, 12, 8, 2)]
    [InlineData(5, 12, 7, 1)]
    [InlineData(1, 2, 1, 2)] // the middle is the start: reaching it is two stars
    [InlineData(3, 3, 3, 3)]
    public void Stars_grade_the_highest_car_level_against_start_middle_and_target(int s, int f, int reached, int stars) =>
        Assert.Equal(stars, StarRule.Stars(s, f, reached));
}

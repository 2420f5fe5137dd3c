using ContentBuilder.Levels;
using Game.Core.Checking;
using Game.Core.GameStruct;
using Game.Core.Roads;

namespace Game.Tests.Core;

/// <summary>The fuel the builder expects a run along the route to pick up, and the rush it buys.</summary>
public class RouteFuelTests
{
    private static RoadInfo Road(string type, params ItemUnit[] items)
    {
        var r = new RoadInfo { road_type = type };
        r.itemUnits.AddRange(items);
        return r;
    }

    private static ItemUnit Pair(int lv) => new() { itemType = ItemType.car_double, carLv = lv };

    public static TheoryData<string, RoadInfo[], CarForm[], double, double> Tracks => new()
    {
        // A turn's seven inner markers are one row: one car takes seven coins or none.
        { "turn, one car", [Road(RoadCatalog.Start), Road(RoadCatalog.Left), Road(RoadCatalog.End)], [], 3.5, 3.5 },
        // A hill's nine inner markers are two rows (eight, then one), drawn apart.
        { "hill, one car", [Road(RoadCatalog.Start), Road(RoadCatalog.Up), Road(RoadCatalog.End)], [], 4.5, Math.Sqrt(16 + 0.25) },
        // Two cars from before the first item: the row after it (five places) and the turn count both side lines.
        { "row and turn, two cars", [Road(RoadCatalog.Start), Road(RoadCatalog.Straight60, Pair(1), Pair(2)), Road(RoadCatalog.Right), Road(RoadCatalog.End)],
            [CarForm.Divided, CarForm.Divided], 5 + 7, Math.Sqrt(25 + 49) },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_row_is_worth_its_centre_coins_to_one_car_or_both_side_lines_to_two_at_even_odds(string track, RoadInfo[] roads, CarForm[] forms, double mean, double spread)
    {
        var fuel = RouteFuel.Of(roads, forms);
        Assert.True(Math.Abs(fuel.Mean - mean) < 1e-9 && Math.Abs(fuel.Spread - spread) < 1e-9, $"{track}: {fuel}");
    }

    [Fact]
    public void The_rush_model_follows_the_rules_and_gives_the_least_fuel_for_a_distance()
    {
        Assert.Equal(3.8f, RushModel.Distance(0, 1), 3); // no fuel: 19 steps of a slowing car
        int fuel = RushModel.FuelFor(30, 4);
        Assert.Equal(31, fuel);
        Assert.True(RushModel.Distance(fuel - 1, 4) < 30 && RushModel.Distance(fuel, 4) >= 30);
        // A higher car rushes longer on the same fuel.
        Assert.True(RushModel.FuelFor(30, 131) < RushModel.FuelFor(30, 4) / 4);
    }
}

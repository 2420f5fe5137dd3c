using Game.UI.Screens;

namespace Game.Tests.UI;

/// <summary>The "Fuel +N%" readout of a near miss.</summary>
public class FuelBonusTextTests
{
    /// <summary>Every bonus the default tunables give (perfect 5 %, unbelievable 15 %, 2 % a combo, combos 0–30), summed as the run sums them.</summary>
    public static TheoryData<int, int> DefaultBonuses()
    {
        var data = new TheoryData<int, int>();
        foreach (int basePercent in new[] { 5, 15 })
            for (int combos = 0; combos <= 30; combos++)
                data.Add(basePercent, combos);
        return data;
    }

    [Theory]
    [MemberData(nameof(DefaultBonuses))]
    public void Every_default_bonus_shows_its_whole_percent(int basePercent, int combos)
    {
        float bonus = (basePercent == 5 ? 0.05f : 0.15f) + 0.02f * combos;
        Assert.Equal(basePercent + 2 * combos, PlayRate.FuelPercent(bonus));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.0099f, 0)]
    [InlineData(0.1499f, 14)]
    [InlineData(0.14999999f, 15)]
    [InlineData(0.155f, 15)]
    [InlineData(0.29f, 29)]
    [InlineData(1.99999f, 200)]
    public void Bonuses_between_whole_percents_are_floored_after_rounding_to_a_ten_thousandth(float bonus, int percent) =>
        Assert.Equal(percent, PlayRate.FuelPercent(bonus));
}

using Game.Core;

namespace Game.Tests.Run;

/// <summary>Real levels played headless by tap scripts.</summary>
public class PlayedLevelsTests
{
    [Fact]
    public void Level_one_is_won_with_three_stars_by_its_plan()
    {
        using var run = new RunWorld();
        run.PlayByPlan(1);

        Assert.Equal(GameState.Finished, run.Play.GameState);
        Assert.Equal(run.Play.FinalCarLv, run.Play.LvMaxCarLv);
        Assert.True(run.Play.TouchedCoinCount > 0, "no coins picked up");
        Assert.Equal(run.Play.TouchedCoinCount, run.Play.TouchedOilCount);
        Assert.Empty(run.RunErrors);
    }
}

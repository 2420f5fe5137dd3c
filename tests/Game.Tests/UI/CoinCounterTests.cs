using Engine.UI;
using Game.App;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.UI;

/// <summary>The player's coins on the start and completed screens.</summary>
public sealed class CoinCounterTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private string Shown(string tag) => _ui.Find(tag, "PlayerCoinText").GetComponent<Text>()!.Value;

    [Fact]
    public void The_start_screen_shows_the_stored_coins_and_follows_them()
    {
        _ui.Game.Prefs.PlayerCoin = 120;
        UIManager.ShowUI(UITagType.UIStart);
        _ui.Host.Step();
        Assert.Equal("120", Shown(UITagType.UIStart));

        _ui.Game.Prefs.PlayerCoin = 157;
        _ui.Host.Step();
        Assert.Equal("157", Shown(UITagType.UIStart));
    }

    /// <summary>(coins stored after the run, coins the run won, amount shown first, count-up steps).</summary>
    [Theory]
    [InlineData(50, 17, 33, 17)]    // +1 a step below 25 coins
    [InlineData(300, 100, 200, 25)] // +4 (a 25th) a step
    [InlineData(130, 30, 100, 30)]  // +1 (30 / 25 in whole numbers) a step
    [InlineData(101, 51, 50, 26)]   // +2 a step, the last one capped at the total
    [InlineData(40, 0, 40, 0)]      // nothing won: no count-up
    [InlineData(20, 60, 0, 10)]     // fewer stored than won (spent meanwhile): from 0, +2 a step
    public void The_completed_screen_counts_the_total_up_by_the_coins_won_one_pulse_a_step(int stored, int won, int first, int steps)
    {
        _ui.Game.Prefs.PlayerCoin = stored;
        _ui.Run.TouchedCoinCount = won;
        UIManager.ShowUI(UITagType.UIFinishTop);
        UIManager.ShowUI(UITagType.UICompleted);
        var coin = _ui.Find(UITagType.UICompleted, "PlayerCoin").GetComponent<PlayerCoin>()!;
        var bg = _ui.Find(UITagType.UICompleted, "PlayerCoinBG").Transform;
        int pulses = 0;
        float widest = 1f;
        coin.Pulsed += () => pulses++;
        _ui.Host.Step();
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(UITagType.UICompleted));

        var seen = new List<int>();
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            _ui.Host.Step();
            widest = Math.Max(widest, bg.LocalScale.X);
            if (seen.Count == 0 || seen[^1] != coin.CurShowCoin) seen.Add(coin.CurShowCoin);
        }

        Assert.Equal(steps, pulses);
        Assert.Equal(stored, coin.CurShowCoin);
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(UITagType.UICompleted));
        Assert.True(seen.SequenceEqual(seen.Order()), "the count only goes up");
        Assert.Equal(steps > 0 ? 1.1f : 1f, widest, 2);
        Assert.Equal(1f, bg.LocalScale.X, 3);
    }
}

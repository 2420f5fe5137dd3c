namespace Game.App;

/// <summary>The calendar clock the game reads (local time). Tests set <see cref="LocalNow"/> to walk through days and weeks.</summary>
public sealed class GameClock
{
    public static GameClock Instance => GameRoot.Singleton<GameClock>();

    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    public DateTime Now => LocalNow();
}

using Engine;
using Game.Analytics;
using Game.App;

namespace Game.Ads;

/// <summary>
/// Asks for an app-open ad when the player comes back after five minutes or more away: the local
/// time is noted when the application is paused and compared when it resumes.
/// </summary>
public sealed class AppLovinOpenAdMgr : Component
{
    /// <summary>Whole seconds away that earn an app-open ad.</summary>
    public const int AwaySeconds = 300;

    /// <summary>When the application was paused, on the game's calendar clock; null while it runs.</summary>
    public GameTime? LostFocusTime { get; private set; }

    protected override void OnAppPause(bool paused)
    {
        if (paused)
        {
            LostFocusTime = new GameTime();
            return;
        }
        if (LostFocusTime is not { } lost) return;
        LostFocusTime = null;
        long away = (long)Math.Floor(new GameTime().GetTimeSpaceSecond(lost));
        if (away >= AwaySeconds) GameContext.Of(World).Singleton<AppOpenManager>().ShowAdIfReady();
    }
}

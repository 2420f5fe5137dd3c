using Engine;
using Game.Analytics;
using Game.App;

namespace Game.Shell;

/// <summary>
/// App-wide services of the main scene: the login bookkeeping on the first frame, the minutes
/// played (counted on game time, reported once per whole minute) and the no-network watcher.
/// </summary>
public sealed class AppInit : Component
{
    public const string NoNetworkTag = "UINoNetwork";

    public static AppInit? Instance => GameContext.Find<AppInit>();

    /// <summary>Seconds counted towards the next whole minute.</summary>
    public float GamePassedTime { get; set; }

    /// <summary>The panel manager; until it is bound the watcher has nothing to open.</summary>
    public IPanelAccess? Panels { get; set; }

    /// <summary>Whole minutes played in the main scene over all launches.</summary>
    public static int RecordedMinutes
    {
        get => GameRoot.World.Store.GetInt("RecordedMinutes", 0);
        set => GameRoot.World.Store.SetInt("RecordedMinutes", value);
    }

    // The level and colour tables are read by the run's scene builder as the main scene is made.
    protected override void OnCreate()
    {
        _context = GameContext.Of(World);
        _context.Register(this);
    }

    private GameContext _context = null!;
    private GameEventMgr? _events;

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    protected override void OnStart() => _context.Singleton<GameTimeMgr>().LoginGame();

    protected override void OnFrame()
    {
        // Time in the game at its own pace: a replay watched at x4 or skipped through is not four minutes played.
        GamePassedTime += World.Time.UnscaledDeltaTime;
        if (GamePassedTime < 60f) return;
        // The part above the minute is dropped: the count starts again at 0.
        GamePassedTime = 0f;
        int minutes = World.Store.GetInt("RecordedMinutes", 0) + 1;
        World.Store.SetInt("RecordedMinutes", minutes);
        (_events ??= _context.Singleton<GameEventMgr>()).PlayerPlayedTime(minutes);
    }

    protected override void OnAfterFrame()
    {
        // After everyone's per-frame work, so a panel closed by hand this frame while offline comes straight back.
        if (Panels == null || World.Device.Reachability != NetworkReachability.NotReachable) return;
        if (!Panels.IsUIActiveByTag(NoNetworkTag)) Panels.ShowUI(NoNetworkTag);
    }
}

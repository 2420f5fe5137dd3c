using Engine;
using Game.App;
using Game.Ports;

namespace Game.Shell;

/// <summary>
/// The composition root's bindings: the one place that decides which subsystem stands behind each
/// port. A subsystem not built yet is its named null object (it logs its first call once); when
/// the subsystem lands, its line here changes and nothing else does.
/// </summary>
public static class GameBindings
{
    /// <summary>Everything a new world is bound with: the foundation's hooks, then every subsystem port.</summary>
    public static void Bind(World world)
    {
        BindHooks(world);
        BindSubsystems(world);
    }

    /// <summary>The foundation's events, to the subsystems that follow them (the foundation knows none of them).</summary>
    public static void BindHooks(World world)
    {
        var context = GameContext.Of(world);
        var prefs = context.Singleton<PlayerPrefsManager>();
        prefs.AdValueChanged += points => context.Singleton<Analytics.GameEventMgr>().ReportAdValue(points);
        prefs.DeviceLanguageCode = () => (int)I18n.DeviceLanguage.Of(world.Device);
        // The ranges of stored values that the foundation cannot know by itself.
        prefs.LevelCount = Core.Tables.LevelFiles.LevelCount;
        prefs.HighestCarLevel = () => Core.Cars.CarPrefabMgr.Instance?.MaxCarLv ?? 0;
        prefs.LanguageCodeCount = Enum.GetValues<I18n.LanguageCode>().Length;
    }

    /// <summary>Binds every subsystem port of <paramref name="world"/>; called once as the world is made.</summary>
    public static void BindSubsystems(World world)
    {
        // 3D labels (car tags, distance marks, showroom tags) in the interface's own outlined font.
        TextPictures.Of(world).Source = new Engine.UI.ShapedTextPictures(Engine.UI.TextEngine.Of(world));
        var ports = GamePorts.Of(world);
        ports.Ads = Ads.AdsSubsystem.Install(world);
        ports.Showroom = new Collection.ShowroomPort(world);
        // The facade takes its client now rather than making it in the frame a run ends (scripted
        // runs never pass the start scene that otherwise makes it first).
        var leaderboard = Rank.DatabaseMgr.Of(world);
        leaderboard.Client = GameContext.Of(world).Singleton<Rank.MySqlConnectMgr>();
        ports.Leaderboard = leaderboard;
    }
}

using Engine;
using Game.Ports;

namespace Game.App;

/// <summary>
/// The composition root's bindings: the one place that decides which subsystem stands behind each
/// port. A subsystem not built yet is its named null object (it logs its first call once); when
/// the subsystem lands, its line here changes and nothing else does.
/// </summary>
public static class GameBindings
{
    /// <summary>Binds every subsystem port of <paramref name="world"/>; called once as the world is made.</summary>
    public static void BindSubsystems(World world)
    {
        var ports = GamePorts.Of(world);
        ports.Ads = Ads.AdsSubsystem.Install(world);
        ports.Showroom = new Collection.ShowroomPort(world);
        ports.Leaderboard = Rank.DatabaseMgr.Of(world);
    }
}

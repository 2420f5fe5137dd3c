using Engine;
using Game.App;
using Game.Ports;

namespace Game.Collection;

/// <summary>
/// The showroom behind its port: the end of a run stores the newly reached car levels in the
/// layout, and the result screens' retry and home put them into the scene at once. The layout is
/// stored even where the main scene has no showroom, so no discovered car is lost.
/// </summary>
public sealed class ShowroomPort(World world) : IShowroomAccess
{
    private CarsStandSceneMgr? Scene => GameContext.Of(world).Get<CarsStandSceneMgr>();

    public void AddCarInfo(IReadOnlyList<int> carLevels)
    {
        if (Scene is { } scene)
        {
            scene.AddCarInfo(carLevels);
            return;
        }
        var info = CarStandInfoMgr.Instance();
        info.Init();
        info.AddCars(carLevels);
    }

    public void PrepareForCars(int cars) => CarStandInfoMgr.Instance().Prepare(cars);

    public void AddCarDirectly(IReadOnlyList<int> carLvs)
    {
        if (Scene is { } scene) scene.AddCarDirectly(carLvs);
        else if (carLvs.Count > 0) world.Log.Error($"No showroom in the scene: {carLvs.Count} cars stay stored and appear at the next start");
    }
}

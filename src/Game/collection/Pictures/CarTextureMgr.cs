using Engine;
using Engine.UI;
using Game.App;
using Game.Core.Cars;
using Game.Core.GameStruct;
using Game.Core.Tables;

namespace Game.Collection;

/// <summary>
/// Flat pictures of cars by car level for the collection screens, kept once found (a missing one
/// too). A packaged picture "Sprites/CarTexture/" + car name wins; otherwise the showroom's studio
/// draws the car's own model. Main thread only.
/// </summary>
public sealed class CarTextureMgr
{
    public const string Folder = "Sprites/CarTexture/";

    private readonly Dictionary<int, Sprite?> _cache = new();

    public static CarTextureMgr Instance() => GameRoot.Singleton<CarTextureMgr>();

    /// <summary>The picture of the car of level <paramref name="clv"/>, or null when there is none (logged once).</summary>
    public Sprite? GetCarSprite(int clv)
    {
        if (_cache.TryGetValue(clv, out var known)) return known;
        var world = GameRoot.World;
        var name = CarPrefabMgr.Instance?.CarPrefabsInfo.GetCarName(clv) ?? GameTables.ReadCarPrefabsInfo().GetCarName(clv);
        Sprite? sprite = null;
        if (name != null)
        {
            var path = Folder + name;
            sprite = world.Resources.Exists<ImageAsset>(path)
                ? SpriteLibrary.Of(world).Get(path)
                : CarPortraitStudio.Instance?.Portrait(name);
        }
        if (sprite == null) world.Log.Error($"No car picture for car level {clv} ({Folder}{name ?? "?"})");
        _cache[clv] = sprite;
        return sprite;
    }
}

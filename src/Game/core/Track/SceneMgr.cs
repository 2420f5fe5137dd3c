using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Cars;
using Game.Core.Combo;
using Game.Core.Common;
using Game.Core.Content;
using Game.Core.GameStruct;
using Game.Core.Pickups;
using Game.Core.Tables;

namespace Game.Core.Track;

/// <summary>
/// Turns a level into a drivable track: road pieces end to end, the centre-line path, the waiting
/// cars and obstacles, the coins, the arrows and the finish. Everything a level creates lives under
/// <see cref="Content"/>; coins and arrows are pooled outside it.
/// </summary>
public sealed class SceneMgr : Component
{
    /// <summary>Distance between consecutive items of one piece.</summary>
    public const float ZSpace = 30f;

    private static readonly float[] CoinOffsets = [6, 10, 14, 18, 22];

    public static SceneMgr? Instance => GameContext.Find<SceneMgr>();

    public List<RoadObject> RoadsPrefab = [];
    public RoadArrowMgr? ArrowMgr;
    public RoadCoins? RoadCoins;
    public GameObject? EndTrigger;
    public GameObject? CameraObj;

    public GameObject? Content { get; private set; }

    public List<Vector3> PathPoints { get; } = [];

    public float PathLength { get; private set; }

    public int LevelLv { get; private set; }

    public Vector3 JoinPosition { get; private set; }

    public Vector3 JoinForward { get; private set; } = Vector3.UnitZ;

    /// <summary>A new list holding a copy of the track's centre line.</summary>
    public List<Vector3> Path => [.. PathPoints];

    // Resolved when made: the run's random draws; the context for the managers made after the track
    // (the car and obstacle pools, the effects, the colour cubes).
    private GameContext _context = null!;
    private RunRandom _random = null!;

    protected override void OnCreate()
    {
        _context = GameContext.Of(World);
        _random = _context.Singleton<RunRandom>();
        _context.Register(this);
    }

    protected override void OnDestroy() => _context.Unregister(this);

    /// <summary>True when the level could not be loaded and the stand-in track was built in its place.</summary>
    public bool LevelBroken { get; private set; }

    /// <summary>
    /// Reads level <paramref name="lv"/> and builds it. A level that cannot be loaded is replaced by
    /// the stand-in track (after a logged error), and the player is told that it does not count.
    /// </summary>
    public void LoadLv(int lv)
    {
        var level = LevelFiles.Load(lv, out bool standIn);
        LevelLv = lv;
        LevelBroken = standIn;
        if (standIn) PlayerNotices.Of(World).Post(PlayerNotices.LevelBroken(lv));
        Init(level);
    }

    /// <summary>Builds the whole track for <paramref name="lvInfo"/> before returning.</summary>
    public void Init(Level lvInfo)
    {
        DestroyScene();
        Content = World.CreateObject("Content", Transform);
        Content.Transform.LocalPosition = Vector3.Zero;
        Content.Transform.LocalRotation = Quaternion.Identity;
        RoadCoins?.InitCoins();
        ArrowMgr?.Init();
        PathPoints.Clear();
        PathLength = 0;
        JoinPosition = Vector3.Zero;
        JoinForward = Vector3.UnitZ;
        CreateScene(lvInfo.LevelRoads);
        ArrowMgr?.LoadArrow(Path, PathLength);
        PreloadMeshes();
    }

    private bool _templatesPreloaded;

    /// <summary>
    /// Has every mesh this level can show uploaded before its first frame: the track, and once per
    /// world every car model (a car changing level swaps its model in), obstacle, pick-up and effect.
    /// Otherwise the frame that first shows one pays for its upload.
    /// </summary>
    private void PreloadMeshes()
    {
        var registry = RenderRegistry.Of(World);
        if (Content != null) registry.Preload(Content);
        if (_templatesPreloaded) return;
        _templatesPreloaded = true;
        foreach (var folder in PreloadFolders)
            foreach (var template in World.Resources.LoadAll<Template>(folder)) registry.Preload(template.Prototype);
    }

    private static readonly string[] PreloadFolders = [CarPrefabMgr.Folder, "ObstaclePrefab", "Run", "Effects"];

    /// <summary>Destroys the current level's container, if any.</summary>
    public void DestroyScene()
    {
        // Pooled merge effects may be playing on a car of this level: park them first, or they die with it.
        _context.Get<EffectMgr>()?.HideAllEffect();
        if (Content != null && Content.Exists) World.DestroyImmediate(Content);
        Content = null;
    }

    public void ShowCamera() => CameraObj?.SetActive(true);

    public void HideCamera() => CameraObj?.SetActive(false);

    private void CreateScene(List<RoadInfo> roadInfos)
    {
        var content = Content!.Transform;
        for (int i = 0; i < roadInfos.Count; i++)
        {
            var info = roadInfos[i];
            var prefab = RoadsPrefab.FirstOrDefault(r => r.road_type == info.road_type);
            if (prefab == null)
            {
                World.Log.Error($"Level {LevelLv}: no road template for road_type '{info.road_type}' (road_id {info.road_id}); piece left out");
                continue;
            }
            var road = prefab.CreateCopy(content);
            road.Transform.Position = JoinPosition;
            road.Transform.Rotation = Rotations.LookRotation(JoinForward, Vector3.UnitY);
            if (road.points_trf.Count == 0)
            {
                World.Log.Error($"Road template '{info.road_type}' has no markers; piece left out");
                continue;
            }
            PathPoints.AddRange(road.PathPoints(i == roadInfos.Count - 1));
            PathLength += road.road_length;
            JoinPosition = road.EndPosition;
            JoinForward = road.EndForward;
            PlaceItems(road, info, content);
            if (info.road_type is "road_D" or "road_U" or "road_L" or "road_R") LoadCoins(road.points_content!);
        }
        if (EndTrigger != null)
        {
            EndTrigger.Transform.Rotation = Rotations.LookRotation(JoinForward, Vector3.UnitY);
            EndTrigger.Transform.Position = JoinPosition;
        }
        _context.Get<ColorCubes>()?.Init();
    }

    private void PlaceItems(RoadObject road, RoadInfo info, Transform content)
    {
        var f = road.EndForward;
        var s = road.StartPosition;
        var o = 3.5f * new Vector3(-f.Z, 0, f.X);
        var facing = Rotations.LookRotation(f, Vector3.UnitY);
        var random = _random;
        var cars = _context.Get<CarPrefabMgr>();
        var obstacles = _context.Get<ObstaclePrefabMgr>();
        for (int k = 0; k < info.itemUnits.Count; k++)
        {
            var item = info.itemUnits[k];
            float g = ZSpace * k;
            var m = s + g * f;
            switch (item.itemType)
            {
                case ItemType.car_single:
                    Place(cars?.GetWaitingCarObj(item.carLv, content), m, facing);
                    break;
                case ItemType.car_double:
                    Place(cars?.GetWaitingCarObj(item.carLv, content), m + o, facing);
                    Place(cars?.GetWaitingCarObj(item.carLv, content), m - o, facing);
                    break;
                case ItemType.ob_single:
                case ItemType.ob_double:
                {
                    bool die = (int)random.Range(0f, 1.99f) == 1;
                    var ob = item.itemType == ItemType.ob_single
                        ? obstacles?.GetObstacleObjSingle(content, die)
                        : obstacles?.GetObstacleObjDouble(content, die);
                    Place(ob, m + new Vector3(0, 0.1f, 0), facing);
                    break;
                }
            }
            if (k == info.itemUnits.Count - 1 || RoadCoins == null) continue;
            float r = random.Range(0f, 1f);
            foreach (var offset in CoinOffsets)
            {
                var p = s + (g + offset) * f;
                if (r <= 0.5f)
                {
                    RoadCoins.LoadCoin(p + o, Vector3.Zero);
                    RoadCoins.LoadCoin(p - o, Vector3.Zero);
                }
                else
                {
                    RoadCoins.LoadCoin(p, Vector3.Zero);
                }
            }
        }
    }

    private static void Place(GameObject? go, Vector3 position, Quaternion rotation)
    {
        if (go == null) return;
        go.Transform.SetPositionAndRotation(position, rotation);
        // Drawn or skipped as one: out of sight, its parts are not even tested.
        if (go.GetComponent<RenderCell>() == null) go.AddComponent<RenderCell>();
    }

    /// <summary>Coins along a piece's markers, skipping the first and the last; the pattern may change every 8 markers.</summary>
    public void LoadCoins(GameObject pcontent)
    {
        if (RoadCoins == null) return;
        float r = _random.Range(0f, 1f);
        var markers = pcontent.Transform.Children;
        for (int i = 1; i <= markers.Count - 2; i++)
        {
            var marker = markers[i];
            if (r >= 0.5f)
            {
                RoadCoins.LoadCoin(marker.Position, marker.EulerAngles);
            }
            else
            {
                RoadCoins.LoadCoin(marker.Position - 3.5f * marker.Right, marker.EulerAngles);
                RoadCoins.LoadCoin(marker.Position + 3.5f * marker.Right, marker.EulerAngles);
            }
            if (i % 8 == 0) r = _random.Range(0f, 1f);
        }
    }
}

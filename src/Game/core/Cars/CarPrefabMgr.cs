using System.Globalization;
using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Tables;

namespace Game.Core.Cars;

/// <summary>Makes the player's car models, the waiting cars and the showroom models from the "AllCars" templates.</summary>
public sealed class CarPrefabMgr : Component
{
    public const string Folder = "AllCars";

    /// <summary>Where a car's level label floats, in the car's space.</summary>
    public static readonly Vector3 LabelPosition = new(0, 2, -1);

    public static CarPrefabMgr? Instance => GameContext.Find<CarPrefabMgr>();

    public Template? LvTextPrefab;
    public List<Template> CarPrefabs = [];
    public CarPrefabsInfo CarPrefabsInfo = new();

    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);
    private CarModelPool? _models;
    private WaitingCarPool? _waitingCars;

    protected override void OnCreate()
    {
        GameContext.Of(World).Register(this);
        CarPrefabs = World.Resources.LoadAll<Template>(Folder);
        CarPrefabsInfo = GameTables.ReadCarPrefabsInfo();
        foreach (var t in CarPrefabs) _byName.TryAdd(t.Name, t);
        var holder = World.CreateObject("SpareCarModels", Transform);
        holder.SetActive(false);
        _models = new CarModelPool(holder, MakeGameCar);
        var waitingHolder = World.CreateObject("SpareWaitingCars", Transform);
        waitingHolder.SetActive(false);
        _waitingCars = new WaitingCarPool(waitingHolder, MakeWaitingCar);
    }

    /// <summary>The spare models of the player's car.</summary>
    public CarModelPool Models => _models ?? throw new InvalidOperationException("CarPrefabMgr is not created yet.");

    /// <summary>The spare waiting cars that cars changing level in play are taken from.</summary>
    public WaitingCarPool WaitingCars => _waitingCars ?? throw new InvalidOperationException("CarPrefabMgr is not created yet.");

    /// <summary>
    /// Makes the player's car models a run in a level can need before it starts: every level from
    /// two below the lowest of the start car and the waiting cars to two above the highest (an
    /// absorbed car and a merge each add one). Levels outside still work, with a model made on the spot.
    /// </summary>
    public void PrepareRun(int startCarLv, Transform? track)
    {
        int lo = startCarLv, hi = startCarLv, waitingLo = int.MaxValue, waitingHi = 0;
        _waitingScratch.Clear();
        track?.GameObject.GetComponentsInChildren(_waitingScratch, includeInactive: true);
        foreach (var w in _waitingScratch)
        {
            lo = Math.Min(lo, w.CarLv);
            hi = Math.Max(hi, w.CarLv);
            waitingLo = Math.Min(waitingLo, w.CarLv);
            waitingHi = Math.Max(waitingHi, w.CarLv);
        }
        Models.Fill(lo - 2, Clamp(hi + 2));
        // The waiting cars' labels are drawn now, not in the frame a car first comes into sight.
        foreach (var w in _waitingScratch) ShareLabel(w);
        int waiting = _waitingScratch.Count;
        _waitingScratch.Clear();

        // Waiting cars fuse upwards; a lowering obstacle can walk one down to level 1. Their spares
        // are made a few a frame while the run waits for its start tap, the rest at the tap.
        if (waitingHi == 0) WaitingCars.Plan(1, 0);
        else if (HasLoweringObstacle(track)) WaitingCars.Plan(1, Clamp(waitingHi + 2), ShareLabel, Math.Min(waiting, MoreAtLevelOne));
        else WaitingCars.Plan(waitingLo, Clamp(waitingHi + 2), ShareLabel);
    }

    /// <summary>Spares of level 1 beyond the others' two, one per waiting car up to this: every chain down to 1 leaves its car there.</summary>
    public const int MoreAtLevelOne = 8;

    /// <summary>Spare waiting cars made in a physics step while a run waits to start (about a millisecond's worth).</summary>
    public const int SparesPerStep = 6;

    // The run controller, made after this: resolved once it starts.
    private IRunController? _run;

    protected override void OnStart() => _run = GameContext.Of(World).Singleton<PlayerMoveMgr>().RunController;

    /// <summary>On steps, not frames: which spares exist when the run starts depends on the steps waited, not the frame rate.</summary>
    protected override void OnFixedStep()
    {
        if (WaitingCars.Pending && _run?.GameState == GameState.WaitingToStart) WaitingCars.FillSome(SparesPerStep);
    }

    /// <summary>The run starts: the spare waiting cars not made yet are made now.</summary>
    public void StartRun() => WaitingCars.FillRest();

    private readonly List<WaitingCar> _waitingScratch = [];
    private readonly List<ObstacleObject> _obstacleScratch = [];

    private bool HasLoweringObstacle(Transform? track)
    {
        _obstacleScratch.Clear();
        track?.GameObject.GetComponentsInChildren(_obstacleScratch, includeInactive: true);
        bool any = _obstacleScratch.Exists(static o => !o.DestroyCar);
        _obstacleScratch.Clear();
        return any;
    }

    // One drawn label per level for every waiting car of that level: the spare models' picture, or
    // the first waiting car's own, drawn now.
    private readonly Dictionary<int, Picture> _waitingLabels = new();

    private void ShareLabel(WaitingCar w)
    {
        if (w.LvText is not { } label) return;
        var drawn = Models.LabelPicture(w.CarLv) ?? _waitingLabels.GetValueOrDefault(w.CarLv);
        if (drawn != null) label.PictureOverride = drawn;
        else if (label.Picture is { } own) _waitingLabels[w.CarLv] = own;
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    /// <summary>The highest car level with a model.</summary>
    public int MaxCarLv => CarPrefabsInfo.MaxCarLv;

    /// <summary>Levels above the table use the highest model, so a very long run never loses its car.</summary>
    public int Clamp(int lv) => MaxCarLv > 0 ? Math.Clamp(lv, 1, MaxCarLv) : lv;

    public string? GetCarName(int lv) => CarPrefabsInfo.GetCarName(Clamp(lv));

    private readonly HashSet<int> _reportedAboveTable = [];

    private Template? TemplateOf(int lv)
    {
        // A level beyond the table is a content fault: the car keeps the top model, and the log says so once per level.
        if (MaxCarLv > 0 && lv > MaxCarLv && _reportedAboveTable.Add(lv))
            World.Log.Error($"Car level {lv} is above the car model table {GameTables.CarInfoPath} (top level {MaxCarLv}); showing the model of level {MaxCarLv}");
        var name = GetCarName(lv);
        if (name != null && _byName.TryGetValue(name, out var t)) return t;
        World.Log.Error($"No car model for car level {lv} (car_name '{name ?? "none"}' in {GameTables.CarInfoPath}, folder {Folder})");
        return null;
    }

    /// <summary>A model of the player's car at level <paramref name="lv"/> under <paramref name="contentTrf"/>: a spare one when it waits, else a new copy.</summary>
    public GameObject? GetGameCarObj(int lv, Transform contentTrf) =>
        (_models?.Take(lv, contentTrf) ?? MakeGameCar(lv, contentTrf))?.GameObject;

    /// <summary>Gives a model of the player's car back when the car leaves its level.</summary>
    public void ReturnGameCar(GameCar car)
    {
        if (_models != null) _models.Return(car);
        else World.DestroyImmediate(car.GameObject);
    }

    private GameCar? MakeGameCar(int lv, Transform contentTrf)
    {
        var template = TemplateOf(lv);
        if (template == null) return null;
        var car = template.Instantiate(contentTrf);
        var wheels = car.Find("CarObject/Wheels/Meshes") ?? car.Find("CarObject/Wheels") ?? car.Find("Wheels/Meshes");
        var game = car.AddComponent<GameCar>();
        if (wheels != null)
        {
            string[] names = ["FLW", "FRW", "RLW", "RRW"];
            for (int i = 0; i < 4; i++) game.WheelsTrf[i] = wheels.Find(names[i]);
        }
        game.LvText = AddLabel(car, Vector3.Zero);
        game.CarObjectLv = lv;
        return game;
    }

    /// <summary>A new waiting car of level <paramref name="lv"/> under <paramref name="contentTrf"/>, for a track being built.</summary>
    public GameObject? GetWaitingCarObj(int lv, Transform? contentTrf) => MakeWaitingCar(lv, contentTrf)?.GameObject;

    /// <summary>A waiting car of level <paramref name="lv"/> coming into play under <paramref name="contentTrf"/>: a spare one when it waits, else a new copy.</summary>
    public GameObject? TakeWaitingCarObj(int lv, Transform? contentTrf) =>
        (_waitingCars?.Take(lv, contentTrf) ?? MakeWaitingCar(lv, contentTrf))?.GameObject;

    /// <summary>Parks a waiting car that left play for the next car of its level.</summary>
    public void ReturnWaitingCar(WaitingCar car) => _waitingCars?.Return(car);

    private WaitingCar? MakeWaitingCar(int lv, Transform? contentTrf)
    {
        var template = TemplateOf(lv);
        if (template == null) return null;
        var car = template.Instantiate(contentTrf);
        car.Layer = RunLayers.WaitingCar;
        var waiting = car.AddComponent<WaitingCar>();
        waiting.LvText = AddLabel(car, Vector3.Zero);
        waiting.CarObjectLv = lv;
        var rig = car.AddComponent<Rigidbody>();
        rig.Mass = 0.0001f;
        rig.Drag = 0.1f;
        rig.AngularDrag = 0.05f;
        rig.UseGravity = true;
        var box = car.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.6f, 0.1f);
        box.Size = new Vector3(1.8f, 1.2f, 3.5f);
        waiting.Rig = rig;
        waiting.BCollider = box;
        car.AddComponent<ComboTrigger>().Init(new Vector3(0, 0.6f, -2.65f), new Vector3(1.8f, 1.2f, 2f));
        return waiting;
    }

    /// <summary>A plain display model with a "Lv " label for the showroom, or null after a log line.</summary>
    public GameObject? GetNormalCarObj(int lv, Transform contentTrf)
    {
        var name = CarPrefabsInfo.GetCarName(lv);
        if (name == null || !_byName.TryGetValue(name, out var template))
        {
            World.Log.Info(name + "  " + lv.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var car = template.Instantiate(contentTrf);
        var label = AddLabel(car, new Vector3(0, 180, 0));
        if (label != null) label.Text = "Lv " + lv.ToString(CultureInfo.InvariantCulture);
        return car;
    }

    private Label3D? AddLabel(GameObject car, Vector3 euler)
    {
        if (LvTextPrefab == null) return null;
        var label = LvTextPrefab.Instantiate(car.Transform);
        label.SetActive(true);
        label.Transform.LocalPosition = LabelPosition;
        label.Transform.LocalEulerAngles = euler;
        return label.GetComponent<Label3D>();
    }
}

/// <summary>Hands out obstacles from the four packaged folders: single or double, destroying or lowering.</summary>
public sealed class ObstaclePrefabMgr : Component
{
    public const string SingleDie = "ObstaclePrefab/Single/Die";
    public const string SingleDec = "ObstaclePrefab/Single/Dec";
    public const string DoubleDie = "ObstaclePrefab/Double/Die";
    public const string DoubleDec = "ObstaclePrefab/Double/Dec";

    public static ObstaclePrefabMgr? Instance => GameContext.Find<ObstaclePrefabMgr>();

    public List<Template> ObstaclePrefabsSingleDie = [];
    public List<Template> ObstaclePrefabsSingleDec = [];
    public List<Template> ObstaclePrefabsDoubleDie = [];
    public List<Template> ObstaclePrefabsDoubleDec = [];

    // Resolved when made: the run's random draws (which obstacle of a kind is placed).
    private RunRandom _random = null!;

    protected override void OnCreate()
    {
        GameContext.Of(World).Register(this);
        _random = GameContext.Of(World).Singleton<RunRandom>();
        ObstaclePrefabsSingleDie = World.Resources.LoadAll<Template>(SingleDie);
        ObstaclePrefabsSingleDec = World.Resources.LoadAll<Template>(SingleDec);
        ObstaclePrefabsDoubleDie = World.Resources.LoadAll<Template>(DoubleDie);
        ObstaclePrefabsDoubleDec = World.Resources.LoadAll<Template>(DoubleDec);
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    public GameObject? GetObstacleObjSingle(Transform content, bool die) =>
        Pick(die ? ObstaclePrefabsSingleDie : ObstaclePrefabsSingleDec, content, die ? SingleDie : SingleDec);

    public GameObject? GetObstacleObjDouble(Transform content, bool die) =>
        Pick(die ? ObstaclePrefabsDoubleDie : ObstaclePrefabsDoubleDec, content, die ? DoubleDie : DoubleDec);

    private GameObject? Pick(List<Template> list, Transform content, string folder)
    {
        if (list.Count == 0)
        {
            World.Log.Error($"Obstacle folder {folder} is empty");
            return null;
        }
        return list[_random.Range(0, list.Count)].Instantiate(content);
    }
}

using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Cars;
using Game.Core.Content;

namespace Game.Collection;

/// <summary>
/// The showroom in the main scene: a column of stands, each with three car places, stacked upwards
/// <see cref="StandSpace"/> apart, built from the stored layout when it starts, and its camera,
/// which a drag moves along the column. New cars are stored first (<see cref="AddCarInfo"/>, at
/// the end of a run) and then put into the scene exactly once, dropping into place
/// (<see cref="AddCarWithAnimation"/>) or at once (<see cref="AddCarDirectly"/>). A stand whose cars
/// changed is merged again into its static batch in a later frame, a few stands a frame
/// (<see cref="BatchesPerFrame"/>), so a full showroom is made ahead while the start screen waits and
/// no frame pays for all of it. Main thread only.
/// </summary>
public sealed class CarsStandSceneMgr : Component
{
    /// <summary>Camera height over the bottom stand when it looks at it.</summary>
    public const float CameraBaseHeight = 12f;

    /// <summary>Real seconds between two dropping cars.</summary>
    public const float DropInterval = 0.35f;

    /// <summary>Seconds a car takes to drop onto its place.</summary>
    public const float DropSeconds = 0.4f;

    /// <summary>Height above its place a dropping car starts from.</summary>
    public const float DropHeight = 2.5f;

    public static CarsStandSceneMgr? Instance => GameContext.Find<CarsStandSceneMgr>();

    /// <summary>The showroom camera; inactive unless a collection screen shows the showroom.</summary>
    public GameObject? CameraObj;

    /// <summary>Parent of all stand objects.</summary>
    public Transform? StandsContent;

    public Template? StandPrefab;

    /// <summary>Vertical distance between two stands, scene units.</summary>
    public float StandSpace = 5f;

    /// <summary>The stands, bottom (stand 0) first.</summary>
    public List<CarStand> CarStands = new();

    /// <summary>Stands merged into their static batch in one frame, at most (about a millisecond each).</summary>
    public const int BatchesPerFrame = 2;

    // Stands whose cars changed since their batch was made, oldest first.
    private List<CarStand> _unbatched = new();

    /// <summary>Stands still waiting to be merged into their static batch.</summary>
    public int UnbatchedStands => _unbatched.Count;

    // Resolved when made: the stored layout and the sound; the context for the car templates (made after).
    private GameContext _context = null!;
    private CarStandInfoMgr Info { get; set; } = null!;
    private MusicManager _music = null!;

    protected override void OnCopied(Component original)
    {
        CarStands = new List<CarStand>();
        _unbatched = new List<CarStand>();
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < BatchesPerFrame && _unbatched.Count > 0; i++)
        {
            var stand = _unbatched[0];
            _unbatched.RemoveAt(0);
            if (stand.Exists) stand.GameObject.GetComponent<StaticBatch>()?.Rebuild();
        }
    }

    /// <summary>Merges every stand waiting for its batch now (tests, and a look at the screen right away).</summary>
    public void BatchAll()
    {
        while (_unbatched.Count > 0) OnFrame();
    }

    private void Unbatched(CarStand stand)
    {
        if (!_unbatched.Contains(stand)) _unbatched.Add(stand);
    }

    protected override void OnCreate()
    {
        _context = GameContext.Of(World);
        Info = _context.Singleton<CarStandInfoMgr>();
        _music = _context.Singleton<MusicManager>();
        _context.Register(this);
    }

    protected override void OnDestroy()
    {
        if (_paints != null) _paints.Repainted -= Repaint;
        GameContext.Of(World).Unregister(this);
    }

    private CarPaints? _paints;

    protected override void OnStart()
    {
        _paints = CarPaints.Of(World);
        _paints.Repainted += Repaint;
        Info.Init();
        Init();
    }

    /// <summary>The palette changed: the batches hold the old colours, so the parts draw themselves until they are merged again.</summary>
    private void Repaint()
    {
        foreach (var stand in CarStands)
        {
            stand.GameObject.GetComponent<StaticBatch>()?.Release();
            Unbatched(stand);
        }
    }

    /// <summary>Builds a stand object for every stored stand and puts the stored cars on their places.</summary>
    public void Init()
    {
        var info = Info;
        for (int s = 0; s < info.Info.StandCount; s++)
        {
            var stand = AddStandObject();
            for (int k = 0; k < CarStandInfoMgr.EachStandCarCount && k < stand.PTrfs.Length; k++)
            {
                int lv = info.GetCarLv(CarStandInfoMgr.EachStandCarCount * s + k);
                if (lv != -1) AddCarToStand(lv, stand.PTrfs[k]);
            }
            Unbatched(stand);
        }
    }

    /// <summary>Stores new cars in the layout; the scene gets them later, exactly once.</summary>
    public void AddCarInfo(IReadOnlyList<int> carLvs)
    {
        Info.AddCars(carLvs);
    }

    /// <summary>Puts the cars into the scene at once.</summary>
    public void AddCarDirectly(IReadOnlyList<int> carLvs)
    {
        foreach (var lv in carLvs)
        {
            var place = ChoosePlace();
            AddCarToStand(lv, place);
            if (place.GameObject.GetComponentInParent<CarStand>() is { } stand) Unbatched(stand);
        }
    }

    /// <summary>
    /// Lets the cars drop into place one after the other, <see cref="DropInterval"/> real seconds
    /// apart, calling <paramref name="onUpdate"/> as each starts to drop; each lands with "carStand".
    /// </summary>
    public void AddCarWithAnimation(IReadOnlyList<int> carLvs, Action? onUpdate)
    {
        var tweens = Tweens.Of(World);
        var levels = carLvs.ToArray();
        for (int i = 0; i < levels.Length; i++)
        {
            int lv = levels[i];
            tweens.DelayedCall(i * DropInterval, () =>
            {
                if (!Exists) return;
                var place = ChoosePlace();
                var car = AddCarToStand(lv, place);
                car.Transform.LocalPosition = new Vector3(0, DropHeight, 0);
                tweens.LocalMove(car.Transform, Vector3.Zero, DropSeconds).SetUnscaled().SetLink(car)
                    .OnComplete(() =>
                    {
                        _music.PlayShotMusic("carStand");
                        if (place.GameObject.Exists && place.GameObject.GetComponentInParent<CarStand>() is { } stand) Unbatched(stand);
                    });
                onUpdate?.Invoke();
            }, realTime: true);
        }
    }

    /// <summary>Places in the scene that hold a car.</summary>
    public int CurrentLoadedCarCount() => CarStands.Sum(s => s.LoadedCount);

    /// <summary>The top of the camera's range: the view of the topmost stored stand.</summary>
    public float TopCameraHeight => StandSpace * (Info.Info.StandCount - 1) + CameraBaseHeight;

    /// <summary>Shows the showroom camera at the view of the topmost stand.</summary>
    public void ShowCamera()
    {
        if (CameraObj == null) return;
        CameraObj.SetActive(true);
        SetCameraHeight(TopCameraHeight);
    }

    public void HideCamera() => CameraObj?.SetActive(false);

    /// <summary>Moves the camera up by <paramref name="distance"/>, kept between the bottom and the top stand's views.</summary>
    public void OnDragCamera(float distance)
    {
        if (CameraObj == null) return;
        float h = CameraObj.Transform.LocalPosition.Y + distance;
        SetCameraHeight(Math.Clamp(h, CameraBaseHeight, Math.Max(CameraBaseHeight, TopCameraHeight)));
    }

    private void SetCameraHeight(float h)
    {
        var p = CameraObj!.Transform.LocalPosition;
        CameraObj.Transform.LocalPosition = new Vector3(p.X, h, p.Z);
    }

    /// <summary>The place for the next car: the first empty place of the last stand, or place 0 of a new stand.</summary>
    private Transform ChoosePlace()
    {
        var last = CarStands.Count > 0 ? CarStands[^1] : null;
        if (last == null || last.StandFull) last = AddStandObject();
        return last.FirstEmpty!;
    }

    private CarStand AddStandObject()
    {
        var prefab = StandPrefab ?? throw new InvalidOperationException("The showroom has no stand template.");
        var go = prefab.Instantiate(StandsContent);
        go.SetActive(true);
        go.Transform.LocalPosition = new Vector3(0, StandSpace * CarStands.Count, 0);
        var stand = go.GetComponent<CarStand>() ?? throw new InvalidOperationException($"Stand template {prefab.Name} has no CarStand.");
        CarStands.Add(stand);
        return stand;
    }

    /// <summary>
    /// The car model of <paramref name="carLv"/> on <paramref name="place"/>. A level without a model
    /// (logged by the car template manager) still takes its place, so the scene stays in step with the layout.
    /// </summary>
    private GameObject AddCarToStand(int carLv, Transform place)
    {
        var car = _context.Get<CarPrefabMgr>()?.GetNormalCarObj(carLv, place);
        if (car == null)
        {
            car = World.CreateObject("MissingCar", place);
        }
        car.Transform.LocalPosition = Vector3.Zero;
        // Its label is drawn now, not in the first frame that tests it for sight.
        car.GetComponentsInChildren(_labels, includeInactive: true);
        foreach (var label in _labels) _ = label.Picture;
        _labels.Clear();
        return car;
    }

    private readonly List<Label3D> _labels = new();
}

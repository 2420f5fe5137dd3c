using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Combo;
using Game.Core.Common;
using Game.Core.Run;

namespace Game.Core.Cars;

/// <summary>The player's car as one car or two.</summary>
public enum CarState
{
    Merged = 0,
    Divided = 1,
    /// <summary>
    /// The side cars are moving in: their boxes still take contacts, and MainCarLv keeps the level
    /// from before the divide until MergeComplete replaces it.
    /// </summary>
    Merging = 2,
    Dividing = 3,
}

/// <summary>
/// Keeps the three car levels of the player's car (single, left, right), runs the divide and merge
/// animations and decides what a contact with a waiting car or an obstacle does to which car. The
/// side cars move on physics steps, so their boxes are where the steps put them at any frame rate;
/// a tap reaches it from the run controller, which routes every tap.
/// </summary>
public sealed class CarStateListener : Component
{
    /// <summary>Seconds of a full divide or merge.</summary>
    public const float SplitSeconds = 0.35f;

    /// <summary>How far out the side cars must be before they can absorb a waiting car.</summary>
    public const float AbsorbRate = 0.65f;

    public GameObject? MainContent, LeftContent, RightContent;
    public BoxCollider? MainBoxCollide, LeftBoxCollide, RightBoxCollide;

    public CarState CarState { get; private set; }

    // The side cars' motions and their callbacks, made once and played again on every tap.
    private TransformTween? _leftTween, _rightTween;
    /// <summary>
    /// OnCreate fills these once so that no delegate is allocated when a motion starts.
    /// </summary>
    private Action? _leftStep, _rightStep, _divided, _mergeComplete;

    /// <summary>
    /// Its X is also the divisor that turns the left car's position into DivideRate, so it must not
    /// be zero: at x = -1.4 the rate is -1.4 / -3.5 = 0.4.
    /// </summary>
    public Vector3 LeftContentTarPosition { get; } = new(-3.5f, 0, 0);

    public Vector3 RightContentTarPosition { get; } = new(3.5f, 0, 0);

    /// <summary>
    /// Side levels are in force from a divide until the merge completes. Zero means no car: a
    /// wrecked side, or the sides of a level 1 start.
    /// </summary>
    public int LeftCarLv { get; private set; }
    public int RightCarLv { get; private set; }
    public int MainCarLv { get; private set; }

    /// <summary>How far the side cars are out: 0 merged, 1 fully divided.</summary>
    public float DivideRate { get; private set; }

    /// <summary>The single car's level, or the level a merge would give.</summary>
    public int CurMainLv => CarState == CarState.Merged ? MainCarLv : Math.Min(LeftCarLv, RightCarLv) + 1;

    // Resolved when made: the access point (and through it the run controller), the effects.
    private PlayerMoveMgr _player = null!;
    private EffectMgr? _effects;
    private GameContext _context = null!;   // for the car models, made after the car

    protected override void OnCreate()
    {
        _context = GameContext.Of(World);
        _player = _context.Singleton<PlayerMoveMgr>();
        _effects = _context.Get<EffectMgr>();
        _leftStep = LeftStep;
        _rightStep = RightStep;
        _divided = () => CarState = CarState.Divided;
        _mergeComplete = MergeComplete;
        _player.StateController = this;
        LeftContent!.Transform.LocalPosition = Vector3.Zero;
        RightContent!.Transform.LocalPosition = Vector3.Zero;
        MainBoxCollide ??= GetComponent<BoxCollider>();
        // A model and a merge effect at a time, and one more on its way in: room made before play.
        foreach (var c in new[] { MainContent!, LeftContent!, RightContent! }) c.Transform.ReserveChildren(4);
        LeftBoxCollide ??= GameObject.AddComponent<BoxCollider>();
        RightBoxCollide ??= GameObject.AddComponent<BoxCollider>();
        foreach (var c in new[] { LeftBoxCollide, RightBoxCollide })
        {
            c.Size = MainBoxCollide!.Size;
            c.Center = MainBoxCollide.Center;
            c.Enabled = false;
        }
    }

    /// <summary>One car of level <paramref name="clv"/>.</summary>
    public void Init(int clv)
    {
        // A copy of the template starts its lists empty: room now, not at the first merge of play.
        _emitterScratch.Capacity = Math.Max(_emitterScratch.Capacity, 16);
        foreach (var c in new[] { MainContent!, LeftContent!, RightContent! }) DestroyModel(c);
        _effects?.HideAllEffect();
        _effects?.ClearEmojEffect();
        MainContent!.SetActive(true);
        LeftContent!.SetActive(false);
        RightContent!.SetActive(false);
        MainBoxCollide!.Enabled = true;
        LeftBoxCollide!.Enabled = false;
        RightBoxCollide!.Enabled = false;
        StopSideTweens();
        // The side motions are made now, ended, so the first tap plays them again instead of making them.
        var tweens = Tweens.Of(World);
        _leftTween ??= tweens.LocalMove(LeftContent.Transform, Vector3.Zero, 0f).SetStepped();
        _rightTween ??= tweens.LocalMove(RightContent.Transform, Vector3.Zero, 0f).SetStepped();
        _leftTween.Kill();
        _rightTween.Kill();
        LeftContent.Transform.LocalPosition = Vector3.Zero;
        RightContent.Transform.LocalPosition = Vector3.Zero;
        SetSideCentre(LeftBoxCollide, 0);
        SetSideCentre(RightBoxCollide, 0);
        DivideRate = 0;
        CarState = CarState.Merged;
        LeftCarLv = RightCarLv = clv - 1;
        MainCarLv = clv;
        CreateModel(MainContent, clv);
    }

    /// <summary>After each step: once the finish is crossed the car always becomes one car again.</summary>
    protected override void OnAfterStep()
    {
        if (_player.RunController is not { GameState: GameState.TriggerEnd }) return;
        if (CarState is not (CarState.Divided or CarState.Dividing)) return;
        Merge();
        CarState = CarState.Merging;
    }

    /// <summary>What a tap does: divide a single car of level 2 or more, or bring two cars together.</summary>
    public void Toggle()
    {
        if (CarState is CarState.Merged or CarState.Merging)
        {
            // A level 1 car can't split, as its halves would be level 0. While merging, MainCarLv
            // is still the level that was divided, so the check passes and the merge can be turned
            // back.
            if (MainCarLv < 2) return;
            // Divede needs the state from before the change to tell a fresh divide from a merge
            // turned back.
            var pre = CarState;
            Divede(pre);
            CarState = CarState.Dividing;
            RunFx.Sound("Div_2");
        }
        else
        {
            Merge();
            CarState = CarState.Merging;
        }
    }

    public void Divede(CarState preState)
    {
        DivideRate = LeftContent!.Transform.LocalPosition.X / LeftContentTarPosition.X;
        StopSideTweens();
        MainContent!.SetActive(false);
        LeftContent.SetActive(true);
        RightContent!.SetActive(true);
        StopEffects(MainContent);
        MainBoxCollide!.Enabled = false;
        LeftBoxCollide!.Enabled = true;
        RightBoxCollide!.Enabled = true;
        float d = (1f - DivideRate) * SplitSeconds;
        var tweens = Tweens.Of(World);
        _leftTween = tweens.LocalMove(LeftContent.Transform, LeftContentTarPosition, d, _leftTween).SetStepped()
            .OnStep(_leftStep!)
            .OnComplete(_divided!);
        _rightTween = tweens.LocalMove(RightContent.Transform, RightContentTarPosition, d, _rightTween).SetStepped().OnStep(_rightStep!);
        if (preState != CarState.Merging)
        {
            LeftCarLv = RightCarLv = MainCarLv - 1;
            RefreshModel(LeftContent, LeftCarLv);
            RefreshModel(RightContent, RightCarLv);
            _player.RunController?.CarLevelChanged(this);
        }
    }

    public void Merge()
    {
        DivideRate = LeftContent!.Transform.LocalPosition.X / LeftContentTarPosition.X;
        StopSideTweens();
        float d = DivideRate * SplitSeconds;
        var tweens = Tweens.Of(World);
        _leftTween = tweens.LocalMove(LeftContent.Transform, Vector3.Zero, d, _leftTween).SetStepped().OnStep(_leftStep!).OnComplete(_mergeComplete!);
        _rightTween = tweens.LocalMove(RightContent!.Transform, Vector3.Zero, d, _rightTween).SetStepped().OnStep(_rightStep!);
    }

    /// <summary>
    /// Runs on each step of the left motion and keeps DivideRate current, which MergeWaitingCar
    /// tests against AbsorbRate.
    /// </summary>
    private void LeftStep()
    {
        float x = LeftContent!.Transform.LocalPosition.X;
        DivideRate = x / LeftContentTarPosition.X;
        SetSideCentre(LeftBoxCollide!, x);
    }

    private void RightStep() => SetSideCentre(RightBoxCollide!, RightContent!.Transform.LocalPosition.X);

    private void MergeComplete()
    {
        LeftContent!.SetActive(false);
        RightContent!.SetActive(false);
        LeftBoxCollide!.Enabled = false;
        RightBoxCollide!.Enabled = false;
        StopEffects(LeftContent);
        StopEffects(RightContent);
        MainContent!.SetActive(true);
        MainBoxCollide!.Enabled = true;
        DivideRate = 0;
        MainCarLv = Math.Min(LeftCarLv, RightCarLv) + 1;
        RaiseRecords(MainCarLv);
        RefreshModel(MainContent, MainCarLv);
        CarState = CarState.Merged;
        _player.RunController?.CarLevelChanged(this);
        _effects?.ShowMergeEffect(Vector3.Zero, MainContent.Transform);
        RunFx.Sound("Merge_2");
    }

    /// <summary>Tries to absorb a waiting car of level <paramref name="carLv"/> touching <paramref name="collider"/>.</summary>
    public bool MergeWaitingCar(int carLv, BoxCollider collider)
    {
        GameObject content;
        int grown;
        if (CarState == CarState.Merged)
        {
            if (carLv != MainCarLv || collider != MainBoxCollide) return false;
            grown = ++MainCarLv;
            content = MainContent!;
        }
        else
        {
            if (DivideRate < AbsorbRate) return false;
            if (collider == LeftBoxCollide && carLv == LeftCarLv)
            {
                grown = ++LeftCarLv;
                content = LeftContent!;
            }
            else if (collider == RightBoxCollide && carLv == RightCarLv)
            {
                grown = ++RightCarLv;
                content = RightContent!;
            }
            else
            {
                return false;
            }
        }
        RaiseRecords(grown);
        _player.RunController?.CarLevelChanged(this);
        _effects?.ShowMergeEffect(Vector3.Zero, content.Transform);
        RefreshModel(content, grown);
        RunFx.Sound("MergeToNewCar");
        return true;
    }

    /// <summary>Applies an obstacle hit on <paramref name="collider"/> at world point <paramref name="cposition"/>.</summary>
    public bool DecCarOnObstacle(BoxCollider collider, Vector3 cposition, bool destroyCar)
    {
        if (CarState == CarState.Merged)
        {
            if (collider != MainBoxCollide || MainCarLv <= 0) return false;
            MainCarLv = Hit(MainCarLv, destroyCar, MainContent!);
            _player.RunController?.CarLevelChanged(this);
            if (MainCarLv == 0) Wreck(MainContent!, MainBoxCollide!, cposition);
            return true;
        }
        if (collider == LeftBoxCollide && LeftCarLv > 0)
        {
            LeftCarLv = Hit(LeftCarLv, destroyCar, LeftContent!);
            _player.RunController?.CarLevelChanged(this);
            if (LeftCarLv == 0) Wreck(LeftContent!, LeftBoxCollide!, cposition);
            return true;
        }
        if (collider == RightBoxCollide && RightCarLv > 0)
        {
            RightCarLv = Hit(RightCarLv, destroyCar, RightContent!);
            _player.RunController?.CarLevelChanged(this);
            if (RightCarLv == 0) Wreck(RightContent!, RightBoxCollide!, cposition);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returns the level after the hit: 0 at once for a destroying obstacle, else one less. At 0
    /// the model is left in place, because Wreck still has to find it under the content.
    /// </summary>
    private int Hit(int lv, bool destroyCar, GameObject content)
    {
        if (destroyCar) return 0;
        int now = lv - 1;
        if (lv != 1) RunFx.Sound("FailCrash");
        if (now > 0) RefreshModel(content, now);
        return now;
    }

    private void Wreck(GameObject content, BoxCollider collider, Vector3 cposition)
    {
        _player.RunController?.OnFailed();
        content.GetComponentInChildren<GameCar>()?.OnFailed(cposition);
        collider.Enabled = false;
        StopSideTweens();
    }

    private void RaiseRecords(int lv)
    {
        var play = _player.RunController;
        if (play == null) return;
        if (play.MergedOutMaxCarLv < lv) play.MergedOutMaxCarLv = lv;
        if (play.LvMaxCarLv < lv) play.LvMaxCarLv = lv;
    }

    private void StopSideTweens()
    {
        var tweens = Tweens.Of(World);
        tweens.KillTarget(LeftContent!.Transform);
        tweens.KillTarget(RightContent!.Transform);
    }

    /// <summary>
    /// The side boxes made in OnCreate sit on this object and not on the moving contents, so their
    /// centres have to be moved along with the cars.
    /// </summary>
    private static void SetSideCentre(BoxCollider c, float x) => c.Center = c.Center with { X = x };

    private readonly List<ParticleEmitter> _emitterScratch = new(8);

    /// <summary>
    /// Switches emitter objects off without destroying them. Inactive ones are included because
    /// MergeComplete calls this after hiding the side contents.
    /// </summary>
    private void StopEffects(GameObject content)
    {
        content.GetComponentsInChildren(_emitterScratch, includeInactive: true);
        foreach (var p in _emitterScratch) p.GameObject.SetActive(false);
        _emitterScratch.Clear();
    }

    private void DestroyModel(GameObject content)
    {
        foreach (var child in content.Transform.Children.ToArray())
        {
            var car = child.GameObject.GetComponent<GameCar>();
            if (car != null) ReturnModel(car);
            else child.GameObject.World.DestroyImmediate(child.GameObject);
        }
    }

    private void ReturnModel(GameCar car)
    {
        var cars = _context.Get<CarPrefabMgr>();
        if (cars != null) cars.ReturnGameCar(car);
        else car.World.DestroyImmediate(car.GameObject);
    }

    /// <summary>Keeps the model when it already shows <paramref name="lv"/>, otherwise replaces it.</summary>
    private void RefreshModel(GameObject content, int lv)
    {
        var car = content.GetComponentInChildren<GameCar>(true);
        if (car != null && car.CarLv != lv)
        {
            ReturnModel(car);
            car = null;
        }
        if (car == null && lv > 0) CreateModel(content, lv);
    }

    private void CreateModel(GameObject content, int lv)
    {
        var model = _context.Get<CarPrefabMgr>()?.GetGameCarObj(lv, content.Transform);
        if (model == null) return;
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalEulerAngles = Vector3.Zero;
    }
}

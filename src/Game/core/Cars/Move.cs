using System.Numerics;
using Engine;
using Game.Analytics;
using Game.App;
using Game.Core.Common;

namespace Game.Core.Cars;

/// <summary>
/// Drives the player's car along the track path at a fixed distance per physics step, then the
/// fuel rush along the run-out. The pose always comes from the sampled path: what the physics
/// simulation moves in a step is undone after it, the body's velocity only gives the car momentum
/// in collisions.
/// </summary>
public sealed class Move : Component
{
    /// <summary>Body speed while driving the track, units per second.</summary>
    public const float MoveSpeed = 20f;

    /// <summary>Cap on the rush advance per physics step.</summary>
    public const float UpperLimitRushSpeed = 5.31f;

    /// <summary>Rush deceleration per physics step.</summary>
    public const float SlowDownSpeed = 0.02f;

    /// <summary>Rush acceleration per physics step.</summary>
    public const float RushAcceleration = 0.026f;

    public const float StartMaxRushSpeed = 2.0600002f;

    private const float PhysicsStep = 0.02f;

    public Rigidbody? Rig { get; private set; }
    public bool InMoving { get; private set; }
    public PathTween? MoveTween { get; private set; }
    public float MovedDistance { get; private set; }
    public float TotalDistance { get; private set; }
    public Vector3 CarPosition { get; private set; }
    public Quaternion CarRotation { get; private set; } = Quaternion.Identity;
    public bool InRush { get; private set; }
    public PathTween? RushTween { get; private set; }
    public float RushedDistance { get; private set; }
    public float CurRushSpeed { get; private set; }
    public float MaxRushSpeed { get; private set; }
    public float UpperLimitRushSpeedResult { get; private set; }
    public float RushedTime { get; private set; }
    public float TotalRushTime { get; private set; }
    public bool InInc { get; private set; } = true;

    /// <summary>Distance advanced along the track per physics step (run speed per second / 50).</summary>
    public static float TweenMoveSpeed => RemoteConfigMgr.Instance().cfg_runSpeed_mpf();

    public static float OneOilTime => RemoteConfigMgr.Instance().cfg_timePerFuel_s();

    /// <summary>Track progress, 0 to 1.</summary>
    public float DistanceRate => TotalDistance > 0 ? MovedDistance / TotalDistance : 0f;

    /// <summary>Rush steps run since the rush began.</summary>
    public int RushSteps { get; private set; }

    /// <summary>Rush steps in which the car advanced.</summary>
    public int RushAdvanceSteps { get; private set; }

    /// <summary>The rush has run and come to a stop (its speed fell to 0): the run controller finishes the run then.</summary>
    public bool RushOver { get; private set; }

    // Resolved when made: the access point (and through it the run controller), the follow camera
    // (made before the car) and the remote values.
    private PlayerMoveMgr _player = null!;
    private CameraMove? _camera;
    private RemoteConfigMgr _config = null!;

    protected override void OnCreate()
    {
        Rig = GetComponent<Rigidbody>();
        var context = GameContext.Of(World);
        _player = context.Singleton<PlayerMoveMgr>();
        _player.MoveController = this;
        _camera = context.Get<CameraMove>();
        _config = context.Singleton<RemoteConfigMgr>();
    }

    /// <summary>Puts the car at the start, kinematic and still.</summary>
    public void Init(Vector3 startPos, Vector3 startAngle)
    {
        Transform.Position = startPos;
        Transform.EulerAngles = startAngle;
        if (Rig != null)
        {
            Rig.IsKinematic = true;
            Rig.Velocity = Vector3.Zero;
            Rig.AngularVelocity = Vector3.Zero;
        }
        if (MoveTween != null || RushTween != null) Tweens.Of(World).KillTarget(Transform);
        MoveTween = null;
        RushTween = null;
        PrepareRush();
        InRush = false;
        RushOver = false;
        InMoving = false;
        RushedDistance = 0;
        MovedDistance = 0;
        CurRushSpeed = 0;
        RushSteps = RushAdvanceSteps = 0;
        CarPosition = startPos;
        CarRotation = Transform.Rotation;
    }

    /// <summary>Starts driving along <paramref name="points"/> (the track path), <paramref name="distance"/> long.</summary>
    public void StartMove(List<Vector3> points, float distance)
    {
        if (Rig != null) Rig.IsKinematic = false;
        MoveTween = null;
        MovedDistance = 0;
        InMoving = true;
        points.Insert(0, Transform.Position);
        if (points.Count < 2) points.Add(Transform.Position + Transform.Forward * 0.01f);
        TotalDistance = Vector3.Distance(points[0], points[1]) + distance;
        MoveTween = Tweens.Of(World).Path(Transform, new PathCurve(points), TotalDistance, PathOrientation.LookAhead(0.004f));
        MoveTween.Pause();
        MoveTween.Goto(MovedDistance);
        CarPosition = Transform.Position;
        CarRotation = Transform.Rotation;
    }

    /// <summary>Leaves the track and rushes along <paramref name="points"/> for as long as the fuel lasts.</summary>
    public void StartRush(List<Vector3> points, float length)
    {
        if (Rig != null)
        {
            Rig.IsKinematic = true;
            Rig.Velocity = Vector3.Zero;
            Rig.AngularVelocity = Vector3.Zero;
        }
        UpperLimitRushSpeedResult = UpperLimitRushSpeed;
        Tweens.Of(World).KillTarget(Transform);
        MoveTween = null;
        InMoving = false;

        int lv = _player.CurCarLv;
        int oil = _player.RunController?.TouchedOilCount ?? 0;
        RushedTime = 0;
        MaxRushSpeed = StartMaxRushSpeed;
        var cfg = _config;
        TotalRushTime = cfg.cfg_timePerFuel_s() * oil * (cfg.cfg_buff_carLv() * lv + 1f);
        RushedDistance = 0;
        CurRushSpeed = cfg.cfg_runSpeed_mpf();
        InInc = true;
        RushOver = false;
        RushSteps = RushAdvanceSteps = 0;

        points.Insert(0, Transform.Position);
        float duration = Vector3.Distance(points[0], points[1]) + length;
        if (_rushCurve == null || !_rushCurve.TryReset(points)) _rushCurve = new PathCurve(points, PathKind.Linear);
        RushTween = Tweens.Of(World).Path(Transform, _rushCurve, duration, PathOrientation.AlongPath, _spentRush);
        _spentRush = RushTween;
        RushTween.Pause();
        RushTween.Goto(0);
        InRush = true;
        _camera?.SetToRushFollow();
        RunFx.Sound("OnRush");
    }

    // The rush's path and tween, made at set-up and renewed at the finish: the run-out's points are
    // known then but for the first, where the car crosses.
    private PathCurve? _rushCurve;
    private PathTween? _spentRush;

    private void PrepareRush()
    {
        if (_rushCurve != null && _spentRush != null) return;
        var standIn = new List<Vector3>(RunOut.Distances.Length + 1) { Vector3.Zero };
        foreach (var d in RunOut.Distances) standIn.Add(new Vector3(0, 0, d));
        _rushCurve = new PathCurve(standIn, PathKind.Linear);
        _spentRush = Tweens.Of(World).Path(Transform, _rushCurve, 1f, PathOrientation.AlongPath);
        _spentRush.Kill();
    }

    /// <summary>Ends the acceleration at once: the car slows down from the next physics step (the run controller finishes the run).</summary>
    public void StopRush() => RushedTime = TotalRushTime + 1f;

    /// <summary>Stops the car where it was hit.</summary>
    public void OnFailed()
    {
        MoveTween?.Pause();
        if (Rig != null)
        {
            Rig.IsKinematic = true;
            Rig.Velocity = Vector3.Zero;
            Rig.AngularVelocity = Vector3.Zero;
        }
        InMoving = false;
    }

    protected override void OnFixedStep()
    {
        if (InMoving && MoveTween != null)
        {
            if (Rig != null) Rig.Velocity = Transform.Forward * MoveSpeed;
            MovedDistance += _config.cfg_runSpeed_mpf();
            MoveTween.Goto(MovedDistance);
            CarPosition = Transform.Position;
            CarRotation = Transform.Rotation;
        }
        if (InRush)
        {
            RushSteps++;
            RushStep();
            if (CurRushSpeed > 0)
            {
                RushAdvanceSteps++;
                RushedDistance += MathF.Min(CurRushSpeed, UpperLimitRushSpeedResult);
                RushTween?.Goto(RushedDistance);
                _player.RunController?.UpdateBoostProgress(TotalRushTime > 0 ? 1f - RushedTime / TotalRushTime : 0f);
            }
        }
    }

    private void RushStep()
    {
        RushedTime += PhysicsStep;
        if (InInc)
        {
            if (RushedTime >= TotalRushTime)
            {
                InInc = false;
            }
            else
            {
                if (CurRushSpeed < MaxRushSpeed) CurRushSpeed += RushAcceleration;
                return;
            }
        }
        if (CurRushSpeed > 0) CurRushSpeed -= SlowDownSpeed;
    }

    /// <summary>
    /// After each step's simulation: the car goes back to its path pose (what the simulation moved
    /// it is undone), and a rush whose speed has fallen to 0 is over.
    /// </summary>
    protected override void OnAfterStep()
    {
        if (MovedDistance > 0 && InMoving) Transform.SetPositionAndRotation(CarPosition, CarRotation);
        if (!InRush || CurRushSpeed > 0) return;
        InRush = false;
        RushOver = true;
    }
}

/// <summary>The access point to the player's car. Made on first use of <see cref="Instance"/>.</summary>
public sealed class PlayerMoveMgr
{
    public static PlayerMoveMgr Instance => GameRoot.Singleton<PlayerMoveMgr>();

    public Move? MoveController { get; set; }

    public CarStateListener? StateController { get; set; }

    /// <summary>The run controller, which stores itself here when it is made.</summary>
    public IRunController? RunController { get; set; }

    public void InitMove(Vector3 sp, Vector3 sa, int clv)
    {
        StateController?.Init(clv);
        MoveController?.Init(sp, sa);
    }

    public void StartMove(List<Vector3> points, float length) => MoveController?.StartMove(points, length);

    /// <summary>The skip button's way in: through the run controller, which also finishes the run during the rush after the finish.</summary>
    public void StopRush()
    {
        if (RunController != null) RunController.StopRush();
        else MoveController?.StopRush();
    }

    public void OnFailed() => MoveController?.OnFailed();

    public bool InMoveing => MoveController?.InMoving ?? false;

    public bool InRush => MoveController?.InRush ?? false;

    public float MovedDistance => MoveController?.MovedDistance ?? 0f;

    public float MovedDistanceRate => MoveController?.DistanceRate ?? 0f;

    public int CurCarLv => StateController?.CurMainLv ?? 0;
}

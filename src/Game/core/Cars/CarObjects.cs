using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core.Combo;
using Game.Core.Common;

namespace Game.Core.Cars;

/// <summary>A car with a level and a level label.</summary>
public abstract class CarObject : Component
{
    public int CarLv;
    public Label3D? LvText;

    /// <summary>Stores the level and shows it as "Lv" and the level ("Lv7").</summary>
    public int CarObjectLv
    {
        get => CarLv;
        set
        {
            CarLv = value;
            if (LvText == null) return;
            Span<char> text = stackalloc char[16];
            "Lv".CopyTo(text);
            value.TryFormat(text[2..], out int n, default, CultureInfo.InvariantCulture);
            LvText.SetText(text[..(n + 2)]);
        }
    }

    public void DestroySelf() => World.Destroy(GameObject);
}

/// <summary>A model of the player's car: spinning wheels that steer through turns, and a crash that throws it off the road.</summary>
public sealed class GameCar : CarObject
{
    public GameObject?[] WheelsTrf = new GameObject?[4];

    /// <summary>Wheel spin, degrees.</summary>
    public float XAngle;

    /// <summary>Front-wheel steering, degrees.</summary>
    public float YAngle;

    public Vector3 AngleDirection = Vector3.UnitX;
    public Rigidbody? Rig;
    public BoxCollider? BCollider;

    protected override void OnFixedStep()
    {
        var move = PlayerMoveMgr.Instance;
        if (!(move.InMoveing || move.InRush) || Rig != null) return;
        XAngle += 15f;
        float a = Vector3.Dot(Transform.Forward, AngleDirection);
        float f = Steering(a);
        if (a is >= 0.995f and <= 1f or >= -1f and <= -0.995f) AngleDirection = Transform.Right;
        YAngle = 35f * f;
        for (int i = 0; i < 4; i++)
        {
            var w = WheelsTrf[i];
            if (w == null) continue;
            w.Transform.LocalEulerAngles = i < 2 ? new Vector3(XAngle, YAngle, 0) : new Vector3(XAngle, 0, 0);
        }
    }

    /// <summary>Wheels straight and still, as a new model's: for a model parked to be used again.</summary>
    public void ResetMotion()
    {
        XAngle = 0;
        YAngle = 0;
        AngleDirection = Vector3.UnitX;
        foreach (var w in WheelsTrf)
            if (w != null) w.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The steering share for a forward/reference dot product <paramref name="a"/>.</summary>
    public static float Steering(float a)
    {
        if (a > -0.5f && a < 0.5f) return 2f * a;
        if (a > 0.5f && a < 1f) return 2f - 2f * a;
        if (a > -1f && a < -0.5f) return -2f - 2f * a;
        return 0f;
    }

    /// <summary>The crash: a falling body pushed away from the hit point <paramref name="cposition"/>.</summary>
    public void OnFailed(Vector3 cposition)
    {
        Rig = GameObject.AddComponent<Rigidbody>();
        Rig.IsKinematic = false;
        Rig.UseGravity = true;
        BCollider = GameObject.AddComponent<BoxCollider>();
        BCollider.Center = new Vector3(0, 0.6f, 0.1f);
        BCollider.Size = new Vector3(1.8f, 1.2f, 3.5f);
        var pos = Transform.Position;
        if (Vector3.Distance(cposition, pos) > 0.5f)
        {
            var dir = cposition - pos;
            dir.Y = 0;
            dir = dir.Length() > 0.00001f ? Vector3.Normalize(dir) : Vector3.Zero;
            Rig.AddForceAtPosition(-500f * dir, cposition);
        }
        else
        {
            Rig.AddForceAtPosition(-500f * Transform.Forward, pos + 0.5f * Transform.Forward);
        }
        RunFx.Sound("FailCrash");
    }
}

/// <summary>
/// A car waiting on the road. The player's car of the same level absorbs it; others knock it away
/// (it is very light). Two knocked cars of one level fuse into a car a level higher.
/// </summary>
public sealed class WaitingCar : CarObject, ICollisionHandler
{
    public Rigidbody? Rig;
    public BoxCollider? BCollider;
    public bool Enable = true;
    public bool ShowedEffect;
    public GameObject? Effect;

    public void OnCollisionBegin(in Collision collision)
    {
        if (!Enable || collision.Collider != BCollider) return;
        if (collision.OtherLayer == RunLayers.WaitingCar)
        {
            TryFuse(collision);
            return;
        }
        if (collision.OtherLayer != RunLayers.Player) return;
        var state = PlayerMoveMgr.Instance.StateController;
        bool absorbed = state != null && state.MergeWaitingCar(CarLv, collision.Other);
        ComboListener.Instance?.OnEnterCollide(absorbed);
        if (absorbed)
        {
            Absorbed();
            return;
        }
        // The contact itself knocks the very light car away.
        RunFx.Vibrate();
        if (!ShowedEffect)
        {
            ShowedEffect = true;
            Effect = EffectMgr.Instance?.ShowEmojEffect(new Vector3(0, 2, 0), Transform);
        }
    }

    public void OnCollisionStay(in Collision collision)
    {
        if (!Enable || collision.Collider != BCollider) return;
        if (collision.OtherLayer == RunLayers.WaitingCar)
        {
            TryFuse(collision);
        }
        else if (collision.OtherLayer == RunLayers.Player)
        {
            var state = PlayerMoveMgr.Instance.StateController;
            if (state != null && state.MergeWaitingCar(CarLv, collision.Other)) Absorbed();
        }
    }

    private void Absorbed()
    {
        Enable = false;
        GameObject.SetActive(false);
        Park();
    }

    /// <summary>Times this car came into play from the spares: records made of an earlier time are stale.</summary>
    public int Uses;

    /// <summary>Back to a car just placed: for a spare car coming into play.</summary>
    public void Renew()
    {
        Uses++;
        Enable = true;
        ShowedEffect = false;
        Effect = null;
    }

    /// <summary>A car switched off for good in this run: its effect let go (the effects' pool takes it back), the car parked for the next car of its level.</summary>
    private void Park()
    {
        if (Effect != null && Effect.Transform.Parent == Transform) Effect.SetActive(false);
        Effect = null;
        CarPrefabMgr.Instance?.ReturnWaitingCar(this);
    }

    private void TryFuse(in Collision collision)
    {
        var other = collision.OtherObject.GetComponent<WaitingCar>();
        if (other == null || !other.Enable || other.CarLv != CarLv) return;
        Enable = false;
        other.Enable = false;
        var reference = other.Transform.Position.Z < Transform.Position.Z ? other : this;
        var velocity = reference.Rig?.Velocity ?? Vector3.Zero;
        var angular = reference.Rig?.AngularVelocity ?? Vector3.Zero;
        var parent = reference.Transform.Parent;
        var pos = reference.Transform.Position;
        var euler = reference.Transform.EulerAngles;
        GameObject.SetActive(false);
        other.GameObject.SetActive(false);
        Replace(CarLv + 1, parent, pos, euler, velocity, angular);
        Park();
        other.Park();
    }

    /// <summary>Swaps this car for one of a level lower, never below 1.</summary>
    public void DecCarLv()
    {
        if (CarLv - 1 <= 0) return;
        var velocity = Rig?.Velocity ?? Vector3.Zero;
        var angular = Rig?.AngularVelocity ?? Vector3.Zero;
        Enable = false;
        var parent = Transform.Parent;
        var pos = Transform.Position;
        var euler = Transform.EulerAngles;
        GameObject.SetActive(false);
        Replace(CarLv - 1, parent, pos, euler, velocity, angular);
        Park();
    }

    private static void Replace(int lv, Transform? parent, Vector3 pos, Vector3 euler, Vector3 velocity, Vector3 angular)
    {
        var car = CarPrefabMgr.Instance?.TakeWaitingCarObj(lv, parent);
        if (car == null) return;
        car.Transform.Position = pos;
        car.Transform.EulerAngles = euler;
        var rig = car.GetComponent<Rigidbody>();
        if (rig == null) return;
        rig.Velocity = velocity;
        rig.AngularVelocity = angular;
    }
}

/// <summary>One object touching an obstacle and for how long.</summary>
public sealed class CarStayInfo
{
    public GameObject? CarObj;
    public int ObjLayer;
    public float StayedTimes;

    /// <summary>Which time in play of a reused waiting car the record is of (<see cref="WaitingCar.Uses"/>).</summary>
    public int Use;
}

/// <summary>
/// An obstacle: the destroying kind wrecks a touching player car at once; the lowering kind takes a
/// level from a player car or waiting car after 0.1 seconds of contact. Records are kept per
/// touching object, so two colliders of one car cost one level.
/// </summary>
public sealed class ObstacleObject : Component, ICollisionHandler
{
    /// <summary>Contact time after which the lowering kind acts.</summary>
    public const float StayLimit = 0.1f;

    public bool DestroyCar;
    public List<CarStayInfo> StayInfos = [];

    private static GameObject Owner(in Collision c) => c.OtherBody?.GameObject ?? c.OtherObject;

    // Records of cars that left the contact, kept for the next one: a contact made in play allocates nothing.
    private Stack<CarStayInfo>? _spareInfos;

    protected override void OnCreate()
    {
        _spareInfos = new Stack<CarStayInfo>(4);
        for (int i = 0; i < 2; i++) _spareInfos.Push(new CarStayInfo());
        StayInfos.Capacity = Math.Max(StayInfos.Capacity, 4);
    }

    public void OnCollisionBegin(in Collision collision)
    {
        var owner = Owner(collision);
        DropLeftPlay();
        if (collision.OtherLayer == RunLayers.WaitingCar)
        {
            // A record of an earlier time in play is of a car that left without separating (switched
            // off and parked) and is back as a new car: it starts afresh.
            int use = owner.GetComponent<WaitingCar>()?.Uses ?? 0;
            var earlier = StayInfoOf(owner);
            if (earlier != null && earlier.Use != use)
            {
                earlier.StayedTimes = 0;
                earlier.Use = use;
            }
            else
            {
                Record(owner, collision.OtherLayer).Use = use;
            }
            return;
        }
        if (collision.OtherLayer != RunLayers.Player) return;
        if (DestroyCar)
        {
            var state = PlayerMoveMgr.Instance.StateController;
            state?.DecCarOnObstacle(collision.Other, collision.Other.ClosestPoint(Transform.Position), true);
            RunFx.Vibrate();
        }
        else
        {
            Record(owner, collision.OtherLayer);
        }
        ComboListener.Instance?.OnEnterCollide(false);
    }

    public void OnCollisionStay(in Collision collision)
    {
        var info = StayInfoOf(Owner(collision));
        if (info == null) return;
        info.StayedTimes += Engine.Time.FixedDeltaTime;
        if (info.StayedTimes + 1e-6f < StayLimit) return;
        if (collision.OtherLayer == RunLayers.WaitingCar)
        {
            info.StayedTimes = 0;
            if (!DestroyCar) collision.OtherObject.GetComponent<WaitingCar>()?.DecCarLv();
        }
        else if (collision.OtherLayer == RunLayers.Player)
        {
            info.StayedTimes = -999999f;
            PlayerMoveMgr.Instance.StateController?.DecCarOnObstacle(collision.Other, collision.Other.ClosestPoint(Transform.Position), DestroyCar);
            RunFx.Vibrate();
        }
    }

    public void OnCollisionEnd(in Collision collision)
    {
        var info = StayInfoOf(Owner(collision));
        if (info == null) return;
        StayInfos.Remove(info);
        info.CarObj = null;
        _spareInfos?.Push(info);
    }

    // A car switched off while touching (lowered, fused, absorbed) gets no end of contact: its
    // record goes when the next contact begins, so a chain of cars at one obstacle keeps one.
    private void DropLeftPlay()
    {
        for (int i = StayInfos.Count - 1; i >= 0; i--)
        {
            var info = StayInfos[i];
            if (info.CarObj is { ActiveInHierarchy: true }) continue;
            StayInfos.RemoveAt(i);
            info.CarObj = null;
            _spareInfos?.Push(info);
        }
    }

    private CarStayInfo Record(GameObject owner, int layer)
    {
        var info = _spareInfos is { Count: > 0 } spare ? spare.Pop() : new CarStayInfo();
        info.CarObj = owner;
        info.ObjLayer = layer;
        info.StayedTimes = 0;
        info.Use = 0;
        StayInfos.Add(info);
        return info;
    }

    // A loop, not a query: this runs every physics step a car touches the obstacle.
    private CarStayInfo? StayInfoOf(GameObject owner)
    {
        for (int i = 0; i < StayInfos.Count; i++)
            if (StayInfos[i].CarObj == owner) return StayInfos[i];
        return null;
    }
}

using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core.Combo;
using Game.Core.Common;

namespace Game.Core.Cars;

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
        var state = Player.StateController;
        bool absorbed = state != null && state.MergeWaitingCar(CarLv, collision.Other);
        Context.Get<ComboListener>()?.OnEnterCollide(absorbed);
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
            Effect = Context.Get<EffectMgr>()?.ShowEmojEffect(new Vector3(0, 2, 0), Transform);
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
            var state = Player.StateController;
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
        Context.Get<CarPrefabMgr>()?.ReturnWaitingCar(this);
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

    private void Replace(int lv, Transform? parent, Vector3 pos, Vector3 euler, Vector3 velocity, Vector3 angular)
    {
        var car = Context.Get<CarPrefabMgr>()?.TakeWaitingCarObj(lv, parent);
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

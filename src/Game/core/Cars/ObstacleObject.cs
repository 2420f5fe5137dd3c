using System.Globalization;
using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Combo;
using Game.Core.Common;

namespace Game.Core.Cars;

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
    private SpareRecords<CarStayInfo> _spareInfos = null!;

    private PlayerMoveMgr _player = null!;
    private GameContext _context = null!;

    protected override void OnCreate()
    {
        _context = GameContext.Of(World);
        _player = _context.Singleton<PlayerMoveMgr>();
        _spareInfos = new SpareRecords<CarStayInfo>(capacity: 4, madeAhead: 2);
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
            var state = _player.StateController;
            state?.DecCarOnObstacle(collision.Other, collision.Other.ClosestPoint(Transform.Position), true);
            RunFx.Vibrate();
        }
        else
        {
            Record(owner, collision.OtherLayer);
        }
        _context.Get<ComboListener>()?.OnEnterCollide(false);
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
            _player.StateController?.DecCarOnObstacle(collision.Other, collision.Other.ClosestPoint(Transform.Position), DestroyCar);
            RunFx.Vibrate();
        }
    }

    public void OnCollisionEnd(in Collision collision)
    {
        var info = StayInfoOf(Owner(collision));
        if (info == null) return;
        StayInfos.Remove(info);
        info.CarObj = null;
        _spareInfos.Return(info);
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
            _spareInfos.Return(info);
        }
    }

    private CarStayInfo Record(GameObject owner, int layer)
    {
        var info = _spareInfos.Take();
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

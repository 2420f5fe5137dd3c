using System.Numerics;
using Engine;
using Game.Core.Cars;
using Game.Core.Run;

namespace Game.Core.Pickups;

/// <summary>The finish: the player's car crossing it starts the fuel rush along a straight run-out.</summary>
public sealed class EndTrigger : Component, ITriggerHandler
{
    /// <summary>Distances of the run-out points beyond the finish.</summary>
    public static readonly float[] RunOutDistances =
    [
        50, 500, 1000, 1500, 2000, 2500, 3000, 3500, 5000, 6000, 7000, 8000, 9000, 10000, 12000, 13000, 14000,
        15000, 18000, 20000, 23000, 26000, 29000, 32000, 35000, 38000, 40050,
    ];

    /// <summary>Length of the run-out past its first point.</summary>
    public const float RushLength = 40000f;

    // The run-out handed to the rush, made at set-up (a template's copy starts a list empty and it
    // would grow in the finish frame): the rush copies it into its path.
    private List<Vector3>? _points;

    // The run controller, made after the finish: resolved once it starts.
    private PlayMgr? _run;

    protected override void OnStart()
    {
        _points = new List<Vector3>(RunOutDistances.Length + 1);
        _run = PlayerMoveMgr.Instance.RunController;
    }

    public void OnTriggerEnter(in TriggerContact contact)
    {
        if (contact.OtherLayer != RunLayers.Player || contact.Collider.GameObject != GameObject) return;
        if (_run is not { GameState: GameState.Playing } run) return;
        var move = contact.Other.AttachedRigidbody?.GetComponent<Move>() ?? contact.OtherObject.GetComponentInParent<Move>();
        if (move == null) return;
        var e = Transform.Position;
        var f = Transform.Forward;
        var points = _points ??= new List<Vector3>(RunOutDistances.Length + 1);
        points.Clear();
        foreach (var d in RunOutDistances) points.Add(e + d * f);
        run.CrossFinish(move, points, RushLength);
    }
}

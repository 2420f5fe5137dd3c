using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Cars;
using Game.Core.Common;

namespace Game.Core.Pickups;

/// <summary>The finish: the player's car crossing it starts the fuel rush along a straight run-out.</summary>
public sealed class EndTrigger : Component, ITriggerHandler
{
    // The run-out handed to the rush, made at set-up (a template's copy starts a list empty and it
    // would grow in the finish frame): the rush copies it into its path.
    private List<Vector3>? _points;

    // The run controller, made after the finish: resolved once it starts.
    private IRunController? _run;

    protected override void OnStart()
    {
        _points = new List<Vector3>(RunOut.Distances.Length + 1);
        _run = GameContext.Of(World).Singleton<PlayerMoveMgr>().RunController;
    }

    public void OnTriggerEnter(in TriggerContact contact)
    {
        if (contact.OtherLayer != RunLayers.Player || contact.Collider.GameObject != GameObject) return;
        if (_run is not { GameState: GameState.Playing } run) return;
        var move = contact.Other.AttachedRigidbody?.GetComponent<Move>() ?? contact.OtherObject.GetComponentInParent<Move>();
        if (move == null) return;
        var e = Transform.Position;
        var f = Transform.Forward;
        var points = _points ??= new List<Vector3>(RunOut.Distances.Length + 1);
        points.Clear();
        foreach (var d in RunOut.Distances) points.Add(e + d * f);
        run.CrossFinish(move, points, RunOut.Length);
    }
}

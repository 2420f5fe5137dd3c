using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Common;

namespace Game.Core.Cars;

/// <summary>The run camera: behind and above the car, easing after it; closer on screens wider than 2:3.</summary>
public sealed class CameraMove : Component
{
    /// <summary>Look-at point above the car.</summary>
    public const float LookHeight = 2.65f;

    public static CameraMove? Instance => GameContext.Find<CameraMove>();

    public Transform? Target;

    // The camera is made before the run controller, and outlives a run's: the controller is read from here.
    private GameContext _context = null!;

    /// <summary>(screen height / screen width) / 1.5, read once when created.</summary>
    public float CameraFixRate { get; set; }

    public float Height { get; private set; }

    public float Far { get; private set; }

    /// <summary>Share of the remaining way covered per physics step.</summary>
    public float LerpValue { get; private set; } = 0.12f;

    protected override void OnCreate()
    {
        _context = GameContext.Of(World);
        _context.Register(this);
        float x = World.Screen.Height / (float)World.Screen.Width / 1.5f;
        CameraFixRate = x;
        if (x < 1f)
        {
            Height = 11f * x;
            Far = 17f * x;
        }
        else
        {
            Height = 11f;
            Far = 17f;
        }
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    /// <summary>Snaps behind the target.</summary>
    public void Init()
    {
        LerpValue = 0.12f;
        if (Target == null) return;
        Transform.Position = Desired(Target);
        Transform.LookAt(Target.Position + Target.Up * LookHeight, Target.Up);
    }

    public void SetToRushFollow() => LerpValue = 0.35f;

    protected override void OnFixedStep()
    {
        var play = _context.Get<IRunController>();
        if (Target == null || play == null) return;
        if (play.GameState is not (GameState.Playing or GameState.TriggerEnd or GameState.Finished)) return;
        var d = Desired(Target);
        var p = Transform.Position;
        Transform.Position = p + (d - p) * Math.Clamp(LerpValue, 0f, 1f);
        Transform.LookAt(Target.Position + Transform.Up * LookHeight, Target.Up);
    }

    private Vector3 Desired(Transform t) => t.Position + t.Up * Height - t.Forward * Far;
}

/// <summary>A large collider under the track: whatever falls onto it is switched off.</summary>
public sealed class GameBottom : Component, ICollisionHandler
{
    public void OnCollisionBegin(in Collision collision)
    {
        var body = collision.OtherBody;
        (body?.GameObject ?? collision.OtherObject).SetActive(false);
    }
}

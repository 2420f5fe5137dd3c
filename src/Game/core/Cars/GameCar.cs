using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core.Combo;
using Game.Core.Common;

namespace Game.Core.Cars;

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
        var move = Player;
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

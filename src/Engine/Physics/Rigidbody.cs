using System.Numerics;

namespace Engine;

/// <summary>
/// Makes an object move under the physics simulation, with the <see cref="BoxCollider"/>s on it
/// (and on children without a body of their own) as its shape.
/// <list type="bullet">
/// <item>Dynamic (default): gravity, forces and contacts move it; its pose is written to the
/// transform after each step. A transform set by game code is reached within the next step by
/// sweeping (pushing what is in the way, its own velocity kept); a jump longer than
/// <see cref="PhysicsWorld.MaxSweepDistance"/> teleports it.</item>
/// <item>Kinematic: only game code moves it, by <see cref="Velocity"/> or by setting the transform
/// each step; a transform moved by game code is reached by sweeping at the speed that pose change
/// implies, so it pushes dynamic bodies out of its way rather than passing through them.</item>
/// </list>
/// Units: world units, seconds, radians. Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    internal Vector3 UserVelocity, UserAngularVelocity;

    /// <summary>Mass in mass units; must be above zero.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag per second: speed falls by the factor e^(−drag·t) when nothing else acts.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), value, "Drag cannot be negative.") : value;
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>; 0.05 unless set.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag cannot be negative.") : value;
    }

    /// <summary>Whether world gravity accelerates the body (dynamic bodies only).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Kinematic bodies ignore forces, gravity and contacts and move only as game code says.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>
    /// Velocity in world units per second. For a dynamic body, the simulated velocity; for a
    /// kinematic body, the value game code set.
    /// </summary>
    public Vector3 Velocity
    {
        get => Sim != null && !IsKinematic ? SimMath.ToNumerics(Sim.Velocity) : UserVelocity;
        set
        {
            UserVelocity = value;
            if (Sim != null && !IsKinematic) Sim.Velocity = SimMath.ToJitter(value);
        }
    }

    /// <summary>Angular velocity in radians per second about world axes; as <see cref="Velocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => Sim != null && !IsKinematic ? SimMath.ToNumerics(Sim.AngularVelocity) : UserAngularVelocity;
        set
        {
            UserAngularVelocity = value;
            if (Sim != null && !IsKinematic) Sim.AngularVelocity = SimMath.ToJitter(value);
        }
    }

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsAttached => Physics != null;

    /// <summary>Adds a force (mass units · world units / s²) at the centre of mass for the next physics step.</summary>
    public void AddForce(Vector3 force) => AddForceAtPosition(force, Transform.Position);

    /// <summary>
    /// Adds a force for the next physics step acting at <paramref name="worldPoint"/>: it pushes and,
    /// off the centre of mass, turns the body. Ignored by kinematic bodies.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z) || !float.IsFinite(worldPoint.X + worldPoint.Y + worldPoint.Z))
            throw new ArgumentException("Forces and their points must be finite.");
        PendingForces.Add((force, worldPoint));
    }

    public override string ToString() => $"Rigidbody on {GameObject}";

    // ---- simulation bookkeeping (owned by PhysicsWorld) ----------------------
    internal PhysicsWorld? Physics, Home;
    // The simulation (PhysicsWorld.Epoch) its own simulation objects belong to.
    internal int SimEpoch;
    internal Jitter2.Dynamics.RigidBody? Sim;
    // The simulation body while this one is detached and the world's spares were full: still, awake
    // and without shapes, used again on return.
    internal Jitter2.Dynamics.RigidBody? Parked;
    internal List<BoxCollider> Colliders = new(3);
    internal bool MassDirty = true;
    internal bool WasKinematic;
    internal List<(Vector3 Force, Vector3 Point)> PendingForces = new(2);
    // The transform pose as last written or read by the simulation: a different pose means game code moved it.
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal bool DrivenByPose, SweptDynamic;
    internal Vector3 HeldVelocity, HeldAngularVelocity, SweepVelocity, SweepAngularVelocity;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation;
    internal Jitter2.LinearMath.JVector LastSimPosition;
    internal Jitter2.LinearMath.JQuaternion LastSimOrientation;
    internal int ListIndex = -1;

    protected override void OnEnable() => PhysicsWorld.Of(World).Attach(this);
    protected override void OnDisable() => Physics?.Detach(this);
    protected override void OnDestroy() => Home?.Forget(this);

    protected override void OnCopied(Component original)
    {
        Physics = Home = null;
        Sim = Parked = null;
        // The copy must not share the original's list.
        Colliders = new List<BoxCollider>(3);
        MassDirty = true;
        ListIndex = -1;
        PendingForces = new(2);
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// A box-shaped contact volume on an object. Several may sit on one object. It belongs to the
/// nearest enabled <see cref="Rigidbody"/> on its object or above it; without one it is static.
/// Its world pose follows the object's transform each physics step; <see cref="Center"/> and
/// <see cref="Size"/> may change at any time and take effect at the next step. Sizes and centres
/// are in the object's local units (the object's scale applies).
/// Disabling it (or deactivating or destroying its object) ends its contacts at once without end
/// or exit notifications; enabling it again starts afresh. Main thread only.
/// </summary>
public sealed class BoxCollider : Component
{
    private Vector3 _size = Vector3.One, _center;
    private bool _isTrigger;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Physics?.MarkDue(this);
        }
    }

    /// <summary>Full size of the box in the object's local space; negative parts count as positive.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            Physics?.MarkDue(this);
        }
    }

    /// <summary>A trigger reports overlaps (enter/stay/exit) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Physics?.MarkDue(this);
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider. Settled at each physics step.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>True while the collider takes part in the simulation (enabled, active, not being destroyed).</summary>
    public bool IsAttached => Physics != null;

    /// <summary>World centre of the box now.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The box in world space as the transform stands now.</summary>
    public OrientedBox WorldBox => OrientedBox.FromMatrix(Transform.LocalToWorld, Center, _size);

    /// <summary>
    /// The point of this box nearest <paramref name="worldPoint"/> (the point itself when inside),
    /// from the transform as it stands now.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 worldPoint) => WorldBox.ClosestPoint(worldPoint);

    public override string ToString() => $"BoxCollider on {GameObject}";

    // ---- simulation bookkeeping (owned by PhysicsWorld) ----------------------
    internal int Id = -1;
    internal int Generation;
    internal PhysicsWorld? Physics, Home;
    // The simulation (PhysicsWorld.Epoch) its own simulation objects belong to.
    internal int SimEpoch;
    internal Rigidbody? Body;
    internal ColliderShape? Shape;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    // The static body while the collider is away or moves with a body: asleep, without its shape.
    internal Jitter2.Dynamics.RigidBody? ParkedStatic;
    internal bool ShapeIsTrigger;
    internal OrientedBox StepBox;
    internal Vector3 BoundsMin, BoundsMax;
    internal int ListIndex = -1;
    internal byte SweepList;
    internal int SweepIndex = -1;
    // What the step box and the static shape were last built from; unchanged inputs skip the work.
    internal Matrix4x4 BoxMatrix, ShapeMatrix;
    internal Vector3 BoxCenter, BoxSize, ShapeCenter, ShapeSize;
    internal bool BoxValid, ShapeValid;

    /// <summary>The transform's pose version <see cref="BoxMatrix"/> and <see cref="ShapeMatrix"/> were taken at: an unmoved collider is passed over without comparing matrices.</summary>
    internal int BoxPose = -1, ShapePose = -1;

    /// <summary>In its physics' list of static colliders to visit at the next step (joined, moved or changed).</summary>
    internal bool Due;

    // A box with a body: the overlap sweep's search it was last in, its bounds then and the static boxes it met.
    internal long SweptAt = -1;
    internal int SweptFrom, SweptCount;
    internal Vector3 SweptMin, SweptMax;

    protected override void OnEnable() => PhysicsWorld.Of(World).Attach(this);
    protected override void OnDisable() => Physics?.Detach(this);
    protected override void OnDestroy() => Home?.Forget(this);

    protected override void OnCopied(Component original)
    {
        Id = -1;
        Generation = 0;
        Physics = Home = null;
        Body = null;
        Shape = null;
        StaticBody = null;
        ParkedStatic = null;
        ListIndex = -1;
        BoxValid = ShapeValid = false;
        SweepList = 0;
        SweepIndex = -1;
        Due = false;
        SweptAt = -1;
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The physics of one world: rigid bodies, box colliders, the layer collision matrix, and the
/// collision and trigger notifications. Runs once per physics step (50 per second) after the
/// per-step hooks: it takes the transforms and body settings game code left, advances the
/// simulation by one step, writes the moved poses back to the transforms, and then notifies every
/// enabled <see cref="ICollisionHandler"/> / <see cref="ITriggerHandler"/> component on the objects of
/// each touching collider pair. The same scene and inputs give the same results on every run.
/// Main thread only. The parts: membership, the step, contacts and notifications, each in its own file.
/// </summary>
public sealed partial class PhysicsWorld : ILoopSystem, IDisposable
{
    private readonly World _world;
    private readonly Jitter2.World _sim;
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<BoxCollider> _colliders = new(1024);
    private readonly List<Rigidbody> _bodies = new(256);
    private readonly Dictionary<ulong, BoxCollider> _byShape = new(1024);
    private readonly PairTracker _pairs = new();
    private readonly OverlapSweep _sweep = new();
    private readonly ContactBuffer _contacts = new();
    private readonly List<BoxCollider> _scratch = new(16);
    private readonly List<Jitter2.Dynamics.RigidBody> _newStatics = new(1024);
    private int _nextColliderId;

    private PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMasks, uint.MaxValue);
        _sim = new Jitter2.World
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
            BroadPhaseFilter = new LayerFilter(this),
        };
        SimulationPools.Prime(_sim, PrimedPairs);
        ReserveBodies(SpareBodyCount);
        ReserveBoxes(SpareShapeCount);
    }

    // Touching pairs (and twice as many islands) the simulation is made ready for; more grow its pools once.
    private const int PrimedPairs = 256;
    // Simulation bodies made ahead, parked, for bodies that join in play; those of bodies gone for good
    // join them, up to what was reserved.
    private const int SpareBodyCount = 16, SpareShapeCount = 32;
    // Oldest first: a body parked in this step still carries what the step left on it.
    private readonly Queue<Jitter2.Dynamics.RigidBody> _spareBodies = new(SpareBodyCount);
    private readonly Stack<ColliderShape> _spareShapes = new(SpareShapeCount);
    private int _reservedBodies, _reservedShapes;

    /// <summary>
    /// Makes simulation bodies ahead for <paramref name="count"/> bodies that will join the
    /// simulation for the first time later than those in the scene now (objects kept inactive
    /// until play, copies made in play): each takes one of these instead of making its own (about
    /// 2.6 KB in its first frame). Bodies already in the scene but not yet stepped get theirs on
    /// top. For set-up; main thread only.
    /// </summary>
    public void ReserveBodies(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Sim == null && _bodies[i].Parked == null) count++;
        _reservedBodies += count;
        _spareBodies.EnsureCapacity(_reservedBodies);
        for (int i = 0; i < count; i++)
        {
            var spare = _sim.CreateRigidBody();
            SimulationRoom.Make(spare, movable: true);
            ParkAwake(spare);
            _spareBodies.Enqueue(spare);
        }
    }

    /// <summary>
    /// As <see cref="ReserveBodies"/>, for <paramref name="count"/> solid boxes joining late: each
    /// takes a shape made now (136 bytes otherwise), numbered when it is used, so the order of
    /// contacts is that of a shape made then. Boxes in the scene not yet stepped get theirs on top.
    /// </summary>
    public void ReserveBoxes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Shape == null && !_colliders[i].IsTrigger) count++;
        _reservedShapes += count;
        _spareShapes.EnsureCapacity(_reservedShapes);
        for (int i = 0; i < count; i++) _spareShapes.Push(new ColliderShape(null!) { Numbered = false });
    }

    /// <summary>The physics of <paramref name="world"/>, made and hooked into its loop on first use.</summary>
    public static PhysicsWorld Of(World world) => world.Module(static w =>
    {
        var physics = new PhysicsWorld(w);
        w.AddSystem(physics);
        return physics;
    });

    LoopPhase ILoopSystem.Phase => LoopPhase.Simulation;
    int ILoopSystem.Order => 0;

    /// <summary>Acceleration of gravity in world units per second squared; (0, −9.81, 0) unless set.</summary>
    public Vector3 Gravity
    {
        get => SimMath.ToNumerics(_sim.Gravity);
        set => _sim.Gravity = SimMath.ToJitter(value);
    }

    /// <summary>
    /// Largest distance a body moved by its transform is swept in one step; a longer jump
    /// is a teleport that pushes nothing. World units; 10 unless set.
    /// </summary>
    public float MaxSweepDistance { get; set; } = 10f;

    /// <summary>Physics steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Colliders and bodies taking part now, and the collider pairs touching after the last step.</summary>
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    public int TouchingPairCount => _pairs.Count;

    internal int ShapeMapCount => _byShape.Count;
    // The simulation's own bodies, parked ones included.
    internal int SimulationBodyCount => _sim.RigidBodies.Count;

    // ---- layers ----------------------------------------------------------

    /// <summary>Stops (or restores) contacts between objects of layers <paramref name="a"/> and <paramref name="b"/> (0–31).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        else
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
    }

    /// <summary>True when objects of the two layers touch each other (the default for every pair).</summary>
    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    private bool Collide(BoxCollider a, BoxCollider b) => (_layerMasks[a.GameObject.Layer] & (1u << b.GameObject.Layer)) != 0;

    public void Dispose() => _sim.Dispose();

    /// <summary>Keeps the simulation from even testing pairs of layers that ignore each other.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _physics;

        public LayerFilter(PhysicsWorld physics) => _physics = physics;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.Body != null && ca.Body == cb.Body) return false;
            return _physics.Collide(ca, cb);
        }
    }
}

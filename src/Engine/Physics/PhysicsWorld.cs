using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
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
public sealed partial class PhysicsWorld : ILoopSystem, IPoseWatcher, IDisposable
{
    private readonly World _world;
    private Jitter2.World _sim;
    private readonly uint[] _layerMasks = new uint[32];
    private readonly List<BoxCollider> _colliders = new(1024);
    private readonly List<Rigidbody> _bodies = new(256);
    private readonly Dictionary<ulong, BoxCollider> _byShape = new(1024);
    private PairTracker _pairs = new();
    private OverlapSweep _sweep = new();
    private readonly ContactBuffer _contacts = new();
    private readonly List<BoxCollider> _scratch = new(16);
    private readonly List<Jitter2.Dynamics.RigidBody> _newStatics = new(1024);
    private int _nextColliderId;
    private Vector3 _gravity = new(0, -9.81f, 0);

    /// <summary>Which simulation the colliders' and bodies' own simulation objects belong to: older ones are let go of.</summary>
    internal int Epoch { get; private set; }

    private PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerMasks, uint.MaxValue);
        _sim = NewSimulation();
        ReserveSpares();
    }

    /// <summary>A simulation library world as this one runs it: deterministic, our gravity and layer filter, ready for play.</summary>
    private Jitter2.World NewSimulation()
    {
        var sim = new Jitter2.World
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            Gravity = SimMath.ToJitter(_gravity),
            BroadPhaseFilter = new LayerFilter(this),
        };
        _sim = sim;
        SimulationPools.Prime(sim, PrimedPairs);
        return sim;
    }

    /// <summary>
    /// Before the first step of a new or renewed simulation: the world's own spares, one of each for
    /// every body and box in play, a static body for every static box in play, and room in all those
    /// bodies' sets (<see cref="SimulationRoom"/>), so that play finds them ready.
    /// </summary>
    private void ReserveSpares()
    {
        var made = new List<Jitter2.Dynamics.RigidBody>();
        MakeSpareBodies(SpareBodyCount, made);
        ReserveBoxes(SpareShapeCount);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body != null || c.IsTrigger || c.StaticBody != null || c.ParkedStatic != null) continue;
            var sb = _sim.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            c.ParkedStatic = sb;
            made.Add(sb);
        }
        SimulationRoom.Make(_sim, made);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].ParkedStatic is { } sb) Park(sb);
        // Their simulation bodies and shapes now, not in the first step.
        SyncIn();
        // The first step still takes their step boxes.
        for (int i = 0; i < _visitCount; i++)
            if (_visit[i].Body == null) MarkDue(_visit[i]);
    }

    /// <summary>
    /// Starts the simulation afresh, as a new world starts it, whatever was simulated before: a new
    /// simulation of the library (its pools primed, its spare bodies and shapes made anew), collider
    /// numbers from 1, no touching pair remembered, and every collider and body in play joining again
    /// in the order of the scene hierarchy (scene roots in order, each object before its children,
    /// an object's components in order). What is in play keeps its place and its velocity; no
    /// contact ends or begins by it. For a run's set-up, so that a run meets the same simulation
    /// after any history: the first set-up in a new process does the same. Main thread, between
    /// physics steps.
    /// </summary>
    public void Renew()
    {
        if (_world.Time.InFixedStep) throw new InvalidOperationException("The simulation cannot be renewed inside a physics step.");
        foreach (var b in _bodies)
        {
            if (b.Sim != null && !b.IsKinematic)
            {
                b.UserVelocity = SimMath.ToNumerics(b.Sim.Velocity);
                b.UserAngularVelocity = SimMath.ToNumerics(b.Sim.AngularVelocity);
            }
            b.Physics = null;
            b.ListIndex = -1;
            b.Colliders.Clear();
        }
        foreach (var c in _colliders)
        {
            c.Physics = null;
            c.Body = null;
            c.ListIndex = -1;
            c.SweepList = OverlapSweep.InNone;
            c.SweepIndex = -1;
            c.Generation++;
        }
        _bodies.Clear();
        _colliders.Clear();
        foreach (var c in _due) c.Due = false;
        _due.Clear();
        Array.Clear(_visit);
        _visitCount = 0;
        _byShape.Clear();
        _newStatics.Clear();
        _contacts.Clear();
        _spareBodies.Clear();
        _spareShapes.Clear();
        _reservedBodies = _reservedShapes = 0;
        _nextColliderId = 0;
        _pairs = new PairTracker();
        _sweep = new OverlapSweep(_sweep.Searches);
        // Every simulation object a collider or body still holds belongs to the old simulation from now on.
        Epoch++;
        _stepped = false;
        _sim.Dispose();
        _sim = NewSimulation();
        foreach (var scene in _world.LiveScenes)
            foreach (var root in scene.RootList) Rejoin(root);
        ReserveSpares();
    }

    private void Rejoin(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroying) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody b && b.IsActiveAndEnabled) Attach(b);
            else if (comps[i] is BoxCollider c && c.IsActiveAndEnabled) Attach(c);
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) Rejoin(children[i]);
    }

    // Touching pairs (and twice as many islands) the simulation is made ready for; more grow its pools once.
    private const int PrimedPairs = 256;
    // Simulation bodies made ahead, parked, for bodies that join in play; those of bodies gone for good
    // join them, up to what was reserved.
    private const int SpareBodyCount = 16, SpareShapeCount = 32;
    // Oldest first: a body parked in this step still carries what the step left on it.
    private readonly Queue<Jitter2.Dynamics.RigidBody> _spareBodies = new(SpareBodyCount);
    // Oldest first as well: shapes keep the numbers they were made with, and the library orders
    // touching pairs by them.
    private readonly Queue<ColliderShape> _spareShapes = new(SpareShapeCount);
    private int _reservedBodies, _reservedShapes;

    /// <summary>
    /// Makes simulation bodies ahead for <paramref name="count"/> bodies that will join the
    /// simulation for the first time later than those in the scene now (objects kept inactive
    /// until play, copies made in play): each takes one of these instead of making its own (about
    /// 2.6 KB in its first frame, and its sets growing on its first contacts). Bodies already in
    /// the scene but not yet stepped get theirs on top. For set-up, before the first step after the
    /// world was made or renewed (its spares get room for their contacts only then); main thread
    /// only. <see cref="Renew"/> makes the world's own spares again and forgets reservations made before.
    /// </summary>
    public void ReserveBodies(int count)
    {
        var made = new List<Jitter2.Dynamics.RigidBody>(count);
        MakeSpareBodies(count, made);
        // Room is made by a step of the library's world: only while nothing of the scene is in it yet.
        if (!_stepped && !_bodies.Exists(static b => b.Sim != null)) SimulationRoom.Make(_sim, made);
    }

    private void MakeSpareBodies(int count, List<Jitter2.Dynamics.RigidBody> made)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Sim == null && _bodies[i].Parked == null) count++;
        _reservedBodies += count;
        _spareBodies.EnsureCapacity(_reservedBodies);
        for (int i = 0; i < count; i++)
        {
            var spare = _sim.CreateRigidBody();
            ParkAwake(spare);
            _spareBodies.Enqueue(spare);
            made.Add(spare);
        }
    }

    // Whether the current simulation has been stepped since it was made.
    private bool _stepped;

    /// <summary>
    /// As <see cref="ReserveBodies"/>, for <paramref name="count"/> solid boxes joining late: each
    /// takes a shape made now (136 bytes otherwise). Boxes in the scene not yet stepped get theirs on top.
    /// </summary>
    public void ReserveBoxes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Shape == null && !_colliders[i].IsTrigger) count++;
        _reservedShapes += count;
        _spareShapes.EnsureCapacity(_reservedShapes);
        for (int i = 0; i < count; i++) _spareShapes.Enqueue(new ColliderShape(null));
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
        get => _gravity;
        set
        {
            _gravity = value;
            _sim.Gravity = SimMath.ToJitter(value);
        }
    }

    /// <summary>
    /// Largest distance a body moved by its transform is swept in one step; a longer jump
    /// is a teleport that pushes nothing. World units; 10 unless set.
    /// </summary>
    public float MaxSweepDistance { get; set; } = 10f;

    /// <summary>Physics steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// While set, physics steps simulate nothing: bodies keep still, no contact is found or told,
    /// and what joins or leaves meanwhile takes part from the first step after. For holding a scene
    /// as it was laid out (a level waiting for its start), so that how long it waited changes nothing.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Colliders and bodies taking part now, and the collider pairs touching after the last step.</summary>
    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;
    public int TouchingPairCount => _pairs.Count;

    /// <summary>The physics library's version: part of what names a build that simulates alike.</summary>
    public static string LibraryVersion { get; } =
        "Jitter2 " + (typeof(Jitter2.World).Assembly.GetName().Version?.ToString() ?? "unknown");

    /// <summary>
    /// Folds the pose (world position and rotation, by their bits) of every body and every box
    /// taking part into <paramref name="hash"/> (FNV-1a, 64 bits), in the order they joined: the same
    /// run gives the same value on every machine, and any drift of anything that can touch changes
    /// it (a box moved inside its body, such as a car's side boxes, too). Allocates nothing.
    /// </summary>
    public ulong PoseHash(ulong hash)
    {
        for (int i = 0; i < _bodies.Count; i++) hash = Fold(hash, _bodies[i].Transform);
        for (int i = 0; i < _colliders.Count; i++) hash = Fold(hash, _colliders[i].Transform);
        return hash;
    }

    private static ulong Fold(ulong hash, Transform t)
    {
        var p = t.Position;
        var r = t.Rotation;
        hash = Fold(hash, p.X); hash = Fold(hash, p.Y); hash = Fold(hash, p.Z);
        hash = Fold(hash, r.X); hash = Fold(hash, r.Y); hash = Fold(hash, r.Z);
        return Fold(hash, r.W);
    }

    /// <summary>The FNV-1a 64-bit offset basis: where a <see cref="PoseHash"/> chain starts.</summary>
    public const ulong HashStart = 14695981039346656037UL;

    /// <summary>One 32-bit value folded into an FNV-1a 64-bit hash, byte by byte.</summary>
    public static ulong Fold(ulong hash, uint value)
    {
        for (int b = 0; b < 4; b++)
        {
            hash ^= (byte)(value >> (8 * b));
            hash *= 1099511628211UL;
        }
        return hash;
    }

    // -0 and +0 are the same pose; every other value by its bits.
    private static ulong Fold(ulong hash, float value) => Fold(hash, value == 0f ? 0u : BitConverter.SingleToUInt32Bits(value));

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
            if (proxyA is not ColliderShape { Owner: { } ca } || proxyB is not ColliderShape { Owner: { } cb }) return true;
            if (ca.Body != null && ca.Body == cb.Body) return false;
            return _physics.Collide(ca, cb);
        }
    }
}

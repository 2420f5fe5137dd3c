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
/// Main thread only.
/// </summary>
public sealed class PhysicsWorld : ILoopSystem, IDisposable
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

    // ---- membership (from the components' hooks) ---------------------------

    internal void Attach(BoxCollider c)
    {
        if (c.Physics != null || c.GameObject.IsDormant) return;
        c.Physics = c.Home = this;
        if (c.Id < 0) c.Id = ++_nextColliderId;
        c.Generation++;
        c.Body = FindBody(c);
        c.Body?.Colliders.Add(c);
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        _sweep.Add(c);
    }

    internal void Detach(BoxCollider c)
    {
        if (c.Physics != this) return;
        RemoveShape(c);
        c.Body?.Colliders.Remove(c);
        c.Body = null;
        _pairs.Purge(c);
        _sweep.Remove(c);
        RemoveAt(_colliders, c.ListIndex, static (x, i) => x.ListIndex = i);
        c.ListIndex = -1;
        c.Physics = null;
        c.Generation++;
    }

    /// <summary>The collider is gone for good: drop what maps the simulation's shape back to it.</summary>
    internal void Forget(BoxCollider c)
    {
        Detach(c);
        if (c.Shape == null) return;
        _byShape.Remove(c.Shape.ShapeId);
        c.Shape = null;
    }

    internal void Attach(Rigidbody b)
    {
        if (b.Physics != null || b.GameObject.IsDormant) return;
        b.Physics = this;
        b.ListIndex = _bodies.Count;
        _bodies.Add(b);
        // Colliders below it that belonged to a body further up (or none) now move with it.
        _scratch.Clear();
        b.GameObject.GetComponentsInChildren(_scratch, includeInactive: true);
        foreach (var c in _scratch) Reassign(c);
        _scratch.Clear();
    }

    internal void Detach(Rigidbody b)
    {
        if (b.Physics != this) return;
        _scratch.Clear();
        _scratch.AddRange(b.Colliders);
        foreach (var c in _scratch)
        {
            RemoveShape(c);
            c.Body = null;
        }
        b.Colliders.Clear();
        if (b.Sim != null)
        {
            b.UserVelocity = SimMath.ToNumerics(b.Sim.Velocity);
            b.UserAngularVelocity = SimMath.ToNumerics(b.Sim.AngularVelocity);
            _sim.Remove(b.Sim);
            b.Sim = null;
        }
        RemoveAt(_bodies, b.ListIndex, static (x, i) => x.ListIndex = i);
        b.ListIndex = -1;
        b.Physics = null;
        // Its colliders, if they stay, move with a body further up or become static.
        foreach (var c in _scratch)
        {
            _pairs.Purge(c);
            c.Generation++;
            c.BoxValid = false;
            Reassign(c);
        }
        _scratch.Clear();
    }

    private void Reassign(BoxCollider c)
    {
        if (c.Physics != this) return;
        var body = FindBody(c);
        if (body == c.Body) return;
        RemoveShape(c);
        c.Body?.Colliders.Remove(c);
        _pairs.Purge(c);
        c.Generation++;
        c.BoxValid = false;
        c.Body = body;
        body?.Colliders.Add(c);
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
    }

    private Rigidbody? FindBody(BoxCollider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Physics == this) return rb;
        }
        return null;
    }

    private void RemoveShape(BoxCollider c)
    {
        c.ShapeValid = false;
        var shape = c.Shape;
        if (shape != null && shape.RigidBody != null)
        {
            var owner = shape.RigidBody;
            if (owner == c.StaticBody)
            {
                _sim.Remove(owner);
                c.StaticBody = null;
            }
            else
            {
                owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (c.Body != null) c.Body.MassDirty = true;
            }
        }
        if (c.StaticBody != null)
        {
            _sim.Remove(c.StaticBody);
            c.StaticBody = null;
        }
    }

    // ---- the step ----------------------------------------------------------

    void ILoopSystem.Run(World world) => Step();

    private void Step()
    {
        const float Dt = Time.FixedDeltaTime;
        DropDestroying();
        for (int i = 0; i < _bodies.Count; i++) EnsureSimBody(_bodies[i]);
        for (int i = 0; i < _colliders.Count; i++) SyncShape(_colliders[i]);
        for (int i = 0; i < _bodies.Count; i++) SyncBodyBeforeStep(_bodies[i], Dt);
        _sim.Step(Dt, false);
        StepCount++;
        for (int i = 0; i < _bodies.Count; i++) SyncBodyAfterStep(_bodies[i]);
        for (int i = 0; i < _colliders.Count; i++) UpdateStepBox(_colliders[i]);
        _contacts.Clear();
        _pairs.BeginStep();
        CollectSimulationContacts();
        _sweep.Prepare();
        var test = new SweepTest(this);
        _sweep.FindPairs(ref test);
        _pairs.EndStep();
        Dispatch();
    }

    /// <summary>Objects whose destruction was asked stop touching now, not at the end of the frame.</summary>
    private void DropDestroying()
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            if (i >= _colliders.Count) continue;
            var c = _colliders[i];
            if (c.GameObject.IsDestroying) Detach(c);
        }
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            if (i >= _bodies.Count) continue;
            var b = _bodies[i];
            if (b.GameObject.IsDestroying) Detach(b);
        }
    }

    private void EnsureSimBody(Rigidbody b)
    {
        if (b.Sim != null) return;
        var sim = _sim.CreateRigidBody();
        sim.Tag = b;
        var t = b.Transform;
        sim.Position = SimMath.ToJitter(t.Position);
        sim.Orientation = SimMath.ToJitter(t.Rotation);
        sim.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.WasKinematic = b.IsKinematic;
        if (!b.IsKinematic)
        {
            sim.Velocity = SimMath.ToJitter(b.UserVelocity);
            sim.AngularVelocity = SimMath.ToJitter(b.UserAngularVelocity);
        }
        b.Sim = sim;
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
        b.LastSimPosition = sim.Position;
        b.LastSimOrientation = sim.Orientation;
        b.MassDirty = true;
    }

    private void SyncShape(BoxCollider c)
    {
        if (c.IsTrigger != c.ShapeIsTrigger)
        {
            // Turning into a trigger or back is a different kind of contact: start afresh.
            c.ShapeIsTrigger = c.IsTrigger;
            _pairs.Purge(c);
            c.Generation++;
        }
        if (c.IsTrigger)
        {
            if (c.Shape?.RigidBody != null || c.StaticBody != null) RemoveShape(c);
            return;
        }

        var t = c.Transform;
        var body = c.Body;
        Matrix4x4 m = default;
        if (body == null)
        {
            m = t.LocalToWorld;
            if (c.StaticBody != null && c.ShapeValid && m == c.ShapeMatrix && c.Center == c.ShapeCenter && c.Size == c.ShapeSize) return;
        }

        var scale = t.LossyScale;
        var half = Vector3.Abs(c.Size * scale) * 0.5f;
        var shape = c.Shape;
        if (shape == null)
        {
            shape = c.Shape = new ColliderShape(c);
            _byShape[shape.ShapeId] = c;
        }

        if (body != null)
        {
            var sim = body.Sim!;
            bool changed;
            if (c.GameObject == body.GameObject)
            {
                changed = shape.SetPlacement(c.Center * scale, half);
            }
            else
            {
                var bt = body.Transform;
                var inv = Quaternion.Inverse(bt.Rotation);
                var offset = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inv);
                changed = shape.SetPlacement(offset, inv * t.Rotation, half);
            }
            if (shape.RigidBody != sim)
            {
                sim.AddShape(shape, MassInertiaUpdateMode.Preserve);
                body.MassDirty = true;
            }
            else if (changed)
            {
                RefreshBounds(shape);
                body.MassDirty = true;
            }
            return;
        }

        // A static collider: its own static body at the object's pose.
        c.ShapeMatrix = m;
        c.ShapeCenter = c.Center;
        c.ShapeSize = c.Size;
        c.ShapeValid = true;
        bool placed = shape.SetPlacement(c.Center * scale, half);
        var pos = SimMath.ToJitter(t.Position);
        var rot = SimMath.ToJitter(t.Rotation);
        if (c.StaticBody == null)
        {
            var sb = _sim.CreateRigidBody();
            sb.Tag = c;
            sb.MotionType = MotionType.Static;
            sb.Position = pos;
            sb.Orientation = rot;
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = sb;
            return;
        }
        if (!pos.Equals(c.StaticBody.Position) || !rot.Equals(c.StaticBody.Orientation))
        {
            c.StaticBody.Position = pos;
            c.StaticBody.Orientation = rot;
        }
        else if (placed)
        {
            RefreshBounds(shape);
        }
    }

    private void RefreshBounds(ColliderShape shape)
    {
        shape.UpdateWorldBoundingBox(0f);
        _sim.DynamicTree.Update(shape);
        shape.RigidBody?.SetActivationState(true);
    }

    private void SyncBodyBeforeStep(Rigidbody b, float dt)
    {
        var sim = b.Sim!;
        if (b.IsKinematic != b.WasKinematic)
        {
            sim.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!b.IsKinematic)
            {
                sim.Velocity = SimMath.ToJitter(b.UserVelocity);
                sim.AngularVelocity = SimMath.ToJitter(b.UserAngularVelocity);
            }
            b.WasKinematic = b.IsKinematic;
        }
        if (b.MassDirty) ApplyMass(b);

        sim.Damping = (DragFraction(b.Drag, dt), DragFraction(b.AngularDrag, dt));
        sim.AffectedByGravity = b.UseGravity;

        var t = b.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        bool moved = pos != b.SyncedPosition || rot != b.SyncedRotation;
        b.DrivenByPose = false;

        if (b.IsKinematic)
        {
            var simPos = SimMath.ToNumerics(sim.Position);
            if (moved && Vector3.Distance(pos, simPos) <= MaxSweepDistance)
            {
                // Sweep to the new pose at the speed it implies, so whatever is in the way is pushed.
                sim.Velocity = SimMath.ToJitter((pos - simPos) / dt);
                sim.AngularVelocity = SimMath.ToJitter(AngularVelocityBetween(SimMath.ToNumerics(sim.Orientation), rot, dt));
                b.DrivenByPose = true;
                b.TargetPosition = pos;
                b.TargetRotation = rot;
            }
            else
            {
                if (moved)
                {
                    sim.Position = SimMath.ToJitter(pos);
                    sim.Orientation = SimMath.ToJitter(rot);
                    b.SyncedPosition = pos;
                    b.SyncedRotation = rot;
                }
                sim.Velocity = SimMath.ToJitter(b.UserVelocity);
                sim.AngularVelocity = SimMath.ToJitter(b.UserAngularVelocity);
            }
            b.PendingForces.Clear();
            return;
        }

        b.SweptDynamic = false;
        if (moved)
        {
            var simPos = SimMath.ToNumerics(sim.Position);
            if (Vector3.Distance(pos, simPos) <= MaxSweepDistance)
            {
                // Game code placed a dynamic body nearby: sweep it there within this step, keeping its
                // contacts (placing it outright would drop them for a step) and pushing what is in the way.
                // Its own velocity is put back after the step, with whatever the contacts and gravity added.
                b.SweptDynamic = true;
                b.HeldVelocity = SimMath.ToNumerics(sim.Velocity);
                b.HeldAngularVelocity = SimMath.ToNumerics(sim.AngularVelocity);
                b.SweepVelocity = (pos - simPos) / dt;
                b.SweepAngularVelocity = AngularVelocityBetween(SimMath.ToNumerics(sim.Orientation), rot, dt);
                sim.Velocity = SimMath.ToJitter(b.SweepVelocity);
                sim.AngularVelocity = SimMath.ToJitter(b.SweepAngularVelocity);
            }
            else
            {
                // A long jump is a teleport.
                sim.Position = SimMath.ToJitter(pos);
                sim.Orientation = SimMath.ToJitter(rot);
                b.SyncedPosition = pos;
                b.SyncedRotation = rot;
            }
            sim.SetActivationState(true);
        }
        for (int i = 0; i < b.PendingForces.Count; i++)
        {
            var (force, point) = b.PendingForces[i];
            // A force acts over one step; the library's own forces lag a step behind, impulses do not.
            sim.ApplyImpulse(SimMath.ToJitter(force * dt), SimMath.ToJitter(point), true);
        }
        b.PendingForces.Clear();
    }

    private static float DragFraction(float perSecond, float dt) => Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    private static void ApplyMass(Rigidbody b)
    {
        b.MassDirty = false;
        var sim = b.Sim!;
        float volume = 0;
        foreach (var c in b.Colliders)
        {
            if (c.Shape?.RigidBody != sim) continue;
            var s = c.Shape.Half * 2;
            volume += s.X * s.Y * s.Z;
        }
        Matrix4x4 inertia;
        if (volume <= 1e-12f)
        {
            float i = b.Mass / 6f;
            inertia = new Matrix4x4 { M11 = i, M22 = i, M33 = i };
        }
        else
        {
            inertia = default;
            foreach (var c in b.Colliders)
            {
                if (c.Shape?.RigidBody != sim) continue;
                var s = c.Shape.Half * 2;
                inertia += BoxInertia.About(Vector3.Zero, c.Shape, b.Mass * (s.X * s.Y * s.Z) / volume);
            }
        }
        sim.SetMassInertia(SimMath.ToJitter(inertia), b.Mass, false);
    }

    private static void SyncBodyAfterStep(Rigidbody b)
    {
        var sim = b.Sim!;
        if (b.DrivenByPose)
        {
            // The transform already holds the pose game code wanted; the simulation swept there.
            b.SyncedPosition = b.TargetPosition;
            b.SyncedRotation = b.TargetRotation;
            b.LastSimPosition = sim.Position;
            b.LastSimOrientation = sim.Orientation;
            return;
        }
        if (b.SweptDynamic)
        {
            sim.Velocity = SimMath.ToJitter(b.HeldVelocity + SimMath.ToNumerics(sim.Velocity) - b.SweepVelocity);
            sim.AngularVelocity = SimMath.ToJitter(b.HeldAngularVelocity + SimMath.ToNumerics(sim.AngularVelocity) - b.SweepAngularVelocity);
        }
        var p = sim.Position;
        var q = sim.Orientation;
        if (p.Equals(b.LastSimPosition) && q.Equals(b.LastSimOrientation)) return;
        b.LastSimPosition = p;
        b.LastSimOrientation = q;
        var t = b.Transform;
        t.SetPositionAndRotation(SimMath.ToNumerics(p), SimMath.ToNumerics(q));
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
    }

    private void UpdateStepBox(BoxCollider c)
    {
        var m = c.Transform.LocalToWorld;
        if (c.BoxValid && m == c.BoxMatrix && c.Center == c.BoxCenter && c.Size == c.BoxSize) return;
        c.BoxMatrix = m;
        c.BoxCenter = c.Center;
        c.BoxSize = c.Size;
        c.BoxValid = true;
        var box = OrientedBox.FromMatrix(m, c.Center, c.Size);
        c.StepBox = box;
        var ext = box.BoundsHalfExtents;
        c.BoundsMin = box.Center - ext;
        c.BoundsMax = box.Center + ext;
        _sweep.Update(c);
    }

    // ---- contacts ----------------------------------------------------------

    private void CollectSimulationContacts()
    {
        var all = _sim.RawData.Contacts;
        for (int i = 0; i < all.Length; i++)
        {
            ref var cd = ref all[i];
            // A contact counts when it is valid now or was solved in this step: a body sliding fast along
            // a surface breaks its contacts every step and makes them again in the next.
            if ((cd.UsageMask & 0xFFu) == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var a) || !_byShape.TryGetValue(cd.Key.Key2, out var b)) continue;
            if (a.Physics != this || b.Physics != this || a.IsTrigger || b.IsTrigger) continue;
            if (!Collide(a, b)) continue;

            var p1 = SimMath.ToNumerics(cd.Body1.Data.Position);
            var p2 = SimMath.ToNumerics(cd.Body2.Data.Position);
            // The library's normal runs from its first body to its second; ours points towards A.
            var simA = a.Body?.Sim ?? a.StaticBody;
            float towardsA = simA != null && cd.Body1 == simA.Handle ? -1f : 1f;
            int first = _contacts.Count;
            AddContact(ref cd.Contact0, cd.UsageMask, 0, p1, p2, towardsA);
            AddContact(ref cd.Contact1, cd.UsageMask, 1, p1, p2, towardsA);
            AddContact(ref cd.Contact2, cd.UsageMask, 2, p1, p2, towardsA);
            AddContact(ref cd.Contact3, cd.UsageMask, 3, p1, p2, towardsA);
            _pairs.Report(a, b, false, first, _contacts.Count - first, default);
        }
    }

    private void AddContact(ref ContactData.Contact c, uint mask, int slot, Vector3 body1, Vector3 body2, float towardsA)
    {
        if ((mask & (0x11u << slot)) == 0) return;
        var w1 = body1 + SimMath.ToNumerics(c.RelativePosition1);
        var w2 = body2 + SimMath.ToNumerics(c.RelativePosition2);
        var n = SimMath.ToNumerics(c.Normal);
        // Overlapping surfaces put each body's contact point inside the other: negative separation.
        _contacts.Add(new ContactPoint((w1 + w2) * 0.5f, n * towardsA, -Vector3.Dot(w1 - w2, n)));
    }

    /// <summary>Trigger overlaps and kinematic-against-static contacts, from the sweep's candidates.</summary>
    private struct SweepTest : IPairTest
    {
        private readonly PhysicsWorld _physics;

        public SweepTest(PhysicsWorld physics) => _physics = physics;

        public readonly void Test(BoxCollider a, BoxCollider b) => _physics.TestPair(a, b);
    }

    private void TestPair(BoxCollider a, BoxCollider b)
    {
        if (a.Body != null && a.Body == b.Body) return;
        if (a.IsTrigger && b.IsTrigger) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger)
        {
            // Solid pairs with a dynamic body are the simulation's; kinematic pairs with static colliders are ours.
            bool aKin = a.Body is { IsKinematic: true }, bKin = b.Body is { IsKinematic: true };
            if (!(aKin && b.Body == null) && !(bKin && a.Body == null)) return;
        }
        if (!Collide(a, b)) return;
        if (trigger)
        {
            if (!OrientedBox.Intersects(a.StepBox, b.StepBox)) return;
            var lo = Vector3.Max(a.BoundsMin, b.BoundsMin);
            var hi = Vector3.Min(a.BoundsMax, b.BoundsMax);
            _pairs.Report(a, b, true, 0, 0, (lo + hi) * 0.5f);
            return;
        }
        if (!OrientedBox.Overlap(a.StepBox, b.StepBox, out var normal, out float depth)) return;
        var pa = b.StepBox.ClosestPoint(a.StepBox.Center);
        var pb = a.StepBox.ClosestPoint(b.StepBox.Center);
        int first = _contacts.Count;
        _contacts.Add(new ContactPoint((pa + pb) * 0.5f, normal, -depth));
        _pairs.Report(a, b, false, first, 1, default);
    }

    // ---- notifications -----------------------------------------------------

    private void Dispatch()
    {
        var events = _pairs.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!Live(e)) continue;
            if (e.Trigger)
            {
                DeliverTrigger(e, e.A, e.B);
                if (Live(e)) DeliverTrigger(e, e.B, e.A);
            }
            else
            {
                DeliverCollision(e, e.A, e.B, flip: false);
                if (Live(e)) DeliverCollision(e, e.B, e.A, flip: true);
            }
        }
        _pairs.Events.Clear();
    }

    // A handler earlier in the step may have disabled, deactivated or destroyed either collider.
    private static bool Live(in PairEvent e) =>
        e.A.Physics != null && e.B.Physics != null && e.A.Generation == e.GenerationA && e.B.Generation == e.GenerationB
        && !e.A.GameObject.IsDestroying && !e.B.GameObject.IsDestroying;

    private void DeliverCollision(in PairEvent e, BoxCollider own, BoxCollider other, bool flip)
    {
        var collision = new Collision(own, other, _contacts, e.FirstContact, e.ContactCount, flip);
        DeliverCollisionTo(own.GameObject, e, collision);
        // A body also hears about the colliders it carries on child objects.
        var bodyObject = own.Body?.GameObject;
        if (bodyObject != null && bodyObject != own.GameObject && Live(e)) DeliverCollisionTo(bodyObject, e, collision);
    }

    private void DeliverCollisionTo(GameObject target, in PairEvent e, in Collision collision)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            if (!Live(e)) return;
            try
            {
                switch (e.Phase)
                {
                    case ContactPhase.Begin: h.OnCollisionBegin(collision); break;
                    case ContactPhase.Stay: h.OnCollisionStay(collision); break;
                    default: h.OnCollisionEnd(collision); break;
                }
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex, $"collision handler {comps[i].GetType().Name} on {target.Name}");
            }
        }
    }

    private void DeliverTrigger(in PairEvent e, BoxCollider own, BoxCollider other)
    {
        var contact = new TriggerContact(own, other, e.Point);
        DeliverTriggerTo(own.GameObject, e, contact);
        var bodyObject = own.Body?.GameObject;
        if (bodyObject != null && bodyObject != own.GameObject && Live(e)) DeliverTriggerTo(bodyObject, e, contact);
    }

    private void DeliverTriggerTo(GameObject target, in PairEvent e, in TriggerContact contact)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            if (!Live(e)) return;
            try
            {
                switch (e.Phase)
                {
                    case ContactPhase.Begin: h.OnTriggerEnter(contact); break;
                    case ContactPhase.Stay: h.OnTriggerStay(contact); break;
                    default: h.OnTriggerExit(contact); break;
                }
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex, $"trigger handler {comps[i].GetType().Name} on {target.Name}");
            }
        }
    }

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

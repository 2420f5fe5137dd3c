using System.Numerics;
using Jitter2.Dynamics;

namespace Engine;

// PhysicsWorld: one physics step: the transforms and body settings in, the simulation, the poses out.
public sealed partial class PhysicsWorld
{
    void ILoopSystem.Run(World world)
    {
        if (!Paused) Step();
    }

    private void Step()
    {
        const float Dt = Time.FixedDeltaTime;
        _stepped = true;
        SyncIn();
        for (int i = 0; i < _bodies.Count; i++) SyncBodyBeforeStep(_bodies[i], Dt);
        _sim.Step(Dt, false);
        SleepNewStatics();
        StepCount++;
        for (int i = 0; i < _bodies.Count; i++) SyncBodyAfterStep(_bodies[i]);
        if (_due.Count == 0)
        {
            for (int i = 0; i < _visitCount; i++) UpdateStepBox(_visit[i]);
        }
        else
        {
            // A static box moved during the step itself: every box, as it is visited again at the next step.
            for (int i = 0; i < _colliders.Count; i++) UpdateStepBox(_colliders[i]);
        }
        _contacts.Clear();
        _pairs.BeginStep();
        CollectSimulationContacts();
        _sweep.Prepare();
        var test = new SweepTest(this);
        _sweep.FindPairs(ref test);
        _pairs.EndStep();
        Dispatch();
    }

    /// <summary>What a step takes in first: the simulation bodies and shapes of what is in play, at the transforms' poses.</summary>
    private void SyncIn()
    {
        DropDestroying();
        for (int i = 0; i < _bodies.Count; i++) EnsureSimBody(_bodies[i]);
        GatherVisits();
        for (int i = 0; i < _visitCount; i++) SyncShape(_visit[i]);
    }

    private int _destroyRequestsSeen = -1;
    // A collider or body joined while its object was being destroyed.
    private bool _destroyingJoined;

    // The colliders a step visits: those of bodies, and the static ones due, in the order of the world's list.
    private BoxCollider[] _visit = new BoxCollider[256];
    private int[] _visitOrder = new int[256];
    private int _visitCount;
    // Static colliders that joined, moved or changed since the last step; the others are as the step left them.
    private readonly List<BoxCollider> _due = new(1024);

    /// <summary>
    /// The colliders whose shapes and step boxes this step may change: every one a body carries and
    /// the static ones due. A static collider that is not due is as the last step left it, and
    /// visiting it would change nothing. Visited in the order of the world's list, as every collider
    /// once was: shapes and static bodies are made and placed in that order, and the library's pair
    /// order follows it.
    /// </summary>
    private void GatherVisits()
    {
        int n = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var carried = _bodies[i].Colliders;
            for (int j = 0; j < carried.Count; j++)
                if (carried[j].Physics == this) Visit(carried[j], ref n);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            var c = _due[i];
            c.Due = false;
            if (c.Physics == this && c.Body == null) Visit(c, ref n);
        }
        _due.Clear();
        Array.Sort(_visitOrder, _visit, 0, n);
        _visitCount = n;
    }

    private void Visit(BoxCollider c, ref int n)
    {
        if (n == _visit.Length)
        {
            Array.Resize(ref _visit, n * 2);
            Array.Resize(ref _visitOrder, n * 2);
        }
        _visit[n] = c;
        _visitOrder[n] = c.ListIndex;
        n++;
    }

    /// <summary>The static collider joined, or its box, its kind or its body changed: the next step visits it.</summary>
    internal void MarkDue(BoxCollider c)
    {
        if (c.Due) return;
        c.Due = true;
        _due.Add(c);
    }

    /// <summary>The world pose of <paramref name="t"/> changed: its static colliders are due.</summary>
    void IPoseWatcher.PoseChanged(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider { Body: null } c && c.Physics == this) MarkDue(c);
    }

    /// <summary>Objects whose destruction was asked stop touching now, not at the end of the frame.</summary>
    private void DropDestroying()
    {
        // Nothing was marked since the last look: nothing in play is being destroyed.
        int requests = _world.Lifecycle.DestroyRequests;
        if (requests == _destroyRequestsSeen && !_destroyingJoined) return;
        _destroyRequestsSeen = requests;
        _destroyingJoined = false;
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

    /// <summary>
    /// Static bodies made in this step go to sleep after it, once it has paired them with what
    /// they touch. Left awake they would all fall asleep together a second later, and a scene's
    /// worth of islands at once grows the library's work stack in a frame of play.
    /// </summary>
    private void SleepNewStatics()
    {
        for (int i = 0; i < _newStatics.Count; i++)
        {
            var sb = _newStatics[i];
            // A body its collider no longer uses is left alone here; RemoveShape has parked it
            // already.
            if (sb.Tag is BoxCollider c && c.StaticBody == sb) Park(sb);
        }
        _newStatics.Clear();
    }

    private void EnsureSimBody(Rigidbody b)
    {
        if (b.Sim != null) return;
        var sim = b.Parked;
        b.Parked = null;
        if (sim == null && !_spareBodies.TryDequeue(out sim))
        {
            sim = _sim.CreateRigidBody();
        }
        sim.Tag = b;
        sim.DeactivationTime = SleepAfter;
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
        sim.SetActivationState(true);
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
            bool same = c.StaticBody != null && c.ShapeValid && c.Center == c.ShapeCenter && c.Size == c.ShapeSize;
            if (same && t.PoseIs(c.ShapePose)) return;
            m = t.LocalToWorld;
            c.ShapePose = t.PoseVersion;
            if (same && m == c.ShapeMatrix) return;
        }

        var scale = t.LossyScale;
        var half = Vector3.Abs(c.Size * scale) * 0.5f;
        var shape = ShapeFor(c);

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
                MeetNow(sim, shape);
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
            var sb = c.ParkedStatic;
            c.ParkedStatic = null;
            if (sb == null)
            {
                sb = _sim.CreateRigidBody();
            }
            sb.Tag = c;
            sb.MotionType = MotionType.Static;
            sb.Position = pos;
            sb.Orientation = rot;
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            MeetNow(sb, shape);
            c.StaticBody = sb;
            _newStatics.Add(sb);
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

    /// <summary>
    /// A shape put on a body that is waking from its parking takes part in this step's contact
    /// search, as one on a new body does: the body itself wakes only after the search.
    /// </summary>
    private void MeetNow(RigidBody sim, ColliderShape shape)
    {
        if (!sim.IsActive) _sim.DynamicTree.ActivateProxy(shape);
    }

    /// <summary>
    /// The world box is recomputed before the tree reads it, and the body is woken so that a
    /// resting one responds to its changed shape.
    /// </summary>
    private void RefreshBounds(ColliderShape shape)
    {
        shape.UpdateWorldBoundingBox(0f);
        _sim.DynamicTree.Update(shape);
        shape.RigidBody?.SetActivationState(true);
    }

    private void SyncBodyBeforeStep(Rigidbody b, float dt)
    {
        var sim = b.Sim!;
        // On turning dynamic the body starts from its User velocities, because the simulation's
        // may still be the speed of a kinematic sweep.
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
        // Mass is settled before the queued impulses below, whose effect depends on it.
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
            // Example: a move of 0.1 with dt 0.02 sweeps at speed 5. Beyond MaxSweepDistance the
            // body is placed outright instead.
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
                // This also replaces the speed of an earlier sweep, so a body game code has
                // stopped moving does not coast on.
                sim.Velocity = SimMath.ToJitter(b.UserVelocity);
                sim.AngularVelocity = SimMath.ToJitter(b.UserAngularVelocity);
            }
            // Forces do not act on a kinematic body, and dropping them keeps them from bursting
            // out when it turns dynamic.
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
                // The velocities are saved before the sweep speed overwrites them;
                // SyncBodyAfterStep needs both.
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
        // Impulses come after the sweep speed is set, so they add to it and survive when
        // SyncBodyAfterStep subtracts it.
        for (int i = 0; i < b.PendingForces.Count; i++)
        {
            var (force, point) = b.PendingForces[i];
            // A force acts over one step; the library's own forces lag a step behind, impulses do not.
            sim.ApplyImpulse(SimMath.ToJitter(force * dt), SimMath.ToJitter(point), true);
        }
        b.PendingForces.Clear();
    }

    /// <summary>
    /// Turns a drag rate per second into the fraction of velocity lost in one step: drag 1 with dt
    /// 0.02 gives about 0.0198, drag 0 gives 0, and a negative drag is clamped to 0.
    /// </summary>
    private static float DragFraction(float perSecond, float dt) => Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Inverse(from);
        // A quaternion and its negative are the same rotation; a non-negative W picks the shorter
        // way round, so 270 degrees one way becomes 90 the other.
        if (d.W < 0) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // With almost no rotation there is no axis to divide by.
        if (s < 1e-7f) return Vector3.Zero;
        // The vector part's length is the sine of half the angle and W its cosine. For a quarter
        // turn both are 0.7071, giving 1.571 radians, or about 78.5 per second with dt 0.02.
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    /// <summary>
    /// Shares the body's mass among its attached boxes by volume and sums their inertia: volumes 1
    /// and 3 with mass 8 get 2 and 6. Shapes not on this simulation body, such as those of
    /// triggers, do not count.
    /// </summary>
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
            // Without any volume the body gets the inertia of a solid cube with sides of 1, which
            // is mass / 6 about each axis.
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
            // What the step added is the final velocity minus the sweep speed, and that goes onto
            // the held velocity: held 3, swept at 10, ended at 8 gives 1.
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
        // Read back from the transform rather than copied from p and q, because the next step
        // compares exactly and a rounding difference would look like a move by game code.
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
    }

    private void UpdateStepBox(BoxCollider c)
    {
        var t = c.Transform;
        bool same = c.BoxValid && c.Center == c.BoxCenter && c.Size == c.BoxSize;
        if (same && t.PoseIs(c.BoxPose)) return;
        var m = t.LocalToWorld;
        c.BoxPose = t.PoseVersion;
        if (same && m == c.BoxMatrix) return;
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
}

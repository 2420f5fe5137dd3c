using Jitter2.Dynamics;

namespace Engine;

// PhysicsWorld: the colliders and bodies taking part, kept up to date from the components' hooks.
public sealed partial class PhysicsWorld
{
    internal void Attach(BoxCollider c)
    {
        if (c.Physics != null || c.GameObject.IsDormant) return;
        LetGoOfOldSimulation(c);
        c.Physics = c.Home = this;
        // Numbered as it joins, every time: the order of a step's notifications follows these numbers,
        // so it follows the order boxes joined in, however often an object was used before.
        c.Id = ++_nextColliderId;
        c.Generation++;
        c.Body = FindBody(c);
        c.Body?.Colliders.Add(c);
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        _sweep.Add(c);
        c.Transform.PoseWatcher = this;
        MarkDue(c);
        if (c.GameObject.IsDestroying) _destroyingJoined = true;
    }

    /// <summary>A collider made in play before the last <see cref="Renew"/> holds the old simulation's objects: they are dropped.</summary>
    private void LetGoOfOldSimulation(BoxCollider c)
    {
        if (c.SimEpoch == Epoch && c.Home == this) return;
        c.SimEpoch = Epoch;
        c.Shape = null;
        c.StaticBody = null;
        c.ParkedStatic = null;
        c.ShapeValid = c.BoxValid = false;
        c.ShapeIsTrigger = false;
    }

    private void LetGoOfOldSimulation(Rigidbody b)
    {
        if (b.SimEpoch == Epoch && b.Home == this) return;
        b.SimEpoch = Epoch;
        b.Sim = null;
        b.Parked = null;
        b.MassDirty = true;
    }

    internal void Detach(BoxCollider c)
    {
        if (c.Physics != this) return;
        // A box switched off before its first step while its object stays in play (a car's side
        // boxes, off until it divides) gets its shape now, not in the frame it comes on.
        if (c.Shape == null && !c.IsTrigger && c.GameObject.ActiveInHierarchy && !c.GameObject.IsDestroying) MakeShape(c);
        RemoveShape(c);
        // A box whose object leaves play hands its shape to whichever box joins next.
        if (c.Shape is { } shape && !c.GameObject.ActiveInHierarchy && _spareShapes.Count < _reservedShapes)
        {
            Unmap(shape);
            shape.Release();
            _spareShapes.Enqueue(shape);
            c.Shape = null;
        }
        c.Body?.Colliders.Remove(c);
        c.Body = null;
        _pairs.Purge(c);
        _sweep.Remove(c);
        RemoveCollider(c.ListIndex);
        c.ListIndex = -1;
        c.Physics = null;
        c.Generation++;
    }

    /// <summary>The collider is gone for good: drop its parked body and what maps the simulation's shape back to it.</summary>
    internal void Forget(BoxCollider c)
    {
        Detach(c);
        if (c.SimEpoch != Epoch) return;
        if (c.ParkedStatic != null)
        {
            _sim.Remove(c.ParkedStatic);
            c.ParkedStatic = null;
        }
        if (c.Shape == null) return;
        Unmap(c.Shape);
        if (_spareShapes.Count < _reservedShapes)
        {
            c.Shape.Release();
            _spareShapes.Enqueue(c.Shape);
        }
        c.Shape = null;
    }

    private void Unmap(ColliderShape shape)
    {
        if (!shape.Mapped) return;
        _byShape.Remove(shape.ShapeId);
        shape.Mapped = false;
    }

    internal void Attach(Rigidbody b)
    {
        if (b.Physics != null || b.GameObject.IsDormant) return;
        LetGoOfOldSimulation(b);
        b.Physics = b.Home = this;
        b.ListIndex = _bodies.Count;
        _bodies.Add(b);
        if (b.GameObject.IsDestroying) _destroyingJoined = true;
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
            // Parked for whichever body joins next (a car taking this one's place in play) or, when
            // the spares are full, for this body's return: a new simulation body costs more.
            ParkAwake(b.Sim);
            if (_spareBodies.Count < _reservedBodies)
            {
                b.Sim.Tag = null;
                _spareBodies.Enqueue(b.Sim);
            }
            else b.Parked = b.Sim;
            b.Sim = null;
        }
        RemoveBody(b.ListIndex);
        b.ListIndex = -1;
        b.Physics = null;
        // Its colliders, if they stay, move with a body further up or become static.
        foreach (var c in _scratch)
        {
            _pairs.Purge(c);
            c.Generation++;
            c.BoxValid = false;
            MarkDue(c);
            Reassign(c);
        }
        _scratch.Clear();
    }

    /// <summary>The body is gone for good: its parked simulation body waits for another (or leaves, when enough wait).</summary>
    internal void Forget(Rigidbody b)
    {
        Detach(b);
        if (b.Parked == null || b.SimEpoch != Epoch) return;
        b.Parked.Tag = null;
        if (_spareBodies.Count < _reservedBodies) _spareBodies.Enqueue(b.Parked);
        else _sim.Remove(b.Parked);
        b.Parked = null;
    }

    /// <summary>
    /// Puts a static body that has lost its shape (or has just been paired with what it touches)
    /// to sleep: nothing wakes a body without shapes or connections, and a sleeping body costs the
    /// step nothing.
    /// </summary>
    private void Park(RigidBody sim)
    {
        var island = sim.Island;
        if (island.Bodies.Count == 1) _sim.ForceSleepIsland(island);
        else sim.SetActivationState(false);
    }

    /// <summary>
    /// Keeps the simulation body of a body that has left (or a spare made ahead) without shapes,
    /// still and awake until a body takes it: a sleeping body wakes only after the next step's
    /// contact search, so a returning car would meet the road a step later than a new one. A still
    /// body without shapes costs the step next to nothing.
    /// </summary>
    private static void ParkAwake(RigidBody sim)
    {
        sim.Velocity = default;
        sim.AngularVelocity = default;
        sim.AffectedByGravity = false;
        sim.DeactivationTime = NeverAsleep;
        sim.SetActivationState(true);
    }

    private static readonly TimeSpan NeverAsleep = TimeSpan.FromDays(1);
    // The library's own default, restored when a parked body is used again.
    internal static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(1);

    /// <summary>The collider's shape (a spare or a new one when it has none), mapped back to the collider.</summary>
    private ColliderShape ShapeFor(BoxCollider c)
    {
        var shape = c.Shape ?? MakeShape(c);
        if (!shape.Mapped)
        {
            _byShape[shape.ShapeId] = c;
            shape.Mapped = true;
        }
        return shape;
    }

    private ColliderShape MakeShape(BoxCollider c)
    {
        ColliderShape shape;
        if (_spareShapes.TryDequeue(out var spare))
        {
            spare.Take(c);
            shape = spare;
        }
        else shape = new ColliderShape(c);
        c.Shape = shape;
        return shape;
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
        MarkDue(c);
    }

    // Swap-removal, the moved entry told its new place.
    private void RemoveCollider(int index)
    {
        int last = _colliders.Count - 1;
        if (index != last) (_colliders[index] = _colliders[last]).ListIndex = index;
        _colliders.RemoveAt(last);
    }

    private void RemoveBody(int index)
    {
        int last = _bodies.Count - 1;
        if (index != last) (_bodies[index] = _bodies[last]).ListIndex = index;
        _bodies.RemoveAt(last);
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
        var staticBody = c.StaticBody;
        if (shape?.RigidBody is { } owner)
        {
            owner.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (owner != staticBody && c.Body != null) c.Body.MassDirty = true;
        }
        if (staticBody != null)
        {
            // Kept for the collider's return (a toggled obstacle, a pooled object).
            Park(staticBody);
            c.ParkedStatic = staticBody;
            c.StaticBody = null;
        }
    }
}

using Jitter2.Dynamics;

namespace Engine;

// PhysicsWorld: the colliders and bodies taking part, kept up to date from the components' hooks.
public sealed partial class PhysicsWorld
{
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
}

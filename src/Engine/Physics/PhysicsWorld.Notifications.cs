/*
 * Turns the pair events gathered during a step into calls on the handler components of both
 * colliders' objects. Dispatch serves A's side of an event and then B's; each side reaches the
 * collider's own object first, then the object of the body carrying it. Handlers are game code
 * that can change the world in the middle of the loop, so Live is asked again before each side,
 * object and handler. Dispatch has to run while _contacts still holds this step's points, because
 * a Collision finds them by first index and count.
 */
namespace Engine;

// PhysicsWorld: the collision and trigger hooks of each touching pair's objects.
public sealed partial class PhysicsWorld
{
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

    /// <summary>
    /// A pair is stored once, with its contact normals pointing towards A; flip marks the call in
    /// which own is B, so the same points can serve both sides.
    /// </summary>
    private void DeliverCollision(in PairEvent e, BoxCollider own, BoxCollider other, bool flip)
    {
        var collision = new Collision(own, other, _contacts, e.FirstContact, e.ContactCount, flip);
        DeliverCollisionTo(own.GameObject, e, collision);
        // A body also hears about the colliders it carries on child objects.
        var bodyObject = own.Body?.GameObject;
        // The comparison with own.GameObject keeps a collider that sits on the body's own object
        // from reporting the same contact there twice.
        if (bodyObject != null && bodyObject != own.GameObject && Live(e)) DeliverCollisionTo(bodyObject, e, collision);
    }

    private void DeliverCollisionTo(GameObject target, in PairEvent e, in Collision collision)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            // If one handler disables or destroys either collider, the remaining handlers on this
            // object are not told.
            if (!Live(e)) return;
            // The try covers a single call, so a handler that throws is logged and does not end
            // the step for the other pairs.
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
            // As with collisions, the event dies as soon as either collider's Generation moves on,
            // even halfway through an object's components.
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
}

using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// The one place that works around a gap in the simulation library (Jitter2 2.13): each body keeps
/// its contacts, the bodies it touches and its shapes in sets that start empty and grow on first use,
/// and the library has no way to size them; growing one in play allocates (56–600 B in that frame).
/// This gives them room through the library's public calls only, by taking new bodies through what
/// grows the sets, once, before the simulation's first step: shapes put on and taken off, and
/// contacts with throwaway partners, taken in by one step of an otherwise still world and dropped
/// again. A set keeps its room once grown.
/// <para>
/// The world makes room on the spare bodies it makes ahead (which every body joining the
/// simulation takes first) and on the static bodies of the boxes in play when the simulation is
/// made or renewed (<see cref="PhysicsWorld.Renew"/>). What it cannot reach grows once in play:
/// the islands the library keeps the moving bodies in (a pile of knocked cars; one frame of 88 B on
/// level 60 and one of 192 B on level 149), a body meeting more than <see cref="Contacts"/> others at
/// once, and bodies made after the first step. <c>SimulationRoomTests</c> fails when the library
/// changes under it.
/// </para>
/// </summary>
internal static class SimulationRoom
{
    /// <summary>Contacts, and moving bodies touched, a body has room for at once: a pile of knocked cars.</summary>
    public const int Contacts = 16;

    /// <summary>Throwaway contacts each body takes in to have room for <see cref="Contacts"/>.</summary>
    private const int Meetings = Contacts / 2 + 1;

    /// <summary>Shapes a body has room for: the player's car carries three boxes.</summary>
    public const int Shapes = 4;

    /// <summary>
    /// Gives <paramref name="bodies"/> (new, shapeless and still, in <paramref name="world"/>, which
    /// must hold nothing else that moves; static ones too) room for <see cref="Shapes"/> shapes and
    /// <see cref="Contacts"/> contacts, and the moving ones for as many moving bodies touched.
    /// </summary>
    public static void Make(Jitter2.World world, IReadOnlyList<RigidBody> bodies)
    {
        if (bodies.Count == 0) return;
        var shapes = new RigidBodyShape[Shapes];
        for (int i = 0; i < Shapes; i++) shapes[i] = new BoxShape(1f);
        foreach (var body in bodies)
        {
            foreach (var shape in shapes) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            foreach (var shape in shapes) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        // A set at least doubles when it grows, so one that has taken in just over half as many holds
        // them all; dropping the contacts again is most of the cost (about 2 µs each).
        var keys = new List<(ulong, ulong)>(bodies.Count * Meetings);
        var partners = new List<RigidBody>(Meetings);
        for (int i = 0; i < Meetings; i++) Throwaway(world, partners);
        foreach (var body in bodies)
            foreach (var partner in partners)
                Meet(world, body, partner, keys);
        // The step takes the new contacts in (the bodies' sets and one island of all grow), then drops
        // them again: they hold no contact points.
        world.Step(Time.FixedDeltaTime, false);
        Drop(world, keys);
        foreach (var p in partners) world.Remove(p);
    }

    private static RigidBody Throwaway(Jitter2.World world, List<RigidBody> into)
    {
        var b = world.CreateRigidBody();
        b.AffectedByGravity = false;
        into.Add(b);
        return b;
    }

    private static void Meet(Jitter2.World world, RigidBody a, RigidBody b, List<(ulong, ulong)> keys)
    {
        ulong ka = Jitter2.World.RequestId(), kb = Jitter2.World.RequestId();
        world.GetOrCreateArbiter(ka, kb, a, b, out _);
        keys.Add((ka, kb));
    }

    /// <summary>
    /// Drops the throwaway contacts. The step left every one of them in the library's list of broken
    /// contacts, in the order they were made, and removing one searches that list from its start and
    /// moves the last entry into the gap: taking the first, then the rest from the last back, finds
    /// each at the front, where the order they were made in took a search of half the list for each
    /// (most of a set-up's time on the longer levels).
    /// </summary>
    private static void Drop(Jitter2.World world, List<(ulong, ulong)> keys)
    {
        if (keys.Count == 0) return;
        DropOne(world, keys[0]);
        for (int i = keys.Count - 1; i >= 1; i--) DropOne(world, keys[i]);
        keys.Clear();
    }

    private static void DropOne(Jitter2.World world, (ulong, ulong) key)
    {
        if (world.GetArbiter(key.Item1, key.Item2, out var arbiter)) world.Remove(arbiter);
    }
}

using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Engine;

/// <summary>
/// Gives the simulation library's per-body and per-island sets room ahead of use. Each body keeps
/// the contacts, the bodies it touches and its shapes in sets that start empty and grow on the
/// first contacts, and each island keeps its bodies; the library offers no way to size them, so
/// they are reached by name (checked once: a library whose fields differ only loses the room).
/// Sized for what one body meets at a time in a scene of boxes, a pile of knocked cars included (a
/// waiting car pushed against an obstacle by a chain behind it); a larger set grows once.
/// </summary>
internal static class SimulationRoom
{
    private const int Contacts = 16, Connections = 16, Shapes = 4, IslandBodies = 32;

    private static bool? _available;

    /// <summary>
    /// Room on the new simulation body <paramref name="body"/>: for its contacts and, when it can
    /// move, for the moving bodies it touches, several shapes and its island's bodies (a static
    /// body joins no island and touches nothing that way).
    /// </summary>
    public static void Make(RigidBody body, bool movable)
    {
        if (!Available()) return;
        InternalContacts(body).EnsureCapacity(Contacts);
        if (!movable) return;
        var connections = InternalConnections(body);
        if (connections.Capacity < Connections) connections.Capacity = Connections;
        var shapes = InternalShapes(body);
        if (shapes.Capacity < Shapes) shapes.Capacity = Shapes;
        InternalBodies(body.Island).EnsureCapacity(IslandBodies);
    }

    /// <summary>Room on every island waiting in the world's pool (islands go there and back as bodies meet and part).</summary>
    public static void MakeOnPooledIslands(Jitter2.World world)
    {
        if (!Available()) return;
        foreach (var island in IslandPool(world)) InternalBodies(island).EnsureCapacity(IslandBodies);
    }

    private static bool Available()
    {
        if (_available is { } known) return known;
        try
        {
            using var probe = new Jitter2.World();
            var body = probe.CreateRigidBody();
            _ = InternalContacts(body).Count + InternalConnections(body).Count + InternalShapes(body).Count
                + InternalBodies(body.Island).Count + IslandPool(probe).Count;
            _available = true;
        }
        catch (MissingMemberException)
        {
            _available = false;
        }
        return _available.Value;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref readonly HashSet<Arbiter> InternalContactsRef(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref readonly List<RigidBody> InternalConnectionsRef(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref readonly List<RigidBodyShape> InternalShapesRef(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref readonly HashSet<RigidBody> InternalBodiesRef(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref readonly Stack<Island> IslandPoolRef(Jitter2.World world);

    private static HashSet<Arbiter> InternalContacts(RigidBody body) => InternalContactsRef(body);
    private static List<RigidBody> InternalConnections(RigidBody body) => InternalConnectionsRef(body);
    private static List<RigidBodyShape> InternalShapes(RigidBody body) => InternalShapesRef(body);
    private static HashSet<RigidBody> InternalBodies(Island island) => InternalBodiesRef(island);
    private static Stack<Island> IslandPool(Jitter2.World world) => IslandPoolRef(world);
}

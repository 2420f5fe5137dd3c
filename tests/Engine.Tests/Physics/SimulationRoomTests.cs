using Jitter2.Dynamics;

namespace Engine.Tests.Physics;

/// <summary>
/// The simulation library's gap that <c>SimulationRoom</c> works around: these fail when the library
/// changes under it, so the adapter is looked at again (and dropped, once the library sizes its sets).
/// </summary>
public class SimulationRoomTests
{
    [Fact]
    public void The_library_is_the_version_the_room_is_made_for()
    {
        var version = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyFileVersionAttribute>(typeof(Jitter2.World).Assembly);
        Assert.Equal("2.13.0.0", version?.Version);
    }

    /// <summary>
    /// Bytes allocated while a new body takes in contacts with <paramref name="contacts"/> static
    /// bodies at once (a car in a pile against the road and blocks: no island grows).
    /// </summary>
    private static long FirstContacts(bool room, int contacts)
    {
        using var world = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic };
        SimulationPools.Prime(world, 64);
        var partners = new RigidBody[contacts];
        for (int i = 0; i < contacts; i++)
        {
            partners[i] = world.CreateRigidBody();
            partners[i].MotionType = MotionType.Static;
        }
        // Twice through with other bodies first, so the library's pools, the partners' own sets and
        // the runtime's first calls are done.
        for (int i = 0; i < 2; i++)
        {
            var warm = world.CreateRigidBody();
            warm.AffectedByGravity = false;
            Meet(world, warm, partners);
            world.Remove(warm);
        }
        var body = world.CreateRigidBody();
        body.AffectedByGravity = false;
        if (room) SimulationRoom.Make(world, [body]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Meet(world, body, partners);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static readonly List<(ulong, ulong)> Keys = new(64);

    private static void Meet(Jitter2.World world, RigidBody body, RigidBody[] partners)
    {
        Keys.Clear();
        foreach (var p in partners)
        {
            ulong a = Jitter2.World.RequestId(), b = Jitter2.World.RequestId();
            world.GetOrCreateArbiter(a, b, body, p, out _);
            Keys.Add((a, b));
        }
        world.Step(Time.FixedDeltaTime, false);
        foreach (var (a, b) in Keys)
            if (world.GetArbiter(a, b, out var arbiter)) world.Remove(arbiter);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(SimulationRoom.Contacts)]
    public void A_body_given_room_takes_its_first_contacts_allocating_nothing(int contacts)
    {
        var seen = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            long bytes = FirstContacts(room: true, contacts);
            if (bytes == 0) return;
            seen.Add(bytes);
        }
        Assert.Fail("bytes in each round: " + string.Join(", ", seen));
    }

    [Fact]
    public void Without_room_the_same_contacts_still_grow_the_bodys_set()
    {
        // When this fails the library sizes its sets itself, and the room is no longer needed.
        Assert.True(FirstContacts(room: false, SimulationRoom.Contacts) > 0);
    }
}

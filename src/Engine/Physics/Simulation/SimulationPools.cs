using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Grows the simulation library's internal pools and work lists once, when a world is made, so
/// that play never pays for their first growth: the library keeps pools of contact records and
/// islands, stacks and lists sized by the most contacts, islands and tree nodes it has handled at
/// once, and per-thread buffers made the first time a deep overlap is solved or an island splits.
/// None of these can be sized through its API, so a throwaway scene of box pairs is stepped
/// through touching, parting and falling asleep together, then removed: what it grew stays, empty.
/// </summary>
internal static class SimulationPools
{
    // A column of touching movable boxes: taking it apart splits its island again and again.
    private const int Column = 16;

    /// <summary>
    /// Primes <paramref name="sim"/> (which must hold no bodies yet) for <paramref name="pairs"/>
    /// touching pairs and twice as many islands, and the calling thread's per-thread buffers.
    /// </summary>
    public static void Prime(Jitter2.World sim, int pairs)
    {
        // The polytope solver for deep overlaps keeps per-thread buffers made on its first run.
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        NarrowPhase.Collision(a, b, JQuaternion.Identity, new JVector(0.5f, 0f, 0f), out _, out _, out _, out _);

        const float Dt = Time.FixedDeltaTime;
        var bodies = new List<RigidBody>(pairs * 2 + Column);
        var boxes = new RigidBody[pairs];
        for (int i = 0; i < pairs; i++)
        {
            var ground = Box(sim, new JVector(i * 4f, 0f, 0f), MotionType.Static);
            // Resting on the ground a hair deep: a contact, and too little push to keep it awake.
            var box = Box(sim, new JVector(i * 4f, 0.999f, 0f), MotionType.Dynamic);
            bodies.Add(ground);
            bodies.Add(box);
            boxes[i] = box;
        }
        for (int i = 0; i < Column; i++)
            bodies.Add(Box(sim, new JVector(-8f, i * 0.999f, 0f), i == 0 ? MotionType.Static : MotionType.Dynamic));
        sim.Step(Dt, false);

        // Every pair parts (its contact broken and handed back), then meets again.
        foreach (var box in boxes) box.Velocity = new JVector(0f, 50f, 0f);
        sim.Step(Dt, false);
        for (int i = 0; i < pairs; i++)
        {
            boxes[i].Velocity = JVector.Zero;
            boxes[i].Position = new JVector(i * 4f, 0.999f, 0f);
        }
        sim.Step(Dt, false);

        // A shape off and on again, as colliders are switched.
        var shape = boxes[0].Shapes[0];
        boxes[0].RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        boxes[0].AddShape(shape, MassInertiaUpdateMode.Preserve);

        // Every island asleep in one step: the step after next, as the next one still counts them awake.
        foreach (var body in bodies) body.SetActivationState(false);
        sim.Step(Dt, false);
        sim.Step(Dt, false);

        // Removing them hands every contact record, island and tree node back to the pools.
        for (int i = bodies.Count - 1; i >= 0; i--) sim.Remove(bodies[i]);
    }

    private static RigidBody Box(Jitter2.World sim, JVector position, MotionType motion)
    {
        var body = sim.CreateRigidBody();
        body.MotionType = motion;
        body.AffectedByGravity = false;
        body.Position = position;
        body.AddShape(new BoxShape(1f), motion == MotionType.Dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        return body;
    }
}

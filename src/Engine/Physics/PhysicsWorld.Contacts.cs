using System.Numerics;
using Jitter2.Dynamics;

namespace Engine;

// PhysicsWorld: the touching pairs of a step: the simulation's contacts and the sweep of moved colliders.
public sealed partial class PhysicsWorld
{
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
}

/*
 * Gives the physics tests a world of their own, helpers that build boxes, bodies, a road and
 * waiting cars in it, and a log of what the bodies are told. A test builds its scene, attaches
 * recorders with Record, then calls Steps; recorders append one line per callback to Log, and
 * Sequence reduces those lines to a short string to compare. PathDriver stands in for game code
 * that moves objects by hand. The fixture owns the world and must be disposed after use.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A small world with physics, stepped one physics step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        World = new World();
        Host = new HeadlessHost(World);
        Physics = PhysicsWorld.Of(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Every notification so far, as "step receiver kind other own".</summary>
    public List<string> Log { get; } = new();

    public long StepNumber => Physics.StepCount;

    /// <summary>Runs <paramref name="steps"/> physics steps, one per frame.</summary>
    public void Steps(int steps)
    {
        // The frame time equals the fixed step, so a frame runs one physics step and a count of
        // steps is also a count of frames.
        for (int i = 0; i < steps; i++) Host.Step(Time.FixedDeltaTime);
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Vector3 center = default)
    {
        var go = World.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = position;
        AddBox(go, size, trigger, center);
        return go;
    }

    public BoxCollider AddBox(GameObject go, Vector3 size, bool trigger = false, Vector3 center = default)
    {
        // Size, centre and trigger flag are set after the component is added but before the next
        // step, so the simulation doesn't step with a half-configured box.
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    public Rigidbody Body(GameObject go, float mass = 1f, bool kinematic = false, bool gravity = true, float drag = 0f, float angularDrag = 0.05f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        return rb;
    }

    public Recorder Record(GameObject go)
    {
        var r = go.AddComponent<Recorder>();
        // The recorder writes through Sink, which is null until this line, so add recorders
        // through Record rather than with AddComponent.
        r.Sink = this;
        return r;
    }

    /// <summary>The road of a level: a long static slab with its top at y = 0.</summary>
    public GameObject Road(float length = 400f) => Box("Road", new Vector3(0, -0.5f, length / 2 - 20), new Vector3(12, 1, length));

    /// <summary>A waiting car as the game builds it: a very light body with its box raised off its origin.</summary>
    public (GameObject Car, Rigidbody Body, BoxCollider Box) WaitingCar(Vector3 position, int layer = 7)
    {
        var go = World.CreateObject("WaitingCar");
        go.Layer = layer;
        go.Transform.Position = position;
        var rb = Body(go, mass: 0.0001f, drag: 0.1f, angularDrag: 0.05f);
        // The box is 1.2 high with its centre raised 0.6, so its bottom is level with the object's
        // origin: a car placed at y = 0 stands on the road's top.
        var box = AddBox(go, new Vector3(1.8f, 1.2f, 3.5f), center: new Vector3(0, 0.6f, 0.1f));
        return (go, rb, box);
    }

    public void Dispose() => World.Dispose();

    /// <summary>Writes every notification its object receives to the fixture's log.</summary>
    internal sealed class Recorder : Component, ICollisionHandler, ITriggerHandler
    {
        public PhysicsFixture Sink = null!;
        public readonly List<Collision> Begins = new();
        public readonly List<Vector3> BeginPoints = new();
        public readonly List<Vector3> StayPoints = new();
        public readonly List<ContactPoint> StayContacts = new();

        /// <summary>
        /// The fields are split on spaces by Sequence and by tests, so object names must not
        /// contain any. The number after # is the collider's index among its own object's
        /// components, which tells apart several boxes on one object. That object may be a child of
        /// the one receiving the call.
        /// </summary>
        private void Write(string kind, BoxCollider own, BoxCollider other, int otherLayer) =>
            Sink.Log.Add($"{Sink.StepNumber} {Name} {kind} {other.Name}/{otherLayer} own={own.Name}#{own.GameObject.Components.ToList().IndexOf(own)}");

        public void OnCollisionBegin(in Collision c)
        {
            Write("begin", c.Collider, c.Other, c.OtherLayer);
            // A collision can be reported with no contact points, so the count is checked before
            // the first is read.
            if (c.ContactCount > 0) BeginPoints.Add(c.GetContact(0).Point);
        }

        public void OnCollisionStay(in Collision c)
        {
            Write("stay", c.Collider, c.Other, c.OtherLayer);
            if (c.ContactCount > 0) StayPoints.Add(c.GetContact(0).Point);
            for (int i = 0; i < c.ContactCount; i++) StayContacts.Add(c.GetContact(i));
        }

        public void OnCollisionEnd(in Collision c) => Write("end", c.Collider, c.Other, c.OtherLayer);
        public void OnTriggerEnter(in TriggerContact c) => Write("enter", c.Collider, c.Other, c.OtherLayer);
        public void OnTriggerStay(in TriggerContact c) => Write("tstay", c.Collider, c.Other, c.OtherLayer);
        public void OnTriggerExit(in TriggerContact c) => Write("exit", c.Collider, c.Other, c.OtherLayer);
    }

    /// <summary>Puts its object a fixed distance further along +Z each physics step, as path-driven game code does.</summary>
    internal sealed class PathDriver : Component
    {
        public float PerStep;
        public bool SetVelocity;
        private Vector3 _start;
        private int _steps;

        /// <summary>
        /// Taken when the component starts, so the object must be placed before the first step.
        /// </summary>
        protected override void OnStart() => _start = Transform.Position;

        protected override void OnFixedStep()
        {
            // Worked out from the start and the step count, not from the current position, so
            // rounding doesn't build up and whatever the simulation did to the position is
            // overwritten. The count rises first: step 1 is already one PerStep along, and step 22
            // at 0.4 is at 8.8.
            Transform.Position = _start + new Vector3(0, 0, PerStep * ++_steps);
            // Turns distance per step into units per second: 0.4 / 0.02 = 20. The object needs a
            // Rigidbody when SetVelocity is on, or this throws.
            if (SetVelocity) GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, PerStep / Time.FixedDeltaTime);
        }
    }

    /// <summary>Compresses a receiver's log into runs: "enter,tstay*3,exit".</summary>
    public string Sequence(string receiver, params string[] kinds)
    {
        // Fields are step, receiver, kind, other and own. With no kinds given, all are kept. Step
        // numbers are dropped, so two stays with a silent step between them still count as one
        // run.
        var picked = Log.Select(l => l.Split(' ')).Where(p => p[1] == receiver && (kinds.Length == 0 || kinds.Contains(p[2]))).Select(p => p[2]).ToList();
        var runs = new List<string>();
        for (int i = 0; i < picked.Count;)
        {
            // Finds the end of the run starting at i; the loop then continues from there, which is
            // why its header has no increment. For enter, tstay, tstay, exit the runs are 1, 2 and
            // 1 long, giving "enter,tstay*2,exit". An empty selection gives an empty string.
            int j = i;
            while (j < picked.Count && picked[j] == picked[i]) j++;
            runs.Add(j - i == 1 ? picked[i] : $"{picked[i]}*{j - i}");
            i = j;
        }
        return string.Join(",", runs);
    }
}

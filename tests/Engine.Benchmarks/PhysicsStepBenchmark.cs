using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Engine.Benchmarks;

/// <summary>
/// One physics step of a level-sized scene: 150 light waiting cars (each with a combo zone
/// trigger), 40 static obstacles, 450 static coin triggers (600 triggers in all), the road with a
/// catcher below it, and the player's kinematic car with its 3 boxes driving through at 20 units
/// per second, knocking cars away. Cars that fall onto the catcher, and every car when the player
/// starts the track again, are put back where they stood, so the scene stays level-sized without
/// objects coming and going (that is measured elsewhere: it is not a per-step cost).
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MaxColumn]
public class PhysicsStepBenchmark
{
    private const float TrackLength = 1500f;

    private World _world = null!;
    private HeadlessHost _host = null!;

    private readonly List<(GameObject Car, Vector3 Start)> _cars = new();

    /// <summary>Drives the player's car along the track centre, back to the start at the end.</summary>
    private sealed class Driver : Component
    {
        public PhysicsStepBenchmark Owner = null!;
        private float _z;

        protected override void OnFixedStep()
        {
            _z += 0.4f;
            if (_z > TrackLength)
            {
                _z = 0;
                Owner.ResetLevel();
            }
            Transform.Position = new Vector3(0, 0, _z);
            GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 20);
        }
    }

    /// <summary>Puts fallen cars back on the road.</summary>
    private sealed class Catcher : Component, ICollisionHandler
    {
        public PhysicsStepBenchmark Owner = null!;

        public void OnCollisionBegin(in Collision c)
        {
            foreach (var (car, start) in Owner._cars)
                if (car == c.OtherObject) Place(car, start);
        }
    }

    private static void Place(GameObject car, Vector3 start)
    {
        car.Transform.SetPositionAndRotation(start, Quaternion.Identity);
        var rb = car.GetComponent<Rigidbody>()!;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
    }

    private void ResetLevel()
    {
        foreach (var (car, start) in _cars) Place(car, start);
    }

    /// <summary>Stands in for game code that listens to contacts.</summary>
    private sealed class Listener : Component, ICollisionHandler, ITriggerHandler
    {
        public int Count;
        public void OnCollisionBegin(in Collision c) => Count++;
        public void OnCollisionStay(in Collision c) => Count++;
        public void OnTriggerEnter(in TriggerContact c) => Count++;
        public void OnTriggerStay(in TriggerContact c) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _host = new HeadlessHost(_world);
        var physics = PhysicsWorld.Of(_world);
        var level = _world.CreateObject("Level");

        for (int i = 0; i < 50; i++)
        {
            var road = _world.CreateObject("Road", level.Transform);
            road.Transform.Position = new Vector3(0, -0.5f, i * 30 + 15);
            road.AddComponent<BoxCollider>().Size = new Vector3(12, 1, 30);
        }

        for (int i = 0; i < 150; i++)
        {
            var car = _world.CreateObject("WaitingCar", level.Transform);
            car.Layer = 7;
            car.Transform.Position = new Vector3((i % 3 - 1) * 3.5f, 0, 30 + i / 3 * 28f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 0.0001f;
            rb.Drag = 0.1f;
            rb.AngularDrag = 0.05f;
            var box = car.AddComponent<BoxCollider>();
            box.Center = new Vector3(0, 0.6f, 0.1f);
            box.Size = new Vector3(1.8f, 1.2f, 3.5f);
            var zone = car.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Center = new Vector3(0, 0.6f, -2.65f);
            zone.Size = new Vector3(1.8f, 1.2f, 2);
            car.AddComponent<Listener>();
            _cars.Add((car, car.Transform.Position));
        }

        var bottom = _world.CreateObject("Bottom", level.Transform);
        bottom.Transform.Position = new Vector3(0, -30, TrackLength / 2);
        bottom.AddComponent<BoxCollider>().Size = new Vector3(400, 2, TrackLength + 400);
        bottom.AddComponent<Catcher>().Owner = this;

        for (int i = 0; i < 40; i++)
        {
            var obstacle = _world.CreateObject("Obstacle", level.Transform);
            obstacle.Transform.Position = new Vector3((i % 2 == 0 ? -3.5f : 3.5f), 1, 44 + i * 36f);
            obstacle.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 1);
            obstacle.AddComponent<Listener>();
        }

        for (int i = 0; i < 450; i++)
        {
            var coin = _world.CreateObject("Coin", level.Transform);
            coin.Transform.Position = new Vector3((i % 3 - 1) * 3.5f, 0.8f, 20 + i * 3.2f);
            var box = coin.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1, 1, 0.3f);
            coin.AddComponent<Listener>();
        }

        var player = _world.CreateObject("Player");
        player.Layer = 8;
        var body = player.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        foreach (var x in new[] { 0f, -3.5f, 3.5f })
        {
            var box = player.AddComponent<BoxCollider>();
            box.Center = new Vector3(x, 0.6f, 0.1f);
            box.Size = new Vector3(1.8f, 1.2f, 3.5f);
        }
        player.AddComponent<Driver>().Owner = this;
        player.AddComponent<Listener>();

        if (physics.ColliderCount != 50 + 1 + 300 + 40 + 450 + 3) throw new InvalidOperationException($"scene has {physics.ColliderCount} colliders");
        // Settle the scene and let the car run into the level.
        for (int i = 0; i < 600; i++) _host.Step(Time.FixedDeltaTime);
    }

    /// <summary>One frame holding exactly one physics step.</summary>
    [Benchmark]
    public void Step() => _host.Step(Time.FixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}

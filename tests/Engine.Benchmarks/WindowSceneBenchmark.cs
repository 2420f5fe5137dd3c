/*
 * Times whole frames through a real window host rather than drawing code on its own. Setup builds
 * the world, camera, light, meshes, labels and emitters once and runs the scene for a while, so
 * measuring starts with caches filled and particles in the air. Each benchmark call then advances
 * that same world by 1/60 s, so its state carries over from one iteration to the next. Cleanup
 * reports memory and draw calls while the host is still alive, then disposes the host before the
 * world it was built on.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Engine.Raylib;

namespace Engine.Benchmarks;

/// <summary>
/// One whole window frame (input, loop, 3D drawing, overlays, buffer swap) of a 540 x 960 scene with
/// 300 meshes, 30 labels and 4 looping emitters. Needs a display: run it under xvfb-run. Each
/// iteration is a single frame, so the median and 95th percentile are per-frame figures.
/// </summary>
[Config(typeof(Columns))]
[WarmupCount(60)]
[IterationCount(300)]
[InvocationCount(1, 1)]
public class WindowSceneBenchmark
{
    private World _world = null!;
    private WindowHost _host = null!;

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
            // Without this option BenchmarkDotNet refuses to run when a referenced assembly was
            // built without optimisation.
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate: 90 a second is
        /// 1.5 in a 1/60 s frame.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(new Vector3(0, 90f * World.Time.DeltaTime, 0));
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        // VSync and the frame cap are off so that waiting for the display does not count as frame
        // time.
        _host = new WindowHost(_world, new WindowHostOptions { Title = "bench", RememberSize = false, VSync = false, FrameCap = 0, Audio = false });
        var cam = _world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 12, -18);
        cam.Transform.LookAt(new Vector3(0, 0, 12));
        cam.AddComponent<Camera>().Clear = CameraClear.Sky;
        _world.CreateObject("Sun").Transform.Rotation = Rotations.Euler(50, 30, 0);
        _world.Find("Sun")!.AddComponent<DirectionalLight>();
        MeshRenderer.Attach(_world.CreateObject("Ground"), Meshes.Plane(80, 120), new Material("Ground", new Color(0.4f, 0.8f, 0.4f)));

        var shapes = new[] { Meshes.RoundedBox(new Vector3(1.2f, 0.8f, 2f), 0.2f), Meshes.Cylinder(0.4f, 1.5f), Meshes.Wheel(0.4f, 0.3f), Meshes.Ramp(2, 0.6f, 2) };
        var shared = new Material("Shared", Color.White);
        for (int i = 0; i < 300; i++)
        {
            var go = _world.CreateObject($"M{i}");
            // Integer division makes rows of 15: mesh 17 is column 2 of row 1, at x = -10.6 and z
            // = 2.2.
            go.Transform.Position = new Vector3(i % 15 * 2.2f - 15f, 0.6f, i / 15 * 2.2f);
            var r = MeshRenderer.Attach(go, shapes[i % shapes.Length], shared);
            // Multiplying and taking the remainder gives varied but repeatable colours: mesh 3
            // gets 0.11, 0.83, 0.51.
            r.Color = new Color((i * 37 % 100) / 100f, (i * 61 % 100) / 100f, (i * 17 % 100) / 100f);
            if (i % 10 == 0) go.AddComponent<Spin>();
            if (i % 10 == 0) go.AddComponent<BlobShadow>();
        }
        for (int i = 0; i < 30; i++)
        {
            var go = _world.CreateObject($"L{i}");
            go.Transform.Position = new Vector3(i % 6 * 5f - 12f, 2.2f, i / 6 * 8f);
            go.AddComponent<Label3D>().Text = string.Create(CultureInfo.InvariantCulture, $"Lv{i}");
        }
        for (int i = 0; i < 4; i++)
        {
            var go = _world.CreateObject($"Fx{i}");
            go.Transform.Position = new Vector3(i * 6f - 9f, 1f, 6f);
            // The object stays inactive until the emitter is configured, so it starts with these
            // settings and not the defaults.
            go.SetActive(false);
            var fx = go.AddComponent<ParticleEmitter>();
            fx.Looping = true;
            fx.RatePerSecond = 60;
            fx.MaxParticles = 128;
            fx.Look = i % 2 == 0 ? ParticleLook.Dot : ParticleLook.Cube;
            fx.ColorOverLife = ColorGradient.Between(Color.Yellow, new Color(1, 0.3f, 0, 0));
            fx.Gravity = new Vector3(0, -4, 0);
            go.SetActive(true);
        }
        // Runs two simulated seconds before anything is measured.
        for (int i = 0; i < 120; i++) _host.RunFrame(1 / 60.0);
    }

    [Benchmark(Description = "window frame: 300 meshes, 30 labels, 4 emitters")]
    public void Frame() => _host.RunFrame(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        using var self = Process.GetCurrentProcess();
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// resident memory after the run: {self.WorkingSet64 / (1024.0 * 1024.0):0.0} MiB; draw calls per frame: {_host.Renderer.LastDrawCalls}"));
        _host.Dispose();
        _world.Dispose();
    }
}

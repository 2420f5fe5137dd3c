/*
 * Times two ways of putting a level's frame on the screen: the game's window host stepping a live
 * run, and a bare loop redrawing meshes recorded from such a run. Each benchmark has its own
 * setup, chosen by Target, so the fields of the other stay unset. The game side moves on by one
 * frame per call, while the bare side repeats one recorded frame. Cleanup serves both and tells
 * them apart by _host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Game.Benchmarks;

/// <summary>
/// One window frame of a level in progress by its plan (its loop, the scene walk, drawing, the canvas
/// and the buffer swap, 540 x 960), against its floor: a bare Raylib-cs program drawing the very
/// meshes that frame submitted (same matrices and colours, one DrawMesh each, Raylib's default
/// shader) and swapping. Needs a display (xvfb-run). One frame an iteration.
/// </summary>
[Config(typeof(FrameColumns))]
[MemoryDiagnoser]
[WarmupCount(60)]
[IterationCount(300)]
[InvocationCount(1, 1)]
public unsafe class WindowFrameBenchmarks
{
    [Params(120, 149)]
    public int Level { get; set; }

    private World _world = null!;
    private WindowHost? _host;
    private string _data = "";
    /// <summary>
    /// Matrices are already transposed and colours already bytes, so the timed loop does no
    /// conversion.
    /// </summary>
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Raylib_cs.Color Color)> _draws = new();
    private Raylib_cs.Material _material;
    private Matrix4x4 _view, _projection;

    /// <summary>
    /// With VSync on, the buffer swap would wait for the display and hide the cost of the frame.
    /// </summary>
    private static WindowHostOptions Options => new() { Title = "bench", RememberSize = false, VSync = false, FrameCap = 0, Audio = false };

    [GlobalSetup(Target = nameof(GameFrame))]
    public void SetupGame()
    {
        _world = GameWorlds.MainScene(out _data);
        _host = new WindowHost(_world, Options);
        GameWorlds.StartRun(_world, _host, Level, 120);
    }

    [Benchmark(Description = "window frame of a run")]
    public void GameFrame() => _host!.RunFrame(EngineHost.TargetFrameTime);

    [GlobalSetup(Target = nameof(BareFrame))]
    public void SetupBare()
    {
        // The same frame is played headless to learn what it submits, then drawn bare.
        _world = GameWorlds.MainScene(out _data);
        // Only the host is disposed here; the world stays alive for the renderer to walk below.
        // The level and last argument match SetupGame, so both sides start from the same point of
        // the run.
        using (var headless = new HeadlessHost(_world, 540, 960))
            GameWorlds.StartRun(_world, headless, Level, 120);
        var recorder = new MainCameraRecorder();
        new SceneRenderer().Render(_world, recorder);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window creates the graphics context, so it must come before the default material and
        // any mesh upload.
        RL.InitWindow(540, 960, "bare");
        _material = RL.LoadMaterialDefault();
        // Keyed by reference, so a mesh drawn many times is uploaded once and its draws share the
        // buffers.
        var uploaded = new Dictionary<Engine.Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var (mesh, world, color) in recorder.Draws)
        {
            if (!uploaded.TryGetValue(mesh, out var gpu)) uploaded[mesh] = gpu = Upload(mesh);
            var (r, g, b, a) = color.ToBytes();
            // System.Numerics keeps translation in the last row, Raylib in the last column, hence
            // the transpose here and for the camera matrices.
            _draws.Add((gpu, Matrix4x4.Transpose(world), new Raylib_cs.Color(r, g, b, a)));
        }
        _view = recorder.View;
        _projection = recorder.Projection;
        Console.Out.WriteLine($"// bare floor draws {_draws.Count} meshes ({uploaded.Count} distinct)");
    }

    [Benchmark(Baseline = true, Description = "floor: bare Raylib-cs, same meshes")]
    public void BareFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(125, 191, 245, 255));
        // This call turns on depth testing, but its camera is only a placeholder: it sets both
        // matrices, so the recorded ones must be put in after it.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        foreach (var (mesh, world, color) in _draws)
        {
            // Maps points to memory shared by all draws, and DrawMesh reads the colour from it, so
            // it is set before each call.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            RL.DrawMesh(mesh, _material, world);
        }
        RL.EndMode3D();
        RL.EndDrawing();
    }

    /// <summary>
    /// Copies an engine mesh into Raylib's flat arrays and sends it to the graphics card.
    /// Positions, normals and texture coordinates must each have VertexCount entries. A quad of 4
    /// vertices takes 12, 12 and 8 floats plus 6 indices, and vertex 2 has its position at 6 to 8.
    /// </summary>
    private static Raylib_cs.Mesh Upload(Engine.Mesh m)
    {
        var gpu = new Raylib_cs.Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        gpu.Vertices = (float*)RL.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        gpu.Normals = (float*)RL.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        gpu.TexCoords = (float*)RL.MemAlloc((uint)(m.VertexCount * 2 * sizeof(float)));
        gpu.Indices = (ushort*)RL.MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < m.VertexCount; i++)
        {
            gpu.Vertices[i * 3] = m.Positions[i].X; gpu.Vertices[i * 3 + 1] = m.Positions[i].Y; gpu.Vertices[i * 3 + 2] = m.Positions[i].Z;
            gpu.Normals[i * 3] = m.Normals[i].X; gpu.Normals[i * 3 + 1] = m.Normals[i].Y; gpu.Normals[i * 3 + 2] = m.Normals[i].Z;
            gpu.TexCoords[i * 2] = m.Uvs[i].X; gpu.TexCoords[i * 2 + 1] = m.Uvs[i].Y;
        }
        for (int i = 0; i < m.Indices.Length; i++) gpu.Indices[i] = m.Indices[i];
        // UploadMesh writes the buffer ids into the struct, so it is passed by reference and
        // returned only afterwards.
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A game host owns its window and is disposed before the world it runs; the bare side
        // opened its window itself and closes it here.
        if (_host != null) _host.Dispose();
        else RL.CloseWindow();
        _world.Dispose();
        GameWorlds.Remove(_data);
    }

    /// <summary>Keeps the meshes a frame submits (opaque and see-through alike) and its camera.</summary>
}

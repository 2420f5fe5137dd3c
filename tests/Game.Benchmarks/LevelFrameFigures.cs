using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Game.Benchmarks;

/// <summary>
/// A whole level by its plan in the window (540 x 960, no frame cap), frame by frame, against its
/// floor frame by frame: the same level played again headless, and each frame's meshes (the very
/// meshes, matrices and colours it submitted) drawn by a bare Raylib-cs window one DrawMesh each
/// with Raylib's default shader, then swapped. Prints the medians, p95s and their ratios as
/// Markdown, and draws each level's two series into an SVG. Levels alternate with their floors,
/// so both meet the same machine load. Needs a display.
///   levels OUT_DIR [LEVEL...]   (default 120 149)
/// </summary>
internal static unsafe class LevelFrameFigures
{
    private const int Budget = 1000 / 60;

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: levels OUT_DIR [LEVEL...]");
            return 2;
        }
        var outDir = args[0];
        var levels = new List<int>();
        foreach (var a in args.Skip(1))
        {
            if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int lv) && lv is >= 1 and <= 149)
            {
                levels.Add(lv);
                continue;
            }
            Console.Error.WriteLine($"levels: '{a}' is not a shipped level (1 to 149)");
            return 2;
        }
        if (levels.Count == 0) levels.AddRange([120, 149]);
        Directory.CreateDirectory(outDir);
        var o = Console.Out;
        o.WriteLine("| window, by plan | frames | median ms | p95 ms | p95 / median | frames > 16.7 ms after 1 s | floor median ms | floor p95 ms | median / floor median |");
        o.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int lv in levels)
        {
            var game = GameFrames(lv);
            var floor = FloorFrames(lv);
            // From the second second on: the first frames are the level's set-up.
            var g = game.Skip(60).ToList();
            var f = floor.Skip(60).ToList();
            double gm = Percentile(g, 0.5), gp = Percentile(g, 0.95), fm = Percentile(f, 0.5), fp = Percentile(f, 0.95);
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| level {lv} | {game.Count} | {gm:0.00} | {gp:0.00} | {gp / gm:0.00} | {g.Count(x => x > 1000.0 / 60)} | {fm:0.00} | {fp:0.00} | {gm / fm:0.00} |"));
            new SvgPlot($"Level {lv} by its plan, window 540 x 960: each frame against the bare Raylib-cs floor", "frame", "ms")
                { MaxY = 40 }
                .Line("", Points(floor), faint: true, colour: 0)
                .Line("", Points(game), faint: true, colour: 1)
                .Line($"floor: the same meshes, one DrawMesh each (running median of a second; median {fm:0.00} ms)", Running(floor), colour: 0)
                .Line($"the game's frame (running median of a second; median {gm:0.00} ms)", Running(game), colour: 1)
                .Guide(1000.0 / 60, "16.7 ms")
                .Save(Path.Combine(outDir, $"level-{lv}-frames.svg"));
        }
        return 0;
    }

    private static List<(double, double)> Points(List<double> ms) => ms.Select((m, i) => ((double)i, m)).ToList();

    /// <summary>The median of the 61 frames around each frame (a second), so a trend reads through the noise of single frames.</summary>
    private static List<(double, double)> Running(List<double> ms)
    {
        var points = new List<(double, double)>();
        for (int i = 0; i < ms.Count; i += 10)
            points.Add((i, Percentile(ms.GetRange(Math.Max(0, i - 30), Math.Min(ms.Count, i + 31) - Math.Max(0, i - 30)), 0.5)));
        return points;
    }

    private static WindowHostOptions Options => new() { Title = "level frames", RememberSize = false, VSync = false, FrameCap = 0, Audio = false };

    /// <summary>The game in its window: every frame's time from the run's start to its end.</summary>
    private static List<double> GameFrames(int level)
    {
        var world = GameWorlds.MainScene(out var data);
        var host = new WindowHost(world, Options);
        try
        {
            var run = GameWorlds.StartRun(world, host, level, 0);
            var ms = new List<double>();
            while (!run.Ended && ms.Count < 60 * 120)
            {
                host.RunFrame(EngineHost.TargetFrameTime);
                ms.Add(host.LastFrame.Milliseconds);
            }
            return ms;
        }
        finally
        {
            host.Dispose();
            world.Dispose();
            GameWorlds.Remove(data);
        }
    }

    /// <summary>The floor: each frame of the same run, played headless, drawn bare.</summary>
    private static List<double> FloorFrames(int level)
    {
        var world = GameWorlds.MainScene(out var data);
        var headless = new HeadlessHost(world, 540, 960);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "bare");
        var material = RL.LoadMaterialDefault();
        var uploaded = new Dictionary<Engine.Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        try
        {
            var run = GameWorlds.StartRun(world, headless, level, 0);
            var recorder = new MainCameraRecorder();
            var renderer = new SceneRenderer();
            var ms = new List<double>();
            while (!run.Ended && ms.Count < 60 * 120)
            {
                headless.RunFrame(EngineHost.TargetFrameTime);
                recorder.Draws.Clear();
                renderer.Render(world, recorder);
                foreach (var (mesh, _, _) in recorder.Draws)
                    if (!uploaded.ContainsKey(mesh)) uploaded[mesh] = Upload(mesh);
                long t = System.Diagnostics.Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(125, 191, 245, 255));
                RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(recorder.Projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(recorder.View));
                foreach (var (mesh, m, c) in recorder.Draws)
                {
                    var (r, g, b, a) = c.ToBytes();
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
                    RL.DrawMesh(uploaded[mesh], material, Matrix4x4.Transpose(m));
                }
                RL.EndMode3D();
                RL.EndDrawing();
                ms.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            return ms;
        }
        finally
        {
            foreach (var gpu in uploaded.Values) RL.UnloadMesh(gpu);
            RL.CloseWindow();
            headless.Dispose();
            world.Dispose();
            GameWorlds.Remove(data);
        }
    }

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
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static double Percentile(List<double> xs, double p)
    {
        var s = xs.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }

    /// <summary>Keeps the meshes the main camera's frame submits and its matrices.</summary>
}

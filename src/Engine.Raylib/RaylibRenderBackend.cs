using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the scene renderer's calls with Raylib: meshes uploaded once per <see cref="Mesh"/> (again
/// when its version changes) and drawn with one lit, fogged shader; quads for labels and particles
/// through the immediate batch; texture cameras into render targets copied back to their pictures.
/// Matrices arrive in the engine's row-vector convention and are transposed for Raylib. Main (GL) thread only.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int ModeFogged = 1, ModeBlob = 2, ModeLitNoFog = 3, ModeFlat = 0;
    private readonly PictureTextures _textures;
    // Sized for every mesh a level shows, so one seen for the first time costs no managed allocation.
    private readonly Dictionary<Mesh, (Raylib_cs.Mesh Gpu, int Version)> _meshes = new(512, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private const int InstancingFrom = 3;
    private readonly SceneProgram _single;
    private readonly SceneProgram _instanced;
    // Opaque meshes of a camera wait in one flat queue (instance matrix with the colour in its spare
    // column, and a key of mesh slot and mode), sorted by key when flushed so each run of one mesh
    // draws instanced. One queue grown rarely, not a list per mesh: a new mesh allocates nothing.
    private Matrix4x4[] _queuedMatrices = new Matrix4x4[4096];
    private int[] _queuedKeys = new int[4096];
    private int _queued;
    // One run per mesh and mode in the sorted queue, drawn nearest first: the depth test then
    // turns away the hidden pixels of what lies behind before they are shaded.
    private int[] _runStart = new int[512], _runEnd = new int[512], _runOrder = new int[512];
    private float[] _runDepth = new float[512];
    private Vector3 _eye, _forward;
    private readonly Dictionary<Engine.Mesh, int> _slots = new(512, ReferenceEqualityComparer.Instance);
    private Engine.Mesh[] _meshBySlot = new Engine.Mesh[512];
    private readonly Engine.Mesh _disc = Meshes.Disc(1f, 32);
    private readonly Texture2D _dot;
    private RenderTexture? _target;
    private bool _batched;
    private bool _fog;
    private uint _quadTexture;

    /// <summary>GPU draw calls since <see cref="BeginFrame"/> (single meshes, instanced batches, quad batches by texture).</summary>
    public int Groups { get; private set; }

    public void BeginFrame() => Groups = 0;

    public RaylibRenderBackend(PictureTextures textures)
    {
        _textures = textures;
        _single = new SceneProgram(SceneShader.Vertex, instanced: false);
        _instanced = new SceneProgram(SceneShader.InstancedVertex, instanced: true);
        // White fading to transparent, so the quad's own colour tints the dot.
        var dotImage = RL.GenImageGradientRadial(64, 64, 0.6f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = RL.LoadTextureFromImage(dotImage);
        RL.UnloadImage(dotImage);
        RL.SetTextureFilter(_dot, TextureFilter.Bilinear);
        // Uploaded ahead, so the first shadow does not pay for it.
        Gpu(_disc);
    }

    /// <summary>Uploads <paramref name="mesh"/> now (or again when it changed) so its first draw costs no upload.</summary>
    public void Prepare(Engine.Mesh mesh) => Gpu(mesh);

    /// <summary>Meshes held on the GPU.</summary>
    public int MeshCount => _meshes.Count;

    private int _frameX, _frameY;

    /// <summary>Where the game's frame sits in the window: cameras drawing to the screen are offset by it.</summary>
    public void SetFrame(int x, int y) => (_frameX, _frameY) = (x, y);

    private RenderTexture2D? _screenInto;

    /// <summary>
    /// Cameras drawing to the screen draw into <paramref name="target"/> instead (a texture of the
    /// frame's size, at its origin) until this is called again with null.
    /// </summary>
    public void DrawScreenInto(RenderTexture2D? target) => _screenInto = target;

    public void BeginCamera(in CameraView view) => BeginCamera(view, clear: true);

    /// <summary>Goes on drawing in <paramref name="view"/> over what its target holds: no clear.</summary>
    public void ResumeCamera(in CameraView view) => BeginCamera(view, clear: false);

    private void BeginCamera(in CameraView view, bool clear)
    {
        var cam = view.Camera;
        _target = cam.TargetTexture;
        var r = view.PixelRect;
        int screenW = RL.GetScreenWidth(), screenH = RL.GetScreenHeight();
        int ox = _frameX, oy = _frameY;
        bool partialAllowed = _target == null;
        if (_target != null)
        {
            RL.BeginTextureMode(Target(_target));
            screenH = _target.Height;
            ox = oy = 0;
        }
        else if (_screenInto is { } into)
        {
            RL.BeginTextureMode(into);
            (screenW, screenH) = (into.Texture.Width, into.Texture.Height);
            ox = oy = 0;
        }
        int x = (int)r.X + ox, y = (int)r.Y + oy, w = (int)r.Width, h = (int)r.Height;
        bool partial = partialAllowed && (x != 0 || y != 0 || w != screenW || h != screenH);
        if (partial) RL.BeginScissorMode(x, y, w, h);
        switch (clear ? cam.Clear : CameraClear.Nothing)
        {
            case CameraClear.SolidColor:
                RL.ClearBackground(RaylibDrawList2D.Convert(cam.BackgroundColor));
                break;
            case CameraClear.Sky:
                RL.ClearBackground(RaylibDrawList2D.Convert(cam.HorizonColor));
                RL.DrawRectangleGradientV(x, y, w, h, RaylibDrawList2D.Convert(cam.BackgroundColor), RaylibDrawList2D.Convert(cam.HorizonColor));
                Rlgl.DrawRenderBatchActive();
                Groups++;
                ClearDepthOnly();
                break;
            case CameraClear.DepthOnly:
                ClearDepthOnly();
                break;
        }
        if (partial) RL.EndScissorMode();

        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        if (partial) Rlgl.Viewport(x, screenH - y - h, w, h);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.DisableBackfaceCulling();
        _fog = view.Fog;
        _eye = view.Eye;
        // The view's forward axis is the third column of the view matrix, negated (it looks down -Z).
        _forward = -new Vector3(view.View.M13, view.View.M23, view.View.M33);
        _single.SetView(view);
        _instanced.SetView(view);
        _batched = false;
    }

    /// <summary>
    /// ClearScreenBuffers clears colour and depth together; masking the colour channels keeps the
    /// picture. The mask must be restored, or later draws would leave no colour.
    /// </summary>
    private static void ClearDepthOnly()
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void DrawMesh(Engine.Mesh mesh, in Matrix4x4 world, Color color, bool lit, bool fogged)
    {
        // Fog needs both the mesh's flag and the camera's. An unlit mesh gets ModeFlat whatever
        // its fog flag says.
        int mode = lit ? (fogged && _fog ? ModeFogged : ModeLitNoFog) : ModeFlat;
        if (color.A >= 0.999f)
        {
            // Opaque meshes wait in per-mesh batches: depth testing makes their order irrelevant.
            Queue(mesh, mode, world, color);
            return;
        }
        // FlushOpaque returns early on an empty queue, leaving any quads waiting, so Flush is
        // called as well. Depth writes go off after it because Flush turns them on; with them off,
        // this mesh does not hide see-through things drawn later behind it.
        FlushOpaque();
        Flush();
        Rlgl.DisableDepthMask();
        DrawOne(mesh, mode, world, RaylibDrawList2D.Convert(color));
        Rlgl.EnableDepthMask();
    }

    private void DrawOne(Engine.Mesh mesh, int mode, in Matrix4x4 world, Raylib_cs.Color color)
    {
        _single.SetMode(mode);
        _single.Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Groups++;
        RL.DrawMesh(Gpu(mesh), _single.Material, Matrix4x4.Transpose(world));
    }

    private void Queue(Engine.Mesh mesh, int mode, in Matrix4x4 world, Color color)
    {
        if (!_slots.TryGetValue(mesh, out int slot))
        {
            slot = _slots.Count;
            _slots[mesh] = slot;
            if (slot == _meshBySlot.Length) Array.Resize(ref _meshBySlot, slot * 2);
            _meshBySlot[slot] = mesh;
        }
        if (_queued == _queuedKeys.Length)
        {
            Array.Resize(ref _queuedKeys, _queued * 2);
            Array.Resize(ref _queuedMatrices, _queued * 2);
        }
        var m = world;
        m.M14 = color.R;
        m.M24 = color.G;
        m.M34 = color.B;
        _queuedMatrices[_queued] = Matrix4x4.Transpose(m);
        // The instanced shader turns normals with the matrix itself, right only for turns and even
        // scales; a part stretched unevenly is drawn on its own, with its normal matrix.
        _queuedKeys[_queued] = slot << 3 | (Conformal(world) ? 0 : Alone) | mode;
        _queued++;
    }

    private const int Alone = 4;

    /// <summary>Whether the matrix only turns and scales evenly (its rows are orthogonal and of one length).</summary>
    private static bool Conformal(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float xx = x.LengthSquared(), yy = y.LengthSquared(), zz = z.LengthSquared();
        float tolerance = 1e-3f * MathF.Max(xx, MathF.Max(yy, zz));
        return MathF.Abs(xx - yy) <= tolerance && MathF.Abs(xx - zz) <= tolerance
            && MathF.Abs(Vector3.Dot(x, y)) <= tolerance && MathF.Abs(Vector3.Dot(x, z)) <= tolerance && MathF.Abs(Vector3.Dot(y, z)) <= tolerance;
    }

    private void FlushOpaque()
    {
        if (_queued == 0) return;
        Flush();
        Array.Sort(_queuedKeys, _queuedMatrices, 0, _queued);
        int runs = 0;
        for (int i = 0; i < _queued;)
        {
            int key = _queuedKeys[i], end = i + 1;
            float depth = Depth(_queuedMatrices[i]);
            while (end < _queued && _queuedKeys[end] == key) depth = MathF.Min(depth, Depth(_queuedMatrices[end++]));
            if (runs == _runStart.Length)
            {
                Array.Resize(ref _runStart, runs * 2);
                Array.Resize(ref _runEnd, runs * 2);
                Array.Resize(ref _runOrder, runs * 2);
                Array.Resize(ref _runDepth, runs * 2);
            }
            _runStart[runs] = i;
            _runEnd[runs] = end;
            _runDepth[runs] = depth;
            _runOrder[runs] = runs;
            runs++;
            i = end;
        }
        Array.Sort(_runDepth, _runOrder, 0, runs);
        fixed (Matrix4x4* all = _queuedMatrices)
        {
            for (int r = 0; r < runs; r++)
            {
                int i = _runStart[_runOrder[r]], end = _runEnd[_runOrder[r]];
                int key = _queuedKeys[i];
                var mesh = _meshBySlot[key >> 3];
                int mode = key & 3;
                if (end - i < InstancingFrom || (key & Alone) != 0)
                {
                    for (int k = i; k < end; k++)
                    {
                        var m = Matrix4x4.Transpose(_queuedMatrices[k]);
                        var color = new Color(m.M14, m.M24, m.M34);
                        m.M14 = m.M24 = m.M34 = 0;
                        DrawOne(mesh, mode, m, RaylibDrawList2D.Convert(color));
                    }
                }
                else
                {
                    _instanced.SetMode(mode);
                    Groups++;
                    RL.DrawMeshInstanced(Gpu(mesh), _instanced.Material, all + i, end - i);
                }
            }
        }
        _queued = 0;
    }

    /// <summary>How far ahead of the eye a queued instance's origin lies (its matrix is stored transposed: the translation is the last column).</summary>
    private float Depth(in Matrix4x4 transposed) =>
        Vector3.Dot(new Vector3(transposed.M14, transposed.M24, transposed.M34) - _eye, _forward);

    public void DrawShadow(Vector3 centre, float radius, float opacity)
    {
        FlushOpaque();
        Flush();
        Rlgl.DisableDepthMask();
        // Row vectors apply the left matrix first: the disc is widened on x and z, then moved. The
        // other order would scale the centre too.
        var m = Matrix4x4.CreateScale(radius, 1, radius) * Matrix4x4.CreateTranslation(centre);
        // Opacity 0.5 becomes alpha 127; values outside 0 to 1 are clamped.
        DrawOne(_disc, ModeBlob, m, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)(opacity * 255), 0, 255)));
        Rlgl.EnableDepthMask();
    }

    public void DrawQuad(Picture? picture, QuadFill fill, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Color color)
    {
        FlushOpaque();
        // A picture fill without a picture falls through to Raylib's default white texture, giving
        // a plain coloured quad.
        uint texture = fill switch
        {
            QuadFill.Picture when picture != null => _textures.Get(picture).Id,
            QuadFill.Dot => _dot.Id,
            _ => Rlgl.GetTextureIdDefault(),
        };
        if (!_batched) Rlgl.DisableDepthMask();
        // Counts a new group at the start of a batch and at each texture change: textures A, A, B
        // make two.
        if (!_batched || texture != _quadTexture) Groups++;
        _quadTexture = texture;
        _batched = true;
        var (r, g, b, a) = color.ToBytes();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(0x0007); // quads
        Rlgl.Color4ub(r, g, b, a);
        // Corners run top left, bottom left, bottom right, top right, with v = 0 at the top to
        // match top-down pictures.
        Vertex(centre - halfRight + halfUp, 0, 0);
        Vertex(centre - halfRight - halfUp, 0, 1);
        Vertex(centre + halfRight - halfUp, 1, 1);
        Vertex(centre + halfRight + halfUp, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Must come before the vertex, which takes the texture coordinate current at that moment.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void Flush()
    {
        if (!_batched) return;
        // Depth writes must still be off here, because the waiting quads reach the GPU in this
        // call.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _batched = false;
    }

    public void EndCamera()
    {
        FlushOpaque();
        Flush();
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        if (_target == null)
        {
            if (_screenInto != null) RL.EndTextureMode();
            return;
        }
        RL.EndTextureMode();
        CopyBack(_target);
        _target = null;
    }

    private void CopyBack(RenderTexture rt)
    {
        var image = RL.LoadImageFromTexture(Target(rt).Texture);
        try
        {
            // GL render targets are bottom-up; pictures are top-down.
            int row = rt.Width * 4;
            // Four bytes a pixel. With a height of 4, picture row 0 is copied from image row 3 and
            // row 3 from row 0.
            var src = new ReadOnlySpan<byte>(image.Data, row * rt.Height);
            var dst = rt.Picture.Pixels;
            for (int y = 0; y < rt.Height; y++)
                src.Slice((rt.Height - 1 - y) * row, row).CopyTo(dst.AsSpan(y * row, row));
        }
        finally
        {
            // The image lives in native memory, so it is freed even if the copy throws.
            RL.UnloadImage(image);
        }
        rt.NotifyDrawn();
    }

    private RenderTexture2D Target(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var t))
        {
            // The size is taken when the target is first needed, and the target is kept until
            // Dispose.
            t = RL.LoadRenderTexture(rt.Width, rt.Height);
            _targets[rt] = t;
        }
        return t;
    }


    private Raylib_cs.Mesh Gpu(Engine.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            // Changes to a mesh are noticed through its Version alone; a different number frees
            // the old buffers and uploads again.
            if (entry.Version == mesh.Version) return entry.Gpu;
            RL.UnloadMesh(entry.Gpu);
        }
        var gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    private static Raylib_cs.Mesh Upload(Engine.Mesh m)
    {
        var gpu = new Raylib_cs.Mesh
        {
            VertexCount = m.VertexCount,
            TriangleCount = m.TriangleCount,
        };
        // Raylib frees these with the mesh, so they come from its allocator.
        gpu.Vertices = (float*)RL.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        gpu.Normals = (float*)RL.MemAlloc((uint)(m.VertexCount * 3 * sizeof(float)));
        gpu.TexCoords = (float*)RL.MemAlloc((uint)(m.VertexCount * 2 * sizeof(float)));
        gpu.Indices = (ushort*)RL.MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            var n = m.Normals[i];
            var uv = m.Uvs[i];
            gpu.Vertices[i * 3] = p.X; gpu.Vertices[i * 3 + 1] = p.Y; gpu.Vertices[i * 3 + 2] = p.Z;
            gpu.Normals[i * 3] = n.X; gpu.Normals[i * 3 + 1] = n.Y; gpu.Normals[i * 3 + 2] = n.Z;
            gpu.TexCoords[i * 2] = uv.X; gpu.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < m.Indices.Length; i++) gpu.Indices[i] = m.Indices[i];
        if (m.Colors is { } colors)
        {
            gpu.Colors = (byte*)RL.MemAlloc((uint)(m.VertexCount * 4));
            for (int i = 0; i < m.VertexCount; i++)
            {
                var (r, g, b, a) = colors[i].ToBytes();
                gpu.Colors[i * 4] = r; gpu.Colors[i * 4 + 1] = g; gpu.Colors[i * 4 + 2] = b; gpu.Colors[i * 4 + 3] = a;
            }
        }
        RL.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>
    /// Needs the GL context still open. The picture textures were passed in and are not released
    /// here.
    /// </summary>
    public void Dispose()
    {
        foreach (var (gpu, _) in _meshes.Values) RL.UnloadMesh(gpu);
        _meshes.Clear();
        foreach (var t in _targets.Values) RL.UnloadRenderTexture(t);
        _targets.Clear();
        RL.UnloadTexture(_dot);
        _single.Dispose();
        _instanced.Dispose();
    }

    /// <summary>The scene shader (single or instanced vertex stage) with its material and uniform slots.</summary>
    private sealed class SceneProgram : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _lightDir, _lightColor, _ambient, _eye, _fogColor, _fogRange, _mode;
        /// <summary>
        /// No mode is -1, so the first SetMode does send its value.
        /// </summary>
        private int _lastMode = -1;
        public Raylib_cs.Material Material;

        public SceneProgram(string vertex, bool instanced)
        {
            _shader = RL.LoadShaderFromMemory(vertex, SceneShader.Fragment);
            // DrawMeshInstanced feeds the per-instance matrices to the location stored in this
            // slot, so it must name the vertex attribute rather than a uniform.
            if (instanced) _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_shader, "instanceTransform");
            _lightDir = RL.GetShaderLocation(_shader, "lightDir");
            _lightColor = RL.GetShaderLocation(_shader, "lightColor");
            _ambient = RL.GetShaderLocation(_shader, "ambient");
            _eye = RL.GetShaderLocation(_shader, "eye");
            _fogColor = RL.GetShaderLocation(_shader, "fogColor");
            _fogRange = RL.GetShaderLocation(_shader, "fogRange");
            _mode = RL.GetShaderLocation(_shader, "mode");
            Material = RL.LoadMaterialDefault();
            Material.Shader = _shader;
        }

        /// <summary>
        /// Uniforms belong to one shader program, so BeginCamera calls this on both.
        /// </summary>
        public void SetView(in CameraView view)
        {
            Set(_lightDir, view.LightDirection);
            Set(_lightColor, new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B));
            Set(_ambient, new Vector3(view.Ambient.R, view.Ambient.G, view.Ambient.B));
            Set(_eye, view.Eye);
            Set(_fogColor, new Vector3(view.FogColor.R, view.FogColor.G, view.FogColor.B));
            var range = view.Fog ? new Vector2(view.FogStart, view.FogEnd) : Vector2.Zero;
            RL.SetShaderValue(_shader, _fogRange, range, ShaderUniformDataType.Vec2);
        }

        public void SetMode(int mode)
        {
            // The program keeps its uniform between draws, so an unchanged mode need not be sent.
            // This holds as long as mode is set nowhere else.
            if (mode == _lastMode) return;
            _lastMode = mode;
            RL.SetShaderValue(_shader, _mode, mode, ShaderUniformDataType.Int);
        }

        private void Set(int loc, Vector3 v) => RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

        public void Dispose()
        {
            // The material's maps belong to Raylib's default material; only the shader is ours.
            Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
            RL.UnloadShader(_shader);
        }
    }
}

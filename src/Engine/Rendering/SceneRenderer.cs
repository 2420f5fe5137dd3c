using System.Numerics;

namespace Engine;

/// <summary>
/// Walks a world's cameras and drawables and feeds a host's <see cref="IRenderBackend"/>: texture
/// cameras first, then screen cameras by depth; per camera, opaque meshes (layer mask and view
/// frustum culled), blob shadows, then see-through meshes, labels and particles sorted by sorting
/// order and distance. Keeps its lists between frames so a steady scene allocates nothing. Main thread only.
/// </summary>
public sealed class SceneRenderer
{
    // Sized for a busy scene, so that more labels and effects in sight than ever before do not grow them in a frame.
    private readonly List<Camera> _order = new(8);
    private readonly List<SeeThrough> _seeThrough = new(512);
    private static readonly Comparison<Camera> ByDepth = (a, b) =>
    {
        int t = (a.TargetTexture == null).CompareTo(b.TargetTexture == null);
        return t != 0 ? t : a.Depth.CompareTo(b.Depth);
    };
    private static readonly Comparison<SeeThrough> BackToFront = (a, b) =>
    {
        int o = a.Order.CompareTo(b.Order);
        return o != 0 ? o : b.Distance.CompareTo(a.Distance);
    };
    private readonly Mesh _cube = Meshes.Cube();
    private bool _prepared;
    private int _stamp;
    private int _walked;

    /// <summary>Draw calls made in the last <see cref="Render"/>.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Meshes and labels left out in the last <see cref="Render"/> for lying wholly beyond the fog's end.</summary>
    public int FogCulled { get; private set; }

    /// <summary>Render cells left out whole in the last <see cref="Render"/> (summed over cameras).</summary>
    public int CellsOutOfSight { get; private set; }

    /// <summary>Cameras drawn in the last <see cref="Render"/>.</summary>
    public int LastCameras { get; private set; }

    /// <summary>
    /// Draws every camera's view; with <paramref name="screenCovered"/> (an opaque overlay fills the
    /// screen) only the cameras that draw into textures.
    /// </summary>
    public void Render(World world, IRenderBackend backend, bool screenCovered = false)
    {
        var reg = RenderRegistry.Of(world);
        LastDrawCalls = 0;
        LastCameras = 0;
        FogCulled = 0;
        CellsOutOfSight = 0;
        _walked = 0;
        _stamp++;
        // Meshes asked for ahead (a level's cars and effects) go up before anything is drawn.
        reg.FlushPreload(backend);
        if (!_prepared)
        {
            _prepared = true;
            backend.Prepare(_cube);
        }
        _order.Clear();
        var cameras = reg.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].IsActiveAndEnabled && cameras[i].TargetTexture is not { WantsDraw: false }
                && !(screenCovered && cameras[i].TargetTexture == null)) _order.Add(cameras[i]);
        _order.Sort(ByDepth);

        DirectionalLight? sun = null;
        var lights = reg.Lights;
        for (int i = 0; i < lights.Count && sun == null; i++)
            if (lights[i].IsActiveAndEnabled) sun = lights[i];
        var lightDir = sun != null ? Vector3.Normalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lightColor = sun != null ? Scale(sun.Color, sun.Intensity) : Color.Black;
        var s = reg.Settings;

        foreach (var cam in _order)
        {
            var rect = cam.PixelRect;
            if (rect.Width < 1 || rect.Height < 1) continue;
            var view = cam.ViewMatrix;
            var proj = cam.ProjectionMatrix;
            var eye = cam.Transform.Position;
            backend.BeginCamera(new CameraView(cam, view, proj, rect, eye, lightDir, lightColor, s.AmbientColor,
                s.FogEnabled, s.FogColor, s.FogStart, s.FogEnd));
            LastCameras++;
            var frustum = new Frustum(view * proj);
            DrawScene(reg, cam, backend, eye, frustum, view * proj, proj);
            backend.EndCamera();
        }
        reg.SightCounted = LastCameras > 0;
        reg.MeshesInSight = reg.Meshes.Count + _walked;
    }

    private void DrawScene(RenderRegistry reg, Camera cam, IRenderBackend backend, Vector3 eye, in Frustum frustum, in Matrix4x4 viewProj, in Matrix4x4 proj)
    {
        int mask = cam.CullingMask;
        _seeThrough.Clear();
        // Past the fog's end a fogged surface is the fog colour whatever it is, so a renderer whose
        // bounds lie wholly beyond it is left out; so is a label there (it belongs to something fogged out).
        var s = reg.Settings;
        float fogEnd = s.FogEnabled && s.FogEnd > s.FogStart ? s.FogEnd : float.PositiveInfinity;
        var meshes = reg.Meshes;
        for (int i = 0; i < meshes.Count; i++) Consider(meshes[i], mask, backend, eye, fogEnd, frustum);

        // A cell out of sight (wholly past the fog's end or outside the view) is left out with all its
        // renderers, unlit ones included: what lies past the fog's end is out of sight.
        var cells = reg.Cells;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            var members = cell.Members;
            if (members.Count == 0) continue;
            var (centre, radius) = cell.WorldBounds();
            if (Vector3.Distance(eye, centre) - radius > fogEnd) { CellsOutOfSight++; continue; }
            if (!frustum.MayContain(centre, radius)) { CellsOutOfSight++; continue; }
            if (cell.SightStamp != _stamp)
            {
                cell.SightStamp = _stamp;
                _walked += members.Count;
            }
            for (int k = 0; k < members.Count; k++) Consider(members[k], mask, backend, eye, fogEnd, frustum);
        }

        var shadows = reg.Shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var sh = shadows[i];
            if (!InMask(mask, sh.GameObject)) continue;
            var p = sh.Transform.Position;
            var scale = sh.Transform.LossyScale;
            backend.DrawShadow(new Vector3(p.X, sh.GroundHeight + 0.01f, p.Z), sh.Radius * MathF.Max(scale.X, scale.Z), sh.Opacity);
            LastDrawCalls++;
        }

        var labels = reg.Labels;
        int firstLabel = _seeThrough.Count;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!InMask(mask, l.GameObject) || l.Color.A <= 0.001f) continue;
            var position = l.Transform.Position;
            float d2 = Vector3.DistanceSquared(eye, position);
            if (d2 > fogEnd * fogEnd) { FogCulled++; continue; }
            var size = l.WorldSize;
            if (size.Y <= 0) continue;
            // Where it lands on screen (normalised device units), grown to its least height there.
            var clip = Vector4.Transform(new Vector4(position, 1f), viewProj);
            float w = MathF.Abs(clip.W) < 1e-5f ? 1e-5f : clip.W;
            float scale = 1f;
            if (l.MinScreenHeight > 0 && l.FaceCamera && w > 0)
            {
                float share = size.Y * MathF.Abs(proj.M22) / w / 2f;
                if (share < l.MinScreenHeight) scale = l.MinScreenHeight / share;
            }
            // Outside the view a label costs a draw call for nothing (a showroom holds a label per car).
            if (!frustum.MayContain(position, MathF.Max(size.X, size.Y) * 0.5f * scale)) continue;
            var centre = new Vector2(clip.X / w, clip.Y / w);
            var half = new Vector2(size.X * scale * MathF.Abs(proj.M11) / w, size.Y * scale * MathF.Abs(proj.M22) / w) / 2f;
            _seeThrough.Add(new SeeThrough(l, l.SortingOrder, d2, scale, 1f, centre, half));
        }
        Declutter(firstLabel);
        var emitters = reg.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.CanvasOrder == null && InMask(mask, e.GameObject) && e.ParticleCount > 0)
                _seeThrough.Add(new SeeThrough(e, e.SortingOrder, Vector3.DistanceSquared(eye, e.Transform.Position)));
        }

        _seeThrough.Sort(BackToFront);
        var camRight = cam.Transform.Right;
        var camUp = cam.Transform.Up;
        foreach (var item in _seeThrough)
        {
            switch (item.Thing)
            {
                case MeshRenderer r:
                    backend.DrawMesh(r.Mesh!, r.Transform.LocalToWorld, r.Color, r.Material?.Lit ?? true, r.Material?.Fogged ?? true);
                    LastDrawCalls++;
                    break;
                case Label3D l:
                    DrawLabel(l, backend, camRight, camUp, item.Scale, item.Fade);
                    break;
                case ParticleEmitter e:
                    DrawParticles(e, backend, camRight, camUp);
                    break;
            }
        }
    }

    private void Consider(MeshRenderer r, int mask, IRenderBackend backend, Vector3 eye, float fogEnd, in Frustum frustum)
    {
        var mesh = r.Mesh;
        if (mesh == null || !InMask(mask, r.GameObject)) return;
        var color = r.Color;
        if (color.A <= 0.001f) return;
        var world = r.Transform.LocalToWorld;
        var (centre, radius) = Bounds(mesh, world);
        var material = r.Material;
        bool lit = material?.Lit ?? true, fogged = material?.Fogged ?? true;
        if (lit && fogged && Vector3.Distance(eye, centre) - radius > fogEnd) { FogCulled++; return; }
        if (!frustum.MayContain(centre, radius)) return;
        if (color.A < 0.999f)
        {
            _seeThrough.Add(new SeeThrough(r, r.SortingOrder, Vector3.DistanceSquared(eye, world.Translation)));
            return;
        }
        backend.DrawMesh(mesh, world, color, lit, fogged);
        LastDrawCalls++;
    }

    /// <summary>
    /// Labels that declutter and overlap on screen: the one farther from the camera (of two as far,
    /// the one on the right) fades by how much of the smaller one the overlap covers, gone at a
    /// third. Worked out afresh each frame from where the labels stand, so it follows the cars
    /// without a state of its own.
    /// </summary>
    private void Declutter(int first)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_seeThrough);
        for (int a = first; a < items.Length; a++)
        {
            ref var x = ref items[a];
            if (x.Thing is not Label3D { Declutter: true }) continue;
            for (int b = a + 1; b < items.Length; b++)
            {
                ref var y = ref items[b];
                if (y.Thing is not Label3D { Declutter: true }) continue;
                float share = OverlapShare(x, y);
                if (share <= 0) continue;
                float keep = 1f - MathF.Min(1f, share * 3f);
                bool xFarther = MathF.Abs(x.Distance - y.Distance) > 0.01f * MathF.Max(x.Distance, y.Distance)
                    ? x.Distance > y.Distance : x.Centre.X > y.Centre.X;
                if (xFarther) x.Fade = MathF.Min(x.Fade, keep);
                else y.Fade = MathF.Min(y.Fade, keep);
            }
        }
    }

    /// <summary>The overlap of two labels' screen boxes (each grown by a tenth of its height) as a share of the smaller box.</summary>
    private static float OverlapShare(in SeeThrough x, in SeeThrough y)
    {
        var hx = x.Half + new Vector2(x.Half.Y * 0.2f);
        var hy = y.Half + new Vector2(y.Half.Y * 0.2f);
        float w = MathF.Min(x.Centre.X + hx.X, y.Centre.X + hy.X) - MathF.Max(x.Centre.X - hx.X, y.Centre.X - hy.X);
        float h = MathF.Min(x.Centre.Y + hx.Y, y.Centre.Y + hy.Y) - MathF.Max(x.Centre.Y - hx.Y, y.Centre.Y - hy.Y);
        if (w <= 0 || h <= 0) return 0;
        float smaller = MathF.Min(hx.X * hx.Y, hy.X * hy.Y) * 4f;
        return smaller <= 0 ? 0 : w * h / smaller;
    }

    private void DrawLabel(Label3D l, IRenderBackend backend, Vector3 camRight, Vector3 camUp, float scale, float fade)
    {
        if (fade <= 0.01f) return;
        var right = l.FaceCamera ? camRight : l.Transform.Right;
        var up = l.FaceCamera ? camUp : l.Transform.Up;
        var color = fade < 1f ? l.Color.WithAlpha(l.Color.A * fade) : l.Color;
        if (l.Composed)
        {
            DrawPieces(l, backend, right, up, scale, color);
            return;
        }
        var picture = l.Picture;
        if (picture == null) return;
        var size = l.WorldSize * scale;
        backend.DrawQuad(picture, QuadFill.Picture, l.Transform.Position, right * (size.X / 2), up * (size.Y / 2), color);
        LastDrawCalls++;
    }

    /// <summary>
    /// A composed label: every character's ring, then every character's fill, each piece where its
    /// glyph stands in the whole text's picture, so the fills lie over all the rings as they do there.
    /// </summary>
    private void DrawPieces(Label3D l, IRenderBackend backend, Vector3 right, Vector3 up, float scale, Color color)
    {
        var pieces = l.Pieces!;
        var text = l.Chars;
        float perPixel = l.Height * l.Transform.LossyScale.Y * scale / pieces.PixelHeight;
        var halfUp = up * (pieces.PixelHeight * perPixel / 2);
        float left = -pieces.PixelWidth(text) / 2f;
        for (int layer = 0; layer < 2; layer++)
        {
            // A piece's picture starts at the pen, its glyph a pad in, as in the whole picture.
            float pen = left;
            foreach (char c in text)
            {
                ref readonly var piece = ref pieces.Of(c);
                var picture = layer == 0 ? piece.Ring : piece.Fill;
                if (picture != null)
                {
                    var centre = l.Transform.Position + right * ((pen + picture.Width / 2f) * perPixel);
                    backend.DrawQuad(picture, QuadFill.Picture, centre, right * (picture.Width * perPixel / 2), halfUp, color);
                    LastDrawCalls++;
                }
                pen += piece.Advance;
            }
        }
    }

    private void DrawParticles(ParticleEmitter e, IRenderBackend backend, Vector3 camRight, Vector3 camUp)
    {
        var fill = e.Look switch
        {
            ParticleLook.Dot => QuadFill.Dot,
            ParticleLook.Sprite when e.Sprite != null => QuadFill.Picture,
            _ => QuadFill.Solid,
        };
        foreach (ref readonly var p in e.Particles)
        {
            float size = e.SizeOf(p);
            if (size <= 0) continue;
            var color = e.ColorOf(p);
            if (e.Look == ParticleLook.Cube)
            {
                var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(p.Rotation * 0.0174533f, p.Rotation * 0.0123f, 0) * Matrix4x4.CreateTranslation(p.Position);
                backend.DrawMesh(_cube, m, color, lit: true, fogged: false);
            }
            else
            {
                float a = p.Rotation * 0.0174533f, c = MathF.Cos(a) * size / 2, s = MathF.Sin(a) * size / 2;
                backend.DrawQuad(e.Sprite, fill, p.Position, camRight * c + camUp * s, camUp * c - camRight * s, color);
            }
            LastDrawCalls++;
        }
    }

    private static bool InMask(int mask, GameObject go) => (mask & (1 << go.Layer)) != 0;

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>A thing drawn after the opaque ones; labels carry how much they grow and how far they fade, and where they land on screen.</summary>
    private record struct SeeThrough(object Thing, int Order, float Distance, float Scale = 1f, float Fade = 1f, Vector2 Centre = default, Vector2 Half = default);

    /// <summary>A bounding sphere in world space: the mesh's box centre and half its diagonal, scaled by the largest axis scale.</summary>
    private static (Vector3 Centre, float Radius) Bounds(Mesh mesh, in Matrix4x4 world)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float scale2 = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        return (centre, (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MathF.Sqrt(scale2));
    }

    /// <summary>Six clip planes of a view-projection matrix, normalised once; a bounding sphere test is enough here.</summary>
    private readonly struct Frustum
    {
        private readonly Vector4 _l, _r, _b, _t, _n, _f;

        public Frustum(Matrix4x4 m)
        {
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _l = Normalise(c3 + c0); _r = Normalise(c3 - c0); _b = Normalise(c3 + c1);
            _t = Normalise(c3 - c1); _n = Normalise(c3 + c2); _f = Normalise(c3 - c2);
        }

        public bool MayContain(Vector3 centre, float radius) =>
            Inside(_l, centre, radius) && Inside(_r, centre, radius) && Inside(_b, centre, radius)
            && Inside(_t, centre, radius) && Inside(_n, centre, radius) && Inside(_f, centre, radius);

        private static Vector4 Normalise(Vector4 plane)
        {
            float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
            return len > 0 ? plane / len : plane;
        }

        private static bool Inside(Vector4 plane, Vector3 p, float radius) =>
            plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= -radius;
    }
}

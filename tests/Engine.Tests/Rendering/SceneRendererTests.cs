/*
 * Checks which draw calls SceneRenderer makes on a backend, for which cameras and in what order.
 * Tests build a World with the small Add helpers, call Render, and compare what RecordingBackend
 * wrote down as text lines and lists. That record grows across Render calls, so a test that reuses
 * a backend either clears Calls or expects the sum. The allocation tests use NullBackend instead,
 * so that only the scene walk is measured. A host step is needed only where particles must first
 * be emitted.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Records what the scene walk asks a backend to draw.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Remembered from BeginCamera because EndCamera receives no argument, yet its line must name
    /// the camera.
    /// </summary>
    private Camera? _camera;

    public void BeginCamera(in CameraView view)
    {
        _camera = view.Camera;
        Calls.Add($"camera {view.Camera.Name}");
    }

    /// <summary>
    /// Identifies a mesh by its rounded world position and alpha only, so boxes in one test need
    /// positions that differ in whole units. A box at x = 2 with alpha 0.5 reads "mesh 2,0,0
    /// a=0.5".
    /// </summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool lit, bool fogged) =>
        Calls.Add($"mesh {NameAt(world.Translation)} a={color.A:0.##}");

    public void DrawShadow(Vector3 centre, float radius, float opacity) => Calls.Add($"shadow r={radius:0.##}");

    /// <summary>
    /// Adds to Quads and Pictures together, so the same index in both lists means the same quad.
    /// The text line holds only the fill, which keeps label and particle quads easy to count.
    /// </summary>
    public void DrawQuad(Picture? picture, QuadFill fill, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Color color)
    {
        Calls.Add($"quad {fill}");
        Quads.Add((centre, halfUp, color));
        Pictures.Add(picture);
    }

    public readonly List<(Vector3 Centre, Vector3 HalfUp, Color Color)> Quads = new();

    public readonly List<Picture?> Pictures = new();

    public void EndCamera() => Calls.Add($"end {_camera?.Name}");

    /// <summary>
    /// Kept apart from Calls, so preparing a mesh does not disturb tests that compare the whole
    /// call list.
    /// </summary>
    public readonly List<Mesh> Prepared = new();

    public void Prepare(Mesh mesh) => Prepared.Add(mesh);

    /// <summary>
    /// Replaceable, for tests whose mesh positions are not known beforehand.
    /// </summary>
    public Func<Vector3, string> NameAt = p => $"{p.X:0},{p.Y:0},{p.Z:0}";
}

public class SceneRendererTests
{
    /// <summary>
    /// Static and used by many tests, as is the material below, so neither may be changed in place:
    /// a test that needs another colour sets it on the renderer or makes its own material.
    /// </summary>
    private static readonly Mesh Cube = Meshes.Cube();
    private static readonly Material Shared = new("Shared", Color.White);

    private static World NewWorld()
    {
        var w = new World();
        // Fixes the aspect ratio at 540 / 960 = 0.5625, on which the view widths assumed by the
        // culling cases depend.
        w.Screen.Resize(540, 960);
        return w;
    }

    private static Label3D AddTag(World w, string text, Vector3 at, bool declutter = true)
    {
        var label = w.CreateObject(text).AddComponent<Label3D>();
        label.Text = text;
        // One world unit high, so an unscaled label has a half height of 0.5, the figure the
        // least-height test compares with.
        label.Height = 1f;
        label.Declutter = declutter;
        label.Transform.Position = at;
        return label;
    }

    /// <summary>Two tags seen from the origin down +Z: the alpha each is drawn with (0 when left out).</summary>
    [Theory]
    [InlineData(-3f, 10f, 3f, 10f, true, 1f, 1f)]      // side by side with room between: both whole
    [InlineData(0f, 10f, 0f, 11f, true, 1f, 0f)]       // one just behind the other: the farther gives way
    [InlineData(0f, 11f, 0f, 10f, true, 0f, 1f)]
    [InlineData(-0.4f, 10f, 0.4f, 10f, true, 1f, 0f)]  // as far, mostly over each other: the one on the right gives way
    [InlineData(0f, 10f, 0f, 11f, false, 1f, 1f)]      // labels that do not declutter print over each other
    public void Overlapping_tags_leave_the_nearer_one_whole(float ax, float az, float bx, float bz, bool declutter, float alphaA, float alphaB)
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, Vector3.Zero);
        // Lv1 is created first in each case, so the pair of cases with swapped distances shows
        // that nearness decides and not creation order.
        AddTag(w, "Lv1", new Vector3(ax, 0, az), declutter);
        AddTag(w, "Lv2", new Vector3(bx, 0, bz), declutter);
        var rec = new RecordingBackend();
        new SceneRenderer().Render(w, rec);
        // Finds a tag's quad by its centre. No quad gives alpha 0, and Single fails the test if
        // two were drawn in the same place.
        float Alpha(float x, float z) => rec.Quads.Where(q => Vector3.Distance(q.Centre, new Vector3(x, 0, z)) < 1e-3f).Select(q => q.Color.A).DefaultIfEmpty(0f).Single();
        Assert.Equal(alphaA, Alpha(ax, az), 2);
        Assert.Equal(alphaB, Alpha(bx, bz), 2);
    }

    [Fact]
    public void Tags_fade_in_as_they_draw_apart()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, Vector3.Zero);
        var left = AddTag(w, "Lv3", new Vector3(0, 0, 10));
        var right = AddTag(w, "Lv3", new Vector3(0, 0, 10));
        var alphas = new List<float>();
        // Steps of 0.25 are exact in binary, so the loop does reach 3 and the last alpha belongs
        // to the widest gap.
        for (float gap = 0; gap <= 3f; gap += 0.25f)
        {
            left.Transform.Position = new Vector3(-gap / 2, 0, 10);
            right.Transform.Position = new Vector3(gap / 2, 0, 10);
            // A new backend for each gap, so Quads holds this round's tags only.
            var rec = new RecordingBackend();
            new SceneRenderer().Render(w, rec);
            Assert.Contains(rec.Quads, q => q.Color.A == 1f); // one tag always reads
            // The right-hand tag is picked by its positive X; 0 is recorded when no quad matches.
            alphas.Add(rec.Quads.Where(q => q.Centre.X > 0).Select(q => q.Color.A).DefaultIfEmpty(0f).Single());
        }
        Assert.Equal(0f, alphas[0]);
        Assert.Equal(1f, alphas[^1]);
        // Comparing the list with its own sorted copy proves that it does not decrease.
        Assert.Equal(alphas.Order(), alphas); // never blinks: only ever more visible as the gap grows
        // At least one partial alpha shows a gradual fade rather than a switch from 0 to 1.
        Assert.Contains(alphas, a => a is > 0f and < 1f);
    }

    [Theory]
    [InlineData(10f, 0.05f, false)]   // near: its world size is already more than the least height
    [InlineData(400f, 0.05f, true)]   // far: grown to the least height
    [InlineData(400f, 0f, false)]     // no least height: world size at any distance
    public void Far_labels_grow_to_their_least_height_on_screen(float distance, float minShare, bool grown)
    {
        var w = NewWorld();
        var cam = AddCamera(w, "Run", 0, Vector3.Zero);
        // Far clip and fog are both moved out of the way, so a label 400 units off is still drawn
        // and only its size is under test.
        cam.FarClip = 1500;
        RenderSettings.Of(w).FogEnabled = false;
        var label = AddTag(w, "30M", new Vector3(0, 0, distance), declutter: false);
        label.MinScreenHeight = minShare;
        var rec = new RecordingBackend();
        new SceneRenderer().Render(w, rec);
        float half = rec.Quads.Single().HalfUp.Length();
        // Anything above the plain half height of 0.5, plus a small tolerance, counts as grown.
        Assert.Equal(grown, half > 0.5f + 1e-3f);
        if (grown)
        {
            // Its height on screen is the least share of the view's height.
            float share = 2 * half * cam.ProjectionMatrix.M22 / distance / 2f;
            // M22 divided by the distance turns a world height into normalised device units. Those
            // run from -1 to 1, a span of 2, so the last halving gives a share of the screen's
            // height.
            Assert.Equal(minShare, share, 3);
        }
    }

    /// <summary>
    /// The rotation is left alone, so the camera looks along +Z from the given position: with the
    /// camera at z = -10, a box at z = -20 is behind it.
    /// </summary>
    private static Camera AddCamera(World w, string name, float depth, Vector3 at)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = at;
        var c = go.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>
    /// Returns the renderer rather than the object, so callers can set colour, sorting order or
    /// Enabled directly.
    /// </summary>
    private static MeshRenderer AddBox(World w, string name, Vector3 at, int layer = 0)
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = at;
        return MeshRenderer.Attach(go, Cube, Shared);
    }

    [Fact]
    public void Texture_cameras_draw_first_then_screen_cameras_by_depth()
    {
        var w = NewWorld();
        // Cameras are added in neither depth nor expected order, and Showroom has the highest
        // depth, so its place at the front can come only from its texture target.
        AddCamera(w, "Canvas", 10, new Vector3(0, 0, -10));
        AddCamera(w, "Run", 0, new Vector3(0, 0, -10));
        AddCamera(w, "Showroom", 50, new Vector3(0, 0, -10)).TargetTexture = new RenderTexture(16, 16);
        var rec = new RecordingBackend();
        new SceneRenderer().Render(w, rec);
        Assert.Equal(["camera Showroom", "end Showroom", "camera Run", "end Run", "camera Canvas", "end Canvas"], rec.Calls);
    }

    /// <summary>A rectangle painted over a 540 x 960 screen: whether it hides the screen's 3D views.</summary>
    [Theory]
    [InlineData(0f, 0f, 540f, 960f, 1f, false, true)]
    [InlineData(-20f, -20f, 600f, 1000f, 1f, false, true)]  // larger than the screen
    [InlineData(0f, 0f, 540f, 960f, 0.62f, false, false)]   // a see-through shade
    [InlineData(0f, 0f, 540f, 900f, 1f, false, false)]      // a strip of the scene shows
    [InlineData(0f, 0f, 540f, 960f, 1f, true, false)]       // clipped to a smaller box
    public void An_opaque_overlay_over_the_whole_screen_leaves_only_texture_cameras(float x, float y, float width, float height, float alpha, bool clipped, bool covered)
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, new Vector3(0, 0, -10));
        AddCamera(w, "Showroom", 50, new Vector3(0, 0, -10)).TargetTexture = new RenderTexture(16, 16);
        var frame = new FrameRecording();
        frame.Begin(540, 960);
        IDrawList2D overlay = frame;
        // The clip limits painting to a 100 x 100 box, so even a full-size opaque rectangle cannot
        // cover the screen.
        if (clipped) overlay.PushClip(new Rect(10, 10, 100, 100));
        overlay.DrawRect(new Rect(x, y, width, height), Color.Blue.WithAlpha(alpha));
        if (clipped) overlay.PopClip();
        Assert.Equal(covered, frame.OverlaysCoverScreen);

        var rec = new RecordingBackend();
        new SceneRenderer().Render(w, rec, frame.OverlaysCoverScreen);
        // Showroom stays in both outcomes because it draws into its texture, which the overlay
        // does not hide.
        Assert.Equal(covered ? ["camera Showroom", "end Showroom"] : ["camera Showroom", "end Showroom", "camera Run", "end Run"], rec.Calls);
        // Beginning a frame resets the flag, so coverage has to be earned again by what that frame
        // paints.
        frame.Begin(540, 960);
        Assert.False(frame.OverlaysCoverScreen);
    }

    [Fact]
    public void A_still_picture_camera_draws_only_when_asked()
    {
        var w = NewWorld();
        // With EveryFrame off, the camera waits for RequestDraw.
        var rt = new RenderTexture(16, 16) { EveryFrame = false };
        AddCamera(w, "Showroom", 0, Vector3.Zero).TargetTexture = rt;
        var renderer = new SceneRenderer();
        var rec = new RecordingBackend();
        renderer.Render(w, rec);
        Assert.Empty(rec.Calls);
        // One request gives one drawing: NotifyDrawn settles it, so the third Render adds nothing
        // and the record over all three holds a single camera pair.
        rt.RequestDraw();
        renderer.Render(w, rec);
        rt.NotifyDrawn(); // what the host does after copying the pixels back
        renderer.Render(w, rec);
        Assert.Equal(["camera Showroom", "end Showroom"], rec.Calls);
        Assert.Equal(1, rt.DrawCount);
    }

    [Fact]
    public void Culling_mask_and_view_frustum_leave_objects_out()
    {
        var w = NewWorld();
        var cam = AddCamera(w, "Run", 0, new Vector3(0, 0, -10));
        // All layer bits except bit 5.
        cam.CullingMask = ~(1 << 5);
        AddBox(w, "Seen", Vector3.Zero);
        // Well within view, so the mask alone can leave it out; the next two boxes are on a
        // visible layer and fail by position alone.
        AddBox(w, "OtherLayer", new Vector3(1, 0, 0), layer: 5);
        AddBox(w, "Behind", new Vector3(0, 0, -20));
        AddBox(w, "FarLeft", new Vector3(-200, 0, 0));
        var rec = new RecordingBackend();
        new SceneRenderer().Render(w, rec);
        Assert.Equal(["camera Run", "mesh 0,0,0 a=1", "end Run"], rec.Calls);

        // Labels too: one behind the camera and one far to the side are left out; one whose centre is
        // just outside the view but whose text reaches into it stays.
        int Quads(Vector3 at)
        {
            // Each call adds another label to the same world and the earlier ones remain. The
            // first two are out of view and add nothing to later counts, so the visible label has
            // to come last.
            var label = w.CreateObject("Label").AddComponent<Label3D>();
            label.Text = "Lv 12";
            label.Height = 1f;
            label.Transform.Position = at;
            rec.Calls.Clear();
            new SceneRenderer().Render(w, rec);
            return rec.Calls.Count(c => c.StartsWith("quad", StringComparison.Ordinal));
        }
        Assert.Equal(0, Quads(new Vector3(0, 0, -20)));
        Assert.Equal(0, Quads(new Vector3(-200, 0, 0)));
        // The centre lies 3.6 - 3.25 = 0.35 outside the edge, so the text has to reach further
        // than that from its centre to stay.
        Assert.Equal(1, Quads(new Vector3(3.6f, 0, 0))); // the half width of the view here is 3.25
    }

    [Theory]
    [InlineData(159f, true, true)]    // inside the fog: drawn
    [InlineData(160.5f, true, true)]  // centre past the end, but the box reaches back into the fog
    [InlineData(175f, true, false)]   // wholly beyond the fog's end: left out
    [InlineData(175f, false, true)]   // unfogged material: fog does not hide it, so it is drawn
    public void Meshes_wholly_beyond_the_fog_end_are_left_out(float distance, bool fogged, bool drawn)
    {
        var w = NewWorld();
        // Keeps the far clip well behind the box, so that only fog can remove it.
        AddCamera(w, "Run", 0, Vector3.Zero).FarClip = 1500;
        RenderSettings.Of(w).FogEnd = 160;
        var box = AddBox(w, "Box", new Vector3(0, 0, distance));
        // Replaces the shared material on this one renderer, leaving the static one as it was for
        // other tests.
        box.Material = new Material("M", Color.White) { Fogged = fogged };
        var renderer = new SceneRenderer();
        var rec = new RecordingBackend();
        renderer.Render(w, rec);
        Assert.Equal(drawn, rec.Calls.Any(c => c.StartsWith("mesh", StringComparison.Ordinal)));
        // The counter ties the missing mesh to fog, since a box dropped for another reason would
        // also leave no mesh line.
        Assert.Equal(drawn ? 0 : 1, renderer.FogCulled);
    }

    [Fact]
    public void Ground_reaching_past_the_fog_and_things_without_fog_stay_drawn()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, new Vector3(0, 10, 0)).FarClip = 1500;
        var ground = w.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -40, 0);
        // The plane stretches 3000 units each way, far past the fog, but its nearest part is only
        // 50 units below the camera, so it must not be judged by its far edge.
        MeshRenderer.Attach(ground, Meshes.Plane(6000, 6000), Shared);
        w.CreateObject("FarLabel").AddComponent<Label3D>().Text = "60M";
        w.Find("FarLabel")!.Transform.Position = new Vector3(0, 0, 300);
        var renderer = new SceneRenderer();
        var rec = new RecordingBackend();
        renderer.Render(w, rec);
        // No quad line here: the label 300 units away is left out while fog is on, and comes back
        // below once fog is off.
        Assert.Equal(["camera Run", "mesh 0,-40,0 a=1", "end Run"], rec.Calls);

        RenderSettings.Of(w).FogEnabled = false;
        rec.Calls.Clear();
        renderer.Render(w, rec);
        Assert.Contains("quad Picture", rec.Calls);
    }

    [Fact]
    public void Disabled_renderers_and_template_prototypes_are_not_drawn()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, new Vector3(0, 0, -10));
        var template = w.Resources.RegisterTemplate(w, "Cars/Box", go => MeshRenderer.Attach(go, Cube, Shared));
        var copy = template.Instantiate();
        // Moved aside so that its line differs from that of anything drawn at the origin.
        copy.Transform.Position = new Vector3(2, 0, 0);
        // In full view, so only the disabled flag keeps it out.
        AddBox(w, "Off", Vector3.Zero).Enabled = false;
        var rec = new RecordingBackend();
        new SceneRenderer().Render(w, rec);
        Assert.Equal(["camera Run", "mesh 2,0,0 a=1", "end Run"], rec.Calls);
    }

    [Fact]
    public void See_through_things_come_after_opaque_ones_far_to_near_within_sorting_order()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, new Vector3(0, 0, -10));
        AddBox(w, "Near", new Vector3(0, 0, 0)).Color = new Color(1, 0, 0, 0.5f);
        AddBox(w, "Far", new Vector3(0, 0, 20)).Color = new Color(1, 0, 0, 0.5f);
        // The farthest of all, so by distance alone it would be the first see-through mesh; its
        // sorting order of 1 moves it to the end.
        var onTop = AddBox(w, "OnTop", new Vector3(0, 0, 40));
        onTop.Color = new Color(0, 1, 0, 0.5f);
        onTop.SortingOrder = 1;
        // Added after the see-through boxes, yet expected ahead of them.
        AddBox(w, "Solid", new Vector3(0, 0, 10));
        var shadowed = w.CreateObject("Car");
        shadowed.AddComponent<BlobShadow>().Radius = 2;
        var rec = new RecordingBackend();
        new SceneRenderer().Render(w, rec);
        // From z = -10 the see-through boxes of order 0 are 30 and 10 units away, hence far before
        // near; the shadow falls between the opaque and see-through groups.
        Assert.Equal(["camera Run", "mesh 0,0,10 a=1", "shadow r=2", "mesh 0,0,20 a=0.5", "mesh 0,0,0 a=0.5", "mesh 0,0,40 a=0.5", "end Run"], rec.Calls);
    }

    [Fact]
    public void A_colour_override_changes_one_renderer_and_leaves_the_shared_material()
    {
        var material = new Material("Cube", Color.Gray);
        var w = NewWorld();
        var a = MeshRenderer.Attach(w.CreateObject("A"), Cube, material);
        var b = MeshRenderer.Attach(w.CreateObject("B"), Cube, material);
        // Setting the colour through the interface must give the same per-renderer override as the
        // class's own property.
        IHasColor target = a;
        target.Color = Color.Red;
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(Color.Gray, b.Color);
        Assert.Equal(Color.Gray, material.BaseColor);
        // A renderer without an override reads the material's current colour, so B follows the
        // change while A keeps red.
        material.BaseColor = Color.Blue;
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(Color.Blue, b.Color);
        a.ClearColorOverride();
        // Blue, not gray: clearing returns to the material as it is now, not as it was when the
        // override was set.
        Assert.Equal(Color.Blue, a.Color);
    }

    [Fact]
    public void Labels_and_particles_are_drawn_as_quads_and_cube_particles_as_meshes()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, new Vector3(0, 0, -10));
        w.CreateObject("Label").AddComponent<Label3D>().Text = "Lv7";
        var fx = w.CreateObject("Fx").AddComponent<ParticleEmitter>();
        fx.BurstCount = 3;
        fx.RatePerSecond = 0;
        fx.Look = ParticleLook.Dot;
        var cubes = w.CreateObject("Cubes").AddComponent<ParticleEmitter>();
        cubes.BurstCount = 2;
        cubes.RatePerSecond = 0;
        cubes.Look = ParticleLook.Cube;
        var host = new HeadlessHost(w);
        // The emitters release their bursts in this step; before it there would be no particles to
        // draw.
        host.Step();
        // Particle positions are not fixed by the test, so every mesh gets the same name and is
        // only counted.
        var rec = new RecordingBackend { NameAt = _ => "cube" };
        new SceneRenderer().Render(w, rec);
        Assert.Equal(3, rec.Calls.Count(c => c == "quad Dot"));
        Assert.Equal(1, rec.Calls.Count(c => c == "quad Picture"));
        Assert.Equal(2, rec.Calls.Count(c => c.StartsWith("mesh cube", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_steady_scene_is_walked_without_allocating()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, new Vector3(0, 0, -10));
        // A grid of 10 by 5 with every third box see-through, 17 of the 50, so both the opaque and
        // the sorted paths are walked.
        for (int i = 0; i < 50; i++) AddBox(w, $"B{i}", new Vector3(i % 10, 0, i / 10)).Color = i % 3 == 0 ? new Color(1, 1, 1, 0.5f) : Color.White;
        w.CreateObject("Label").AddComponent<Label3D>().Text = "30M";
        var renderer = new SceneRenderer();
        var backend = new NullBackend();
        // One unmeasured walk first, so one-time work such as growing buffers is done before
        // counting starts.
        renderer.Render(w, backend);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) renderer.Render(w, backend);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_composed_label_draws_every_ring_then_every_fill_in_place_and_allocates_nothing_as_it_changes()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, Vector3.Zero);
        const string alphabet = "0123456789M";
        // One ring and one fill picture for each letter. The pictures are 12 pixels wide but the
        // letters advance by only 8, so neighbours overlap by 4.
        var pieces = new TextPieces(alphabet, alphabet.Select(c => new TextPieces.Piece(
            new Picture(12, 20) { Name = "ring " + c }, new Picture(12, 20) { Name = "fill " + c }, 8f)).ToArray(), 20, 2f);
        var label = AddTag(w, "30M", new Vector3(0, 0, 10), declutter: false);
        label.Pieces = pieces;
        // Two world units over pieces 20 pixels high makes the scale 0.1 units a pixel.
        label.Height = 2f;
        var rec = new RecordingBackend();
        new SceneRenderer().Render(w, rec);

        // No whole-text picture exists while the label is built from pieces.
        Assert.Null(label.Picture);
        // All rings come before any fill because neighbours overlap: drawn letter by letter, the
        // ring of the 0 would cover part of the 3's fill.
        Assert.Equal(["ring 3", "ring 0", "ring M", "fill 3", "fill 0", "fill M"], rec.Pictures.Select(p => p!.Name));
        // 0.1 world units a pixel; the whole text is 8 * 3 + 2 * 2 = 28 pixels wide, centred.
        Assert.Equal(new Vector2(2.8f, 2f), label.WorldSize);
        var xs = rec.Quads.Select(q => q.Centre.X).ToArray();
        // The first three quads are rings and the last three fills, each fill at the same X as its
        // ring.
        Assert.Equal(xs[..3], xs[3..]);
        // An advance of 8 pixels at 0.1 units each.
        Assert.Equal(0.8f, MathF.Abs(xs[1] - xs[0]), 3);
        Assert.Equal(0f, xs.Average(), 3);
        Assert.All(rec.Quads, q => Assert.Equal(1f, q.HalfUp.Length(), 3));

        // A letter without a piece falls back to a picture of the whole text.
        label.Text = "30 M";
        // The space is not in the alphabet, and one missing piece is enough to turn composing off
        // for the whole text.
        Assert.False(label.Composed);
        Assert.NotNull(label.Picture);

        label.Text = "30M";
        var renderer = new SceneRenderer();
        var backend = new NullBackend();
        // Warms up the new renderer with the composed text before measuring.
        renderer.Render(w, backend);
        // The buffer lives on the stack, so formatting the numbers adds nothing to the heap count;
        // the longest text, "39990M", needs 6 of the 16 characters.
        Span<char> text = stackalloc char[16];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Runs through 1333 different texts, from "30M" to "39990M", so the number of pieces
        // changes during the measurement as well.
        for (int d = 30; d < 40_000; d += 30)
        {
            d.TryFormat(text, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
            text[n++] = 'M';
            // Takes a slice of characters, which spares a new string for each value.
            label.SetText(text[..n]);
            renderer.Render(w, backend);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A cell at <paramref name="at"/> holding a lit box and an unlit (unfogged) box side by side.</summary>
    private static RenderCell AddCell(World w, string name, Vector3 at)
    {
        var root = w.CreateObject(name);
        root.Transform.Position = at;
        // The cell sits on the root, so renderers attached to the children below come under it.
        var cell = root.AddComponent<RenderCell>();
        var lit = root.CreateChild("Lit");
        MeshRenderer.Attach(lit, Cube, Shared);
        var glow = root.CreateChild("Glow");
        glow.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Unlit, and on its own not hidden by fog, so its absence shows that the cell was judged
        // as a whole.
        MeshRenderer.Attach(glow, Cube, new Material("Glow", Color.White, lit: false));
        return cell;
    }

    /// <summary>
    /// Counts meshes whatever their position, for tests in which only the number matters.
    /// </summary>
    private static int MeshCalls(RecordingBackend rec) => rec.Calls.Count(c => c.StartsWith("mesh", StringComparison.Ordinal));

    [Theory]
    [InlineData(20f, 0f, 2)]     // in sight: both parts drawn
    [InlineData(170f, 0f, 0)]    // past the fog's end: the unlit part goes with the lit one
    [InlineData(20f, -60f, 0)]   // out of view to the side
    [InlineData(-20f, 0f, 0)]    // behind the camera
    public void A_cell_out_of_sight_leaves_all_its_renderers_out(float z, float x, int drawn)
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, Vector3.Zero).FarClip = 1500;
        RenderSettings.Of(w).FogEnd = 160;
        AddCell(w, "Piece", new Vector3(x, 0, z));
        var renderer = new SceneRenderer();
        var rec = new RecordingBackend();
        renderer.Render(w, rec);
        Assert.Equal(drawn, MeshCalls(rec));
        var reg = RenderRegistry.Of(w);
        // Renderers held by a cell are not in this list, whether or not the cell was drawn.
        Assert.Empty(reg.Meshes);
        // After a walk the count covers only renderers whose cell was in sight: 2 or 0 here.
        Assert.Equal(drawn, reg.ActiveMeshCount);
    }

    [Fact]
    public void Renderers_follow_the_nearest_cell_as_cells_come_and_go_and_parents_change()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, Vector3.Zero).FarClip = 1500;
        RenderSettings.Of(w).FogEnd = 160;
        var reg = RenderRegistry.Of(w);
        // A cell added to an object whose renderers are already enabled takes them over.
        var item = w.CreateObject("Item");
        // Far beyond the fog's end at 160, so the item's cell is out of sight in the renders
        // below.
        item.Transform.Position = new Vector3(0, 0, 400);
        MeshRenderer.Attach(item.CreateChild("Body"), Cube, Shared);
        // The registry's own list holds enabled renderers that belong to no cell; the body moves
        // from it to the cell when one is added above.
        Assert.Single(reg.Meshes);
        var cell = item.AddComponent<RenderCell>();
        Assert.Empty(reg.Meshes);
        Assert.Equal(1, cell.Count);
        Assert.Equal(1, reg.ActiveMeshCount); // nothing drawn yet: every enabled renderer counts

        // A part moved out of the cell is tested on its own again: drawn while the cell is out of sight.
        var part = MeshRenderer.Attach(item.CreateChild("Part"), Cube, Shared);
        Assert.Equal(2, cell.Count);
        // Reparenting alone moves the renderer between lists; no render is needed in between.
        part.Transform.SetParent(null);
        part.Transform.Position = new Vector3(0, 0, 10);
        Assert.Equal(1, cell.Count);
        var rec = new RecordingBackend();
        var renderer = new SceneRenderer();
        renderer.Render(w, rec);
        Assert.Equal(["camera Run", "mesh 0,0,10 a=1", "end Run"], rec.Calls);
        // The body still belongs to the unseen cell and has dropped out of the count, leaving the
        // detached part.
        Assert.Equal(1, reg.ActiveMeshCount);

        // A cell switched off hands its renderers back; one switched on again takes them back.
        cell.Enabled = false;
        Assert.Equal(0, cell.Count);
        // The body and the detached part, both tested on their own while the cell is off.
        Assert.Equal(2, reg.Meshes.Count);
        cell.Enabled = true;
        Assert.Equal(1, cell.Count);
        item.SetActive(false);
        Assert.Equal(0, cell.Count);
        // An inactive item's body is in neither the cell nor the list; what remains is the
        // detached part.
        Assert.Single(reg.Meshes);

        // Copies of a template with a cell keep their own renderers, and a moved cell carries its sphere.
        var proto = w.CreateDormant("Proto");
        proto.AddComponent<RenderCell>();
        MeshRenderer.Attach(proto.CreateChild("Body"), Cube, Shared);
        var a = w.Instantiate(proto, null);
        var b = w.Instantiate(proto, null);
        a.Transform.Position = new Vector3(0, 0, 30);
        // Past the fog, so this copy is missing from the first walk while its twin at 30 is drawn.
        b.Transform.Position = new Vector3(0, 0, 300);
        Assert.Equal(1, a.GetComponent<RenderCell>()!.Count);
        Assert.Equal(1, b.GetComponent<RenderCell>()!.Count);
        rec.Calls.Clear();
        renderer.Render(w, rec);
        Assert.Equal(["camera Run", "mesh 0,0,10 a=1", "mesh 0,0,30 a=1", "end Run"], rec.Calls);
        // Within the fog's reach now, so the cell has to be tested at its new position: the part
        // and both copies make three meshes.
        b.Transform.Position = new Vector3(0, 0, 40);
        rec.Calls.Clear();
        renderer.Render(w, rec);
        Assert.Equal(3, MeshCalls(rec));
    }

    [Fact]
    public void Preloaded_meshes_go_to_the_backend_once_before_the_first_camera()
    {
        var w = NewWorld();
        AddCamera(w, "Run", 0, Vector3.Zero);
        // A mesh that no other object uses, so finding it in Prepared proves that the inactive
        // child was visited.
        var later = Meshes.Box(new Vector3(2, 1, 1));
        var proto = w.CreateDormant("Car");
        var hidden = proto.CreateChild("Spoiler");
        hidden.SetActive(false);
        MeshRenderer.Attach(hidden, later, Shared);
        MeshRenderer.Attach(proto.CreateChild("Body"), Cube, Shared);
        var reg = RenderRegistry.Of(w);
        reg.Preload(proto);
        // A repeated request adds nothing: the two different meshes stay at 2 pending.
        reg.Preload(proto);
        Assert.Equal(2, reg.PreloadPending);
        var rec = new RecordingBackend();
        var renderer = new SceneRenderer();
        renderer.Render(w, rec);
        renderer.Render(w, rec);
        Assert.Contains(later, rec.Prepared);
        // The first Render empties the queue, so the second has nothing left to send and the cube
        // is prepared once in total.
        Assert.Equal(1, rec.Prepared.Count(m => m == Cube));
        Assert.Equal(0, reg.PreloadPending);
    }

    /// <summary>
    /// Does nothing in every method, because the strings and lists of a recording backend would
    /// count as allocations of the walk.
    /// </summary>
    private sealed class NullBackend : IRenderBackend
    {
        public void BeginCamera(in CameraView view) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool lit, bool fogged) { }
        public void DrawShadow(Vector3 centre, float radius, float opacity) { }
        public void DrawQuad(Picture? picture, QuadFill fill, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Color color) { }
        public void EndCamera() { }
        public void Prepare(Mesh mesh) { }
    }
}

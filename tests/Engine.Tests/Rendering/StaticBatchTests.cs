/*
 * Checks what a StaticBatch makes of a small scene. Shelf builds a world with a camera and a root
 * holding the batch and four cubes: three opaque, one see-through. A test changes parts through
 * Shelf, calls Rebuild or Release on the batch, then looks at the outputs through Merged and at
 * the recorded draw calls through Draw. Part changes reach the merged meshes only through a new
 * Rebuild, so each test calls it after its edits and before its checks.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Opaque parts merged into a few meshes with their colours in the vertices.</summary>
public class StaticBatchTests
{
    private static readonly Mesh Cube = Meshes.Cube();

    private sealed class Shelf
    {
        /// <summary>
        /// The order of this list matters: the tests take indices 0 to 2 as the opaque parts and
        /// index 3 as the glass.
        /// </summary>
        public readonly World World = new();
        public readonly GameObject Root;
        public readonly StaticBatch Batch;
        public readonly List<MeshRenderer> Parts = new();

        public Shelf()
        {
            World.Screen.Resize(540, 960);
            var cam = World.CreateObject("Cam");
            cam.Transform.Position = new Vector3(0, 0, -20);
            cam.AddComponent<Camera>();
            Root = World.CreateObject("Shelf");
            Root.Transform.Position = new Vector3(0, 1, 0);
            Root.AddComponent<RenderCell>();
            Batch = Root.AddComponent<StaticBatch>();
            var flat = new Material("flat", Color.White, lit: false);
            Add("red", new Vector3(-2, 0, 0), new Material("red", Color.Red));
            Add("green", new Vector3(0, 0, 0), new Material("green", Color.Green));
            // The yellow is set on the renderer while its material stays white, so finding yellow
            // in the merged vertices shows that the renderer's own colour is carried over.
            Add("glow", new Vector3(2, 0, 0), flat).Color = Color.Yellow;
            Add("glass", new Vector3(0, 2, 0), new Material("glass", Color.White.WithAlpha(0.5f)));
        }

        public MeshRenderer Add(string name, Vector3 at, Material material)
        {
            var go = World.CreateObject(name, Root.Transform);
            go.Transform.LocalPosition = at;
            var r = MeshRenderer.Attach(go, Cube, material);
            Parts.Add(r);
            return r;
        }

        public List<string> Draw()
        {
            var rec = new RecordingBackend();
            new SceneRenderer().Render(World, rec);
            return rec.Calls;
        }

        public MeshRenderer[] Merged() => Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name == "Batch").ToArray();
    }

    [Fact]
    public void Opaque_parts_become_one_mesh_per_way_of_drawing_with_their_colours_and_see_through_ones_stay()
    {
        var s = new Shelf();
        Assert.Equal(4, s.Draw().Count(c => c.StartsWith("mesh", StringComparison.Ordinal)));
        s.Batch.Rebuild();

        Assert.Equal(3, s.Batch.SourceCount);
        Assert.Equal(2, s.Batch.MergedCount); // lit (red, green) and flat (the glow)
        Assert.All(s.Parts.Take(3), p => Assert.False(p.Enabled));
        Assert.True(s.Parts[3].Enabled);
        // Two merged meshes plus the glass, which still draws itself, make three calls where there
        // were four.
        Assert.Equal(3, s.Draw().Count(c => c.StartsWith("mesh", StringComparison.Ordinal)));

        var lit = s.Merged().Single(r => r.Material!.Lit);
        var mesh = lit.Mesh!;
        Assert.Equal(2 * Cube.VertexCount, mesh.VertexCount);
        Assert.Equal(Color.Red, mesh.Colors![0]);
        // Red was added before green, so its vertices fill the first Cube.VertexCount places and
        // green starts right after them.
        Assert.Equal(Color.Green, mesh.Colors![Cube.VertexCount]);
        // In the batch's space: the red cube's vertices sit two to the left of the green one's.
        Assert.Equal(Cube.Positions[0] + new Vector3(-2, 0, 0), mesh.Positions[0]);
        var flat = s.Merged().Single(r => !r.Material!.Lit);
        Assert.Equal(Color.Yellow, flat.Mesh!.Colors![0]);
    }

    [Fact]
    public void A_rebuild_follows_parts_that_moved_and_a_release_lets_them_draw_themselves_again()
    {
        var s = new Shelf();
        s.Batch.Rebuild();
        s.Parts[0].Transform.LocalPosition = new Vector3(-3, 0, 0);
        s.Batch.Rebuild();
        var lit = s.Merged().Single(r => r.Material!.Lit && r.GameObject.ActiveSelf);
        Assert.Equal(Cube.Positions[0] + new Vector3(-3, 0, 0), lit.Mesh!.Positions[0]);
        Assert.Equal(2, s.Merged().Length); // the outputs are used again, not made anew

        s.Batch.Release();
        // The glass was never switched off, so this covers both the three parts Release must
        // switch on again and the one it must leave alone.
        Assert.All(s.Parts, p => Assert.True(p.Enabled));
        Assert.Equal(0, s.Batch.MergedCount);
        Assert.Equal(4, s.Draw().Count(c => c.StartsWith("mesh", StringComparison.Ordinal)));
    }

    [Fact]
    public void Parts_past_what_one_mesh_can_index_go_into_a_second_mesh()
    {
        var s = new Shelf();
        var big = Meshes.Plane(1f, 1f, 120);
        Assert.True(big.VertexCount * 5 > ushort.MaxValue);
        // Add attaches the cube, so the mesh is swapped afterwards. The material is lit and
        // opaque, which puts these parts in the same group as red and green.
        for (int i = 0; i < 5; i++) s.Add("ball" + i, new Vector3(i, -2, 0), new Material("ball", Color.Blue)).Mesh = big;
        s.Batch.Rebuild();
        var lit = s.Merged().Where(r => r.Material!.Lit && r.GameObject.ActiveSelf).ToArray();
        Assert.True(lit.Length >= 2);
        Assert.All(lit, r => Assert.True(r.Mesh!.VertexCount <= ushort.MaxValue));
        // The sum shows that the split neither drops nor doubles a part: two cubes and five
        // planes, with the glow left out by the Lit filter.
        Assert.Equal(2 * Cube.VertexCount + 5 * big.VertexCount, lit.Sum(r => r.Mesh!.VertexCount));
    }
}

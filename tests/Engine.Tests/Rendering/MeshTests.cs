/*
 * Checks the mesh builders by their geometry: valid indices, unit normals, triangles with area,
 * expected sizes, and the details of rounded corners and curved roads. Make turns a shape name
 * into a mesh with fixed arguments, and the theories run over those names. The last test checks
 * that the Mesh constructor rejects inconsistent data.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// A name added here needs an arm in Make as well: an unknown name falls through to the curved
    /// road and would test that shape instead.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "rounded", "cylinder", "wheel", "ramp", "plane", "disc", "road", "curved" };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => Meshes.Box(new Vector3(2, 1, 4)),
        "rounded" => Meshes.RoundedBox(new Vector3(2, 1, 4), 0.3f, 3),
        "cylinder" => Meshes.Cylinder(0.5f, 2f, 16),
        "wheel" => Meshes.Wheel(0.4f, 0.3f, 16),
        "ramp" => Meshes.Ramp(2, 1, 4),
        "plane" => Meshes.Plane(10, 20, 4),
        "disc" => Meshes.Disc(1, 12),
        "road" => Meshes.RoadStrip([Vector3.Zero, new Vector3(0, 0, 5), new Vector3(2, 0, 10)], 3f),
        _ => Meshes.CurvedRoad(4f, 20f, 90f, 12),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_is_valid_geometry(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // No degenerate triangles: each has area.
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[t * 3]];
            var b = m.Positions[m.Indices[t * 3 + 1]];
            var c = m.Positions[m.Indices[t * 3 + 2]];
            // The length of the cross product is twice the triangle's area, so repeated or
            // collinear corners give zero.
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-7f, $"{shape}: triangle {t} has no area");
        }
    }

    /// <summary>
    /// The sizes follow from the arguments in Make. The cylinder has radius 0.5 and height 2, hence
    /// 1 by 2 by 1. The wheel has radius 0.4 and width 0.3 with its axle along X, hence 0.3 by 0.8
    /// by 0.8.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 1f, 4f)]
    [InlineData("rounded", 2f, 1f, 4f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("wheel", 0.3f, 0.8f, 0.8f)]
    [InlineData("ramp", 2f, 1f, 4f)]
    [InlineData("plane", 10f, 0f, 20f)]
    public void Shapes_have_the_asked_size(string shape, float x, float y, float z)
    {
        var m = Make(shape);
        var size = m.BoundsMax - m.BoundsMin;
        Assert.Equal(x, size.X, 2);
        Assert.Equal(y, size.Y, 2);
        Assert.Equal(z, size.Z, 2);
    }

    [Fact]
    public void Rounded_box_corners_are_cut_by_the_radius()
    {
        var m = Meshes.RoundedBox(new Vector3(2, 2, 2), 0.5f, 4);
        // For a half size of 1 and radius 0.5 the inner corner is (0.5, 0.5, 0.5), so the farthest
        // vertex is about 0.866 + 0.5 = 1.366 from the centre.
        float farthest = m.Positions.Max(p => p.Length());
        // A sharp corner would be at sqrt(3); rounding pulls it in to the inner corner plus the radius.
        Assert.Equal(MathF.Sqrt(3f) * 0.5f + 0.5f, farthest, 3);
        Assert.All(m.Positions, p => Assert.True(MathF.Abs(p.X) <= 1.0001f && MathF.Abs(p.Y) <= 1.0001f && MathF.Abs(p.Z) <= 1.0001f));
    }

    [Fact]
    public void Curved_road_turning_right_ends_heading_plus_x_and_keeps_its_width()
    {
        var m = Meshes.CurvedRoad(4f, 20f, 90f, 16);
        // Relies on the vertex order: the last two vertices are the left and right edge of the
        // final cross-section.
        var endLeft = m.Positions[^2];
        var endRight = m.Positions[^1];
        Assert.Equal(4f, Vector3.Distance(endLeft, endRight), 3);
        // Heading +X at the end means the cross-section runs along Z.
        Assert.True(MathF.Abs(endLeft.X - endRight.X) < 0.01f);
        var mid = (endLeft + endRight) / 2;
        // An arc of length 20 over a quarter turn has radius 20 / (π / 2), about 12.73. Starting
        // at the origin towards +Z and turning right, it ends that far along both X and Z.
        float radius = 20f / (MathF.PI / 2f);
        Assert.Equal(radius, mid.X, 1);
        Assert.Equal(radius, mid.Z, 1);
    }

    [Fact]
    public void Broken_geometry_is_refused()
    {
        // Index 1 points past the only vertex.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0]));
    }
}

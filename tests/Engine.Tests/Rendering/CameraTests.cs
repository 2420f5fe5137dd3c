/*
 * Checks the camera's conversions between world points, screen points and rays, and the choice of
 * the main camera. Most conversion tests use Setup, whose camera is moved and turned so that an
 * error in either transform shows; tests that expect exact pixels use an untouched camera at the
 * origin looking along +Z.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position and the rotation are both non-trivial on purpose: with an identity transform, a
    /// missing or wrongly ordered step could go unnoticed.
    /// </summary>
    private static (World World, Camera Camera) Setup(bool ortho = false, float fov = 60f)
    {
        var world = new World();
        world.Screen.Resize(540, 960);
        var go = world.CreateObject("Cam");
        go.Transform.Position = new Vector3(1, 2, -10);
        go.Transform.Rotation = Rotations.Euler(10, 20, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = fov;
        return (world, cam);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 3f, -1f, 5f)]
    [InlineData(false, -4f, 6f, 20f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 2f, 3f, 4f)]
    public void World_to_screen_and_back_is_the_same_point(bool ortho, float x, float y, float z)
    {
        var (_, cam) = Setup(ortho);
        var p = new Vector3(x, y, z);
        var screen = cam.WorldToScreenPoint(p);
        // The Z of the screen point is the depth in world units, and without it the pixel alone
        // would not determine one world point.
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {screen} -> {back}");
    }

    [Fact]
    public void Screen_is_top_left_origin_with_x_right_and_y_down()
    {
        var world = new World();
        world.Screen.Resize(540, 960);
        var cam = world.CreateObject("Cam").AddComponent<Camera>(); // at origin looking +Z
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The point lies on the view axis, so it lands in the middle of the screen: 540 / 2 and
        // 960 / 2.
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 270f, "+X is to the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y < 480f, "+Y is up the screen");
        // The top edge of a 60 degree view at distance 10 is tan(30°)·10 above the axis.
        float top = MathF.Tan(MathF.PI / 6f) * 10f;
        // tan(30°) · 10 is about 5.77. This relies on a new camera being a perspective one with a
        // 60 degree field of view, as none is set here.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 1);
    }

    [Fact]
    public void A_ray_through_a_projected_point_passes_through_it()
    {
        var (_, cam) = Setup();
        var target = new Vector3(2, 1, 8);
        var s = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The dot product is the distance along the ray only because the direction has length 1,
        // which is asserted below.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void Orthographic_rays_are_parallel_to_the_view()
    {
        var (_, cam) = Setup(ortho: true);
        // Two pixels far apart: under perspective their directions would differ clearly.
        var a = cam.ScreenPointToRay(new Vector2(10, 10));
        var b = cam.ScreenPointToRay(new Vector2(500, 900));
        Assert.True(Vector3.Distance(a.Direction, b.Direction) < 1e-5f);
        Assert.True(Vector3.Distance(a.Direction, cam.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void Viewport_cameras_convert_inside_their_part_of_the_screen()
    {
        var world = new World();
        world.Screen.Resize(1000, 1000);
        var cam = world.CreateObject("Cam").AddComponent<Camera>();
        // Covers X from 500 to 1000 and Y from 0 to 500, so its centre is (750, 250). Y counts
        // from the top here as well.
        cam.Viewport = new Rect(0.5f, 0f, 0.5f, 0.5f);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(750f, centre.X, 2);
        Assert.Equal(250f, centre.Y, 2);
    }

    [Fact]
    public void Main_camera_prefers_the_tag_then_the_lowest_depth_and_skips_disabled_and_texture_cameras()
    {
        var world = new World();
        Assert.Null(Camera.Main(world));
        var ui = world.CreateObject("UICam").AddComponent<Camera>();
        ui.Depth = 5;
        var show = world.CreateObject("Showroom").AddComponent<Camera>();
        // The lowest depth of all, so only the texture target can keep this camera from being
        // chosen.
        show.Depth = -3;
        show.TargetTexture = new RenderTexture(8, 8);
        Assert.Same(ui, Camera.Main(world));
        var run = world.CreateObject("RunCam");
        run.Tag = Camera.MainTag;
        var runCam = run.AddComponent<Camera>();
        // A higher depth than the UI camera's 5, so it can win by its tag alone.
        runCam.Depth = 10;
        Assert.Same(runCam, Camera.Main(world));
        runCam.Enabled = false;
        Assert.Same(ui, Camera.Main(world));
        // Deactivating the object rules its camera out just as disabling the component does. Only
        // the texture camera is left, and that gives null.
        ui.GameObject.SetActive(false);
        Assert.Null(Camera.Main(world));
    }
}

/*
 * Checks how anchors, pivots, sizes and scales become screen rectangles, how points convert
 * between world, screen and canvas, and in which order elements and canvases draw. Screen
 * rectangles are read after UpdateLayout, which works them out from the tree as it stands, so a
 * change to an element needs another call before its rectangle is read. One test reads Size
 * without such a call on purpose. AssertRect and Vec2Tolerance supply the near-equal comparisons
 * that float layout needs.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    // Parent: 400 x 200 units in the middle of a 1080 x 1920 screen (1 pixel per unit),
    // so its screen rectangle is (340, 860, 400, 200). Canvas Y grows up, screen Y down.
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // name, { anchorMin x,y, anchorMax x,y, pivot x,y, sizeDelta x,y, position x,y, scale }, expected screen rect
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 1], [490, 935, 100, 50] },
        { "bottom-left corner, offset up-right", [0, 0, 0, 0, 0, 0, 100, 50, 10, 20, 1], [350, 990, 100, 50] },
        { "top-right corner", [1, 1, 1, 1, 1, 1, 100, 50, 0, 0, 1], [640, 860, 100, 50] },
        { "stretched with margins", [0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0, 1], [350, 880, 380, 160] },
        { "top strip", [0, 1, 1, 1, 0.5f, 1, 0, 30, 0, -10, 1], [340, 870, 400, 30] },
        { "top-left pivot scaled twice", [0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 50, 20, 0, 0, 2], [540, 960, 100, 40] },
        { "stretched, moved by position", [0, 0, 1, 1, 1, 0, 0, 0, 5, 5, 1], [345, 855, 400, 200] },
        { "left half, right pivot", [0, 0, 0.5f, 1, 1, 0.5f, 0, 0, 0, 0, 1], [340, 860, 200, 200] },
    };

    /// <summary>
    /// The size is the anchor span plus sizeDelta: "stretched with margins" gives 400 - 20 = 380 by
    /// 200 - 40 = 160. The pivot is the point that the position moves and the scale grows from:
    /// with a top-left pivot at the parent's centre (540, 960), 50 x 20 at scale 2 grows right and
    /// down to 100 x 40. A positive y position moves up, so it lowers the screen Y.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_size_and_position_place_the_rectangle(string name, float[] c, float[] expected)
    {
        using var rig = new UITestRig();
        var parent = rig.Root.CreateChild("Parent", sizeDelta: new Vector2(400, 200));
        var child = parent.CreateChild(name, anchorMin: new Vector2(c[0], c[1]), anchorMax: new Vector2(c[2], c[3]),
            pivot: new Vector2(c[4], c[5]), sizeDelta: new Vector2(c[6], c[7]), position: new Vector2(c[8], c[9]));
        // Z stays at 1, as the scale in the table is meant for the plane of the canvas only.
        child.Transform.LocalScale = new Vector3(c[10], c[10], 1);
        rig.Canvas.UpdateLayout();
        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), child.ScreenRect);
    }

    [Fact]
    public void Parent_scale_and_position_carry_to_nested_children()
    {
        using var rig = new UITestRig();
        var parent = rig.Root.CreateChild("Parent", sizeDelta: new Vector2(400, 200), position: new Vector2(100, 0));
        var child = parent.CreateChild("Child", sizeDelta: new Vector2(100, 100), position: new Vector2(100, 0));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        rig.Canvas.UpdateLayout();
        // Parent centre at x 640; the child sits 100 * 0.5 to its right with half its size.
        AssertRect(new Rect(665, 935, 50, 50), child.ScreenRect);
        // The way back must undo the parent's scale: the child's centre is 50 pixels right of the
        // parent's centre, and 50 / 0.5 gives the 100 units it was placed at.
        Assert.Equal(new Vector2(100, 0), rig.Canvas.ScreenToCanvas(child.ScreenRect.Center, parent), new Vec2Tolerance(0.01f));
    }

    /// <summary>
    /// The canvas size in units is the screen size divided by the scale: at 1280 x 720 the scale is
    /// 720 / 1080 = 0.6667, and 1280 / 0.6667 gives 1920 units.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1080, 1920)]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(1920, 1080, 1f, 1920, 1080)] // landscape: the blend keeps the canvas 1080 units tall there
    [InlineData(1280, 720, 0.6667f, 1920, 1080)]
    public void Canvas_scales_the_reference_resolution_to_the_screen(int w, int h, float scale, float unitsW, float unitsH)
    {
        using var rig = new UITestRig(w, h);
        rig.Canvas.UpdateLayout();
        Assert.Equal(scale, rig.Canvas.ScaleFactor, 3);
        // Precision 0 compares whole units, which absorbs the rounding of a scale such as 2/3.
        Assert.Equal(unitsW, rig.Root.LocalRect.Width, 0);
        Assert.Equal(unitsH, rig.Root.LocalRect.Height, 0);
        // A corner-anchored element stays in its corner whatever the shape.
        var corner = rig.Root.CreateChild("Corner", anchorMin: Vector2.One, anchorMax: Vector2.One, pivot: Vector2.One, sizeDelta: new Vector2(100, 100));
        rig.Canvas.UpdateLayout();
        // ScreenRect is in pixels, so the right edge is compared with the screen width and not
        // with the canvas width in units.
        Assert.Equal(w, corner.ScreenRect.XMax, 1);
        Assert.Equal(0, corner.ScreenRect.Y, 1);
    }

    [Fact]
    public void World_points_go_through_the_camera_to_canvas_units_and_back()
    {
        using var rig = new UITestRig(540, 960);
        // A camera looking down -Z that maps world units to 10 pixels, origin at the screen centre.
        var cam = new DelegateCanvasCamera(
            p => new Vector2(270 + p.X * 10, 480 - p.Y * 10),
            (s, depth) => new Vector3((s.X - 270) / 10, (480 - s.Y) / 10, -depth));
        rig.Canvas.WorldCamera = cam;
        rig.Canvas.UpdateLayout();
        // The camera puts the point at pixel (300, 500), which is 30 right of and 20 below the
        // centre. At scale 0.5 that is 60 and -40 canvas units, with the sign of Y turned.
        var canvasPoint = rig.Canvas.WorldToCanvas(new Vector3(3, -2, 0));
        Assert.Equal(new Vector2(60, -40), canvasPoint, new Vec2Tolerance(0.01f)); // 30 px right = 60 units at scale 0.5
        // The depth of 5 goes through to the camera delegate, which returns it as z -5. X and y
        // come back as they were, while the z of the first point plays no part.
        var back = rig.Canvas.CanvasToWorld(canvasPoint, 5);
        Assert.Equal(new Vector3(3, -2, -5), back);
    }

    [Fact]
    public void Later_siblings_draw_in_front_and_inactive_elements_are_skipped()
    {
        using var rig = new UITestRig();
        var a = Image.Create(rig.Root, "A", Color.Red, new Vector2(100, 100));
        var b = Image.Create(rig.Root, "B", Color.Green, new Vector2(100, 100));
        var c = Image.Create(rig.Root, "C", Color.Blue, new Vector2(100, 100));
        c.GameObject.SetActive(false);
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        Assert.Equal([Color.Red, Color.Green], dl.Calls.Select(x => x.Color));
        // Only the sibling order changes, and the next paint has to follow it without a new
        // element being made.
        a.Transform.SetAsLastSibling();
        dl.Calls.Clear();
        rig.Canvas.Paint(dl);
        Assert.Equal([Color.Green, Color.Red], dl.Calls.Select(x => x.Color));
        _ = b;
    }

    [Fact]
    public void Sizes_are_known_before_any_layout_pass_for_code_that_slides_bars()
    {
        using var rig = new UITestRig();
        var bar = rig.Root.CreateChild("Bar", anchorMin: new Vector2(0.5f, 0), anchorMax: new Vector2(0.5f, 1), sizeDelta: new Vector2(300, -1000));
        var fill = bar.CreateChild("Fill", anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: new Vector2(-20, 0));
        // No layout pass has run since these elements were made, so Size has to come from the
        // anchors and parents when it is read. The bar is 300 wide and 1920 - 1000 = 920 high, and
        // the fill takes 20 off the width.
        Assert.Equal(new Vector2(280, 920), fill.Size);
        // The fill is stretched over its parent, so with the anchors kept, 100 x 50 corresponds to
        // a sizeDelta of (-200, -870).
        fill.SetSize(new Vector2(100, 50));
        Assert.Equal(new Vector2(100, 50), fill.Size);
    }

    [Fact]
    public void A_nested_canvas_draws_itself_in_its_own_order_and_not_with_its_parent()
    {
        using var rig = new UITestRig();
        var front = Canvas.Create(rig.World, "Front");
        front.SortOrder = 10;
        // The nested canvas becomes the first child of the root and would draw behind "Back" if
        // sibling order decided. Its sort order of 10 has to win instead.
        front.Transform.SetParent(rig.Root.Transform, false);
        Image.Create(front.Rect, "Top", Color.Blue, new Vector2(100, 100));
        Image.Create(rig.Root, "Back", Color.Red, new Vector2(100, 100));
        var dl = new RecordingDrawList();
        rig.World.Overlays.PaintAll(dl);
        // Blue appears once, so the parent canvas must leave out the nested one while it paints
        // its own tree.
        Assert.Equal([Color.Red, Color.Blue], dl.Calls.Select(c => c.Color));
        // Both images cover the screen centre; the pointer has to follow the same order as the
        // drawing.
        Assert.Equal("Top", rig.Events.Raycast(new Vector2(540, 960))?.Name);
    }

    /// <summary>
    /// Allows less than 0.01 on each of the four values; the image tests use it too.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}

internal sealed class Vec2Tolerance(float eps) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= eps;
    /// <summary>
    /// Near-equality admits no useful hash, as two points within eps could get different ones. A
    /// constant keeps the rule that equal items have equal hashes.
    /// </summary>
    public int GetHashCode(Vector2 obj) => 0;
}

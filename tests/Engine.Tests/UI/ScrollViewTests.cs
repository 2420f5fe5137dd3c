/*
 * Checks how a scroll view moves under drags, flings, over-pulls and the wheel, and that it clips
 * its content. Rig builds the common scene and runs a frame, Drag plays a gesture through the host
 * with one frame per step, and the tests then step on and read ContentPosition and Velocity. An
 * upward drag, with falling screen Y, makes the content's Y grow. One pixel is one canvas unit at
 * the rig's default size, so drag lengths compare directly with content positions.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    // A 600 x 400 viewport in the screen centre over 1000 units of content: the content's Y can go 0..600.
    private static (UITestRig Rig, ScrollView View, List<Vector2> Changes) Rig(bool inertia = true, ScrollMovement movement = ScrollMovement.Elastic)
    {
        var rig = new UITestRig();
        var sv = ScrollView.Create(rig.Root, "List", new Vector2(600, 400), new Vector2(600, 1000));
        sv.Inertia = inertia;
        sv.Movement = movement;
        var changes = new List<Vector2>();
        sv.ValueChanged += changes.Add;
        // One frame runs before any gesture, so that the view is laid out when the first press
        // arrives. The caller owns the rig and disposes of it.
        rig.Host.Step();
        return (rig, sv, changes);
    }

    /// <summary>Drags by <paramref name="dy"/> screen pixels (negative = up) in <paramref name="frames"/> even steps, then releases.</summary>
    private static void Drag(UITestRig rig, float dy, int frames, bool release = true)
    {
        // The screen centre is also the centre of the viewport, so the press lands on the view.
        var start = new Vector2(540, 960);
        rig.Host.Press(start);
        rig.Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            // Each point is worked out from the start and not from the last point, so the final
            // one is exactly dy away whatever the number of frames.
            rig.Host.MovePointer(start + new Vector2(0, dy * i / frames));
            rig.Host.Step();
        }
        // Without the release the pointer stays down, so a test can look at the view in mid-drag;
        // it then has to release the pointer itself.
        if (!release) return;
        rig.Host.Release();
        rig.Host.Step();
    }

    [Fact]
    public void A_slow_drag_moves_the_content_by_the_drag_and_reports_the_change()
    {
        var (rig, sv, changes) = Rig(inertia: false);
        using var _ = rig;
        Drag(rig, -240, 8);
        Assert.Equal(240f, sv.ContentPosition.Y, 2);
        // With inertia off, half a second more must not move the content.
        rig.Host.StepFrames(30);
        Assert.Equal(240f, sv.ContentPosition.Y, 2);
        Assert.Equal(0f, sv.ContentPosition.X);
        Assert.NotEmpty(changes);
        Assert.Equal(1f - 240f / 600f, changes[^1].Y, 3); // normalised: 1 at the top
    }

    [Fact]
    public void A_fling_keeps_moving_slows_down_and_stops_inside_the_ends()
    {
        var (rig, sv, _) = Rig();
        using var __ = rig;
        Drag(rig, -150, 3, release: false); // 50 px a frame: about 3000 units per second
        float atRelease = sv.ContentPosition.Y;
        Assert.Equal(150f, atRelease, 2);
        Assert.True(sv.Velocity.Y > 1000f, $"velocity {sv.Velocity}");
        rig.Host.Release();
        rig.Host.StepFrames(5);
        float later = sv.ContentPosition.Y;
        Assert.True(later > atRelease + 50f, $"{later} after {atRelease}");
        float speedThen = sv.Velocity.Y;
        rig.Host.StepFrames(5);
        Assert.True(sv.Velocity.Y < speedThen, "slows down");
        rig.Host.StepSeconds(6);
        // The speed must reach exactly zero; a decay that only gets ever smaller would fail.
        Assert.Equal(Vector2.Zero, sv.Velocity);
        Assert.InRange(sv.ContentPosition.Y, 0f, 600.01f);
    }

    [Fact]
    public void A_fling_past_the_end_springs_back_to_it()
    {
        var (rig, sv, _) = Rig();
        using var __ = rig;
        // Starting 50 short of the end, a drag of 200 overshoots by up to 150, so the view has to
        // come back to 600 rather than just stop there.
        sv.ContentPosition = new Vector2(0, 550);
        Drag(rig, -200, 2); // fast, towards the bottom end
        rig.Host.StepSeconds(3);
        Assert.Equal(600f, sv.ContentPosition.Y, 1);
        Assert.Equal(Vector2.Zero, sv.Velocity);
    }

    [Fact]
    public void Over_pulling_the_top_gives_less_than_the_pull_and_springs_back_on_release()
    {
        var (rig, sv, _) = Rig();
        using var __ = rig;
        Drag(rig, 300, 10, release: false); // pull down past the top by 300
        float shown = sv.ContentPosition.Y;
        // The excess of 300 is damped against the viewport height of 400. The sign is negative
        // because the content is pulled below its top position of 0.
        Assert.Equal(-ScrollView.RubberBand(300, 400), shown, 1); // about 117 of the 300
        Assert.InRange(shown, -150f, -80f);
        rig.Host.Release();
        rig.Host.Step();
        rig.Host.StepFrames(6); // 0.1 s
        // Starting from about -117, the content must be above about -58 by now.
        Assert.True(sv.ContentPosition.Y > shown / 2f, $"half way back after 0.1 s: {sv.ContentPosition.Y}");
        rig.Host.StepSeconds(1);
        Assert.Equal(0f, sv.ContentPosition.Y, 2);
    }

    [Fact]
    public void Clamped_content_stops_at_its_ends()
    {
        var (rig, sv, _) = Rig(inertia: false, movement: ScrollMovement.Clamped);
        using var __ = rig;
        // Nothing gives way in this mode: a pull of 300 past the top leaves 0, and the next drag
        // of 900 stops at 600, which is 1000 of content less 400 of viewport.
        Drag(rig, 300, 5);
        Assert.Equal(0f, sv.ContentPosition.Y, 2);
        Drag(rig, -900, 9);
        Assert.Equal(600f, sv.ContentPosition.Y, 2);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_within_the_ends()
    {
        var (rig, sv, _) = Rig();
        using var __ = rig;
        // The wheel input carries only an amount, so the pointer has to be over the view
        // beforehand.
        rig.Host.MovePointer(new Vector2(540, 960));
        rig.Host.Step();
        rig.World.Input.AddScroll(-3); // wheel down three steps
        // Running the event system directly handles the wheel without stepping a whole frame.
        // Three steps move 180 units, or 60 each.
        rig.World.GetSystem<UIEventSystem>()!.Run(rig.World);
        Assert.Equal(180f, sv.ContentPosition.Y, 2);
        // Ten steps would lead to 180 - 600 = -420. The wheel stops at 0 even though this view is
        // elastic.
        rig.World.Input.AddScroll(10);
        rig.World.GetSystem<UIEventSystem>()!.Run(rig.World);
        Assert.Equal(0f, sv.ContentPosition.Y, 2);
    }

    [Fact]
    public void Stop_movement_halts_a_fling_at_once()
    {
        var (rig, sv, _) = Rig();
        using var __ = rig;
        Drag(rig, -150, 3);
        rig.Host.StepFrames(2);
        sv.StopMovement();
        float y = sv.ContentPosition.Y;
        rig.Host.StepFrames(20);
        // Compared without tolerance: after the stop not even a small remainder of the fling may
        // move the content.
        Assert.Equal(y, sv.ContentPosition.Y);
    }

    [Fact]
    public void Children_outside_the_viewport_are_clipped_and_untouchable()
    {
        var (rig, sv, _) = Rig();
        using var __ = rig;
        // Once anchored to the top, the row lies 650..750 units down the content, while the
        // viewport shows only 0..400.
        var row = Image.Create(sv.Content!, "Far", Color.Red, new Vector2(600, 100), new Vector2(0, -700));
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        var dl = new RecordingDrawList();
        rig.Canvas.Paint(dl);
        var call = dl.Calls.Single(c => c.Color == Color.Red);
        // The row is still sent to the draw list; the clip, which is the viewport's screen
        // rectangle, is what hides it. Zero open clips then shows that each push was matched by a
        // pop.
        Assert.Equal(new Rect(240, 760, 600, 400), call.Clip);
        Assert.Equal(0, dl.OpenClips);
        // The row's centre is at screen Y 760 + 700 = 1460, still on the screen, so it is the
        // clipping that makes the raycast miss.
        Assert.Null(rig.Events.Raycast(row.RectTransform.ScreenRect.Center)); // below the viewport
    }
}

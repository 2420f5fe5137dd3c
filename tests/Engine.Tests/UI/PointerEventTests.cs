/*
 * Drives a simulated pointer over a small canvas and checks which element takes it and which
 * events follow. Most tests start from two overlapping panels, so that a wrong choice of target
 * shows up as a click or name from the other one. Input is queued on the rig's host and takes
 * effect when frames are stepped, so every check comes after a step. The raycast test is the
 * exception: it asks the event system directly and needs only an updated layout.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    // Two overlapping panels: A (left, first sibling) spans x -300..100, B (right, later sibling) -100..300.
    private static (UITestRig Rig, Image A, Image B) Overlapping()
    {
        var rig = new UITestRig();
        var a = Image.Create(rig.Root, "A", Color.Red, new Vector2(400, 400), new Vector2(-100, 0));
        var b = Image.Create(rig.Root, "B", Color.Blue, new Vector2(400, 400), new Vector2(100, 0));
        rig.Canvas.UpdateLayout();
        return (rig, a, b);
    }

    /// <summary>
    /// Each value is one change made to the overlapping pair before the raycast; None leaves B in
    /// front.
    /// </summary>
    public enum Change { None, BMovedFirst, BInactive, BGroupLetsThrough, BNotRaycastTarget, ChildOfAOnTop, ChildClippedByMask }

    /// <summary>
    /// x = 0 lies in the overlap (-100..100), so the answer there tells whether B is in front or
    /// passed over. -200 is in A alone and 500 is outside both, which gives null.
    /// </summary>
    [Theory]
    [InlineData(Change.None, 0, "B")]
    [InlineData(Change.None, -200, "A")]
    [InlineData(Change.None, 500, null)]
    [InlineData(Change.BMovedFirst, 0, "A")]
    [InlineData(Change.BInactive, 0, "A")]
    [InlineData(Change.BGroupLetsThrough, 0, "A")]
    [InlineData(Change.BNotRaycastTarget, 0, "A")]
    [InlineData(Change.ChildOfAOnTop, -200, "AChild")]
    [InlineData(Change.ChildClippedByMask, -350, null)]
    public void The_top_most_target_in_drawing_order_takes_the_pointer(Change change, float x, string? expected)
    {
        var (rig, a, b) = Overlapping();
        // A variable made by deconstruction cannot itself be declared with using, so this second
        // name is what disposes the rig.
        using var _ = rig;
        switch (change)
        {
            case Change.BMovedFirst: b.Transform.SetAsFirstSibling(); break;
            case Change.BInactive: b.GameObject.SetActive(false); break;
            case Change.BGroupLetsThrough: b.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Change.BNotRaycastTarget: b.RaycastTarget = false; break;
            // A's centre is at -100, so the child's is at -200 and it spans -250..-150; the ray at
            // -200 meets both, and the child is drawn over its parent.
            case Change.ChildOfAOnTop: Image.Create(a.RectTransform, "AChild", Color.Green, new Vector2(100, 100), new Vector2(-100, 0)); break;
            case Change.ChildClippedByMask:
                // The child spans -400..-200 and A begins at -300, so the ray at -350 is inside
                // the child but outside the mask.
                a.GameObject.AddComponent<RectMask>();
                // Sticks out of A to the left; the part outside A's mask takes nothing.
                Image.Create(a.RectTransform, "AChild", Color.Green, new Vector2(200, 100), new Vector2(-200, 0));
                break;
        }
        // The change may have added or moved elements, so the layout is brought up to date before
        // the ray is cast.
        rig.Canvas.UpdateLayout();
        var hit = rig.Events.Raycast(rig.Screen(x, 0));
        Assert.Equal(expected, hit?.Name);
    }

    // Reads the pointer where a physics step's input is read, before the frame's steps: the UI has taken its share by then.
    private sealed class PlayField : Component
    {
        public int Taps;
        public int TapsTakenByUI;
        protected override void OnInput()
        {
            if (!World.Input.PointerPressed) return;
            // Each press adds to exactly one of the two counters, so together they give the number
            // of presses seen.
            if (UIEventSystem.Of(World).PointerConsumed) TapsTakenByUI++;
            else Taps++;
        }
    }

    [Fact]
    public void A_tap_clicks_only_the_front_button_and_the_play_field_sees_it_as_taken()
    {
        var (rig, a, b) = Overlapping();
        using var _ = rig;
        var field = rig.World.CreateObject("Field").AddComponent<PlayField>();
        var back = a.GameObject.AddComponent<Button>();
        var front = b.GameObject.AddComponent<Button>();
        int backClicks = 0, frontClicks = 0;
        back.Clicked += _ => backClicks++;
        front.Clicked += _ => frontClicks++;

        rig.Host.Tap(rig.Screen(0, 0));
        rig.Host.StepFrames(2);
        Assert.Equal((0, 1), (backClicks, frontClicks));
        Assert.Equal((0, 1), (field.Taps, field.TapsTakenByUI));

        // Only A lies under this point, so the back button is shown to work when nothing covers
        // it.
        rig.Host.Tap(rig.Screen(-200, 0));
        rig.Host.StepFrames(2);
        Assert.Equal((1, 1), (backClicks, frontClicks));

        rig.Host.Tap(rig.Screen(0, 600)); // nothing there
        rig.Host.StepFrames(2);
        // The tap on A was also taken by the UI, hence two taken; only the tap on empty space is
        // left to the field.
        Assert.Equal((1, 2), (field.Taps, field.TapsTakenByUI));
        Assert.False(rig.Events.PointerConsumed);
    }

    [Fact]
    public void Press_release_enter_exit_reach_the_forwarder_and_a_release_elsewhere_is_no_click()
    {
        var (rig, _, b) = Overlapping();
        using var __ = rig;
        var log = new List<string>();
        var ev = PointerEvents.Get(b.GameObject);
        ev.Pressed += g => log.Add("press " + g.Name);
        ev.Released += g => log.Add("release " + g.Name);
        ev.Clicked += g => log.Add("click " + g.Name);
        ev.Entered += g => log.Add("enter " + g.Name);
        ev.Exited += g => log.Add("exit " + g.Name);

        // Every action gets a frame of its own, so that the log shows one event for each and their
        // order is certain.
        rig.Host.MovePointer(rig.Screen(100, 0));
        rig.Host.Step();
        rig.Host.Press(rig.Screen(100, 0));
        rig.Host.Step();
        // The panels reach only 200 above and below the centre, so y = 700 is well outside B.
        rig.Host.MovePointer(rig.Screen(100, 700)); // leaves B while held
        rig.Host.Step();
        rig.Host.Release();
        rig.Host.Step();
        // The release still goes to B, where the press began, although the pointer has left it;
        // being elsewhere only costs the click.
        Assert.Equal(["enter B", "press B", "exit B", "release B"], log);
    }

    [Fact]
    public void A_button_ignores_clicks_when_it_or_a_group_above_is_not_interactable_but_still_takes_the_pointer()
    {
        var (rig, a, b) = Overlapping();
        using var _ = rig;
        var front = b.GameObject.AddComponent<Button>();
        var back = a.GameObject.AddComponent<Button>();
        int clicks = 0;
        front.Clicked += _ => clicks++;
        // A hundred per click keeps the two apart: a tap falling through to A would show as 100,
        // one on B as 1.
        back.Clicked += _ => clicks += 100;
        var group = b.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        rig.Host.Tap(rig.Screen(0, 0));
        rig.Host.StepFrames(2);
        Assert.Equal(0, clicks);
        group.Interactable = true;
        // The group is on again and the button itself is off, so each of the two switches is shown
        // to block clicks alone.
        front.Interactable = false;
        rig.Host.Tap(rig.Screen(0, 0));
        rig.Host.StepFrames(2);
        Assert.Equal(0, clicks);
        front.Interactable = true;
        rig.Host.Tap(rig.Screen(0, 0));
        rig.Host.StepFrames(2);
        Assert.Equal(1, clicks);
        Assert.False(front.IsPressed);
    }

    [Fact]
    public void A_screen_blocker_swallows_taps_until_every_request_is_cancelled()
    {
        var (rig, _, b) = Overlapping();
        using var __ = rig;
        var front = b.GameObject.AddComponent<Button>();
        int clicks = 0;
        front.Clicked += _ => clicks++;
        var blocker = ScreenBlocker.Create(rig.Canvas);
        blocker.Request();
        // Requests are counted, so two of them need two cancels; the tap after the first cancel is
        // still swallowed.
        blocker.Request();
        rig.Host.Tap(rig.Screen(0, 0));
        rig.Host.StepFrames(2);
        blocker.Cancel();
        rig.Host.Tap(rig.Screen(0, 0));
        rig.Host.StepFrames(2);
        Assert.Equal(0, clicks);
        // The blocker itself counts as UI under the pointer, so a play field can still tell that
        // the tap is not meant for it.
        Assert.True(rig.Events.PointerOverUI);
        blocker.Cancel();
        blocker.Cancel(); // below zero stays at zero
        Assert.Equal(0, blocker.Requests);
        // The extra cancel has left no debt, and with no request open this tap reaches the button.
        rig.Host.Tap(rig.Screen(0, 0));
        rig.Host.StepFrames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dragging_from_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        using var rig = new UITestRig();
        var sv = ScrollView.Create(rig.Root, "List", new Vector2(600, 400), new Vector2(600, 1000));
        // With inertia the content could glide on after the release, and the final position would
        // not be exact.
        sv.Inertia = false;
        var row = Image.Create(sv.Content!, "Row", Color.White, new Vector2(600, 100), new Vector2(0, -100));
        row.RectTransform.AnchorMin = row.RectTransform.AnchorMax = new Vector2(0.5f, 1); // 50..150 below the top
        var button = row.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.Clicked += _ => clicks++;
        // The first frame lays out the list; the row's screen rectangle is read only after it.
        rig.Host.Step();
        var start = row.RectTransform.ScreenRect.Center;
        rig.Host.Press(start);
        rig.Host.Step();
        // Makes sure the press landed on the row, as the rest of the test would mean nothing
        // otherwise.
        Assert.True(rig.Events.Hovered == row, $"start {start} row {row.RectTransform.ScreenRect} list {sv.GetComponent<RectTransform>()!.ScreenRect} hovered {rig.Events.Hovered?.Name}");
        for (int i = 1; i <= 5; i++)
        {
            // Five steps of 20 take the pointer 100 away from the start, still held all the while.
            rig.Host.MovePointer(start - new Vector2(0, 20 * i));
            rig.Host.Step();
        }
        // Checked before the release, while the drag is still going on.
        Assert.True(sv.IsDragging, $"hovered {rig.Events.Hovered?.Name}");
        rig.Host.Release();
        rig.Host.Step();
        Assert.Equal(0, clicks);
        // The content has moved the full 100, so the distance covered before the drag was
        // recognised is not lost.
        Assert.Equal(100f, sv.ContentPosition.Y, 2);
    }
}

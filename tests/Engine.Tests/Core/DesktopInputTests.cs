/*
 * Checks, with no real window or devices, how the game's frame is fitted into a window, how
 * pointer positions map into it, and how keys and gamepad buttons turn into the action and back
 * signals. The layout tests call Letterbox and the world's Screen directly. The input tests queue
 * a press on the headless host, step one frame and read the world's Input, since a press shows
 * only after a step. The last test lets the host run freely and has a component end it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Keys, the gamepad, the game's frame in a window of any shape, and a quit asked by the program.</summary>
public sealed class DesktopInputTests
{
    [Theory]
    [InlineData(540, 960, 1f, 0, 0, 540, 960)]        // the design's own shape: the whole window
    [InlineData(1280, 720, 1f, 437, 0, 405, 720)]     // landscape: pillars left and right
    [InlineData(1920, 1080, 1f, 656, 0, 608, 1080)]
    [InlineData(1024, 1024, 1f, 224, 0, 576, 1024)]   // square
    [InlineData(2560, 1080, 1f, 976, 0, 608, 1080)]   // ultra-wide
    [InlineData(540, 1400, 1f, 0, 220, 540, 960)]     // taller than the design: bars above and below
    [InlineData(1920, 1080, 0.5f, 808, 270, 304, 540)] // half size on a large screen
    [InlineData(1920, 1080, 0.1f, 808, 270, 304, 540)] // no smaller than half
    [InlineData(0, -4, 1f, 0, 0, 1, 1)]               // a window of nothing still gets a pixel
    public void The_frame_is_the_largest_centred_portrait_that_fits_times_the_scale(int w, int h, float scale, int x, int y, int fw, int fh)
    {
        // At 1280 × 720 the 540:960 shape gives a width of 720 × 540 / 960 = 405, and the left
        // margin 437.5 is cut to 437. At 1080 high the width 607.5 becomes 608. Scales below 0.5
        // act as 0.5.
        Assert.Equal(new FrameRect(x, y, fw, fh), Letterbox.Fit(w, h, scale));
    }

    [Fact]
    public void Pointer_positions_are_frame_pixels_and_the_screen_keeps_the_window_around_it()
    {
        var screen = new World().Screen;
        screen.Place(1280, 720, Letterbox.Fit(1280, 720));
        Assert.Equal((405, 720, 1280, 720), (screen.Width, screen.Height, screen.WindowWidth, screen.WindowHeight));
        // Only the frame's corner (437, 0) is subtracted, with no scaling and no clamping, so
        // points in the margin come out negative.
        Assert.Equal(new Vector2(0, 0), screen.WindowToFrame(new Vector2(437, 0)));
        Assert.Equal(new Vector2(-437, 10), screen.WindowToFrame(new Vector2(0, 10))); // in the margin: outside the frame
        screen.FrameScale = 3f;
        // A scale above 1 is held to 1, as the frame cannot outgrow the window.
        Assert.Equal(1f, screen.FrameScale);
    }

    [Fact]
    public void Gamepad_presses_last_one_frame_and_unplugging_lets_go_of_every_button()
    {
        var (world, host, _) = TestWorld.Create();
        var input = world.Input;
        host.PressButton(GamepadButton.South);
        host.Step();
        Assert.True(input.GamepadConnected);
        Assert.True(input.IsButtonPressed(GamepadButton.South));
        Assert.True(input.ActionPressed);
        // PressButton lets go by itself, so the second step already finds the button up.
        host.Step();
        Assert.False(input.IsButtonHeld(GamepadButton.South));
        Assert.False(input.ActionPressed);

        // ButtonDown keeps holding and the test never releases it, so only the unplugging can
        // clear the button.
        host.ButtonDown(GamepadButton.DpadDown);
        host.Step();
        Assert.True(input.IsButtonHeld(GamepadButton.DpadDown));
        host.ConnectGamepad(false);
        host.Step();
        Assert.True(input.GamepadLost);
        Assert.False(input.IsButtonHeld(GamepadButton.DpadDown));
        // The loss is reported for one frame only; code that reacts to it has to look in each
        // frame.
        host.Step();
        Assert.False(input.GamepadLost);
    }

    [Theory]
    [InlineData(Key.Space, true, false)]
    [InlineData(Key.Enter, true, false)]
    [InlineData(Key.Escape, false, true)]
    [InlineData(Key.Tab, false, false)]
    public void Keys_give_the_action_or_back_for_one_frame(Key key, bool action, bool back)
    {
        var (world, host, _) = TestWorld.Create();
        host.PressKey(key);
        host.Step();
        Assert.Equal((action, back), (world.Input.ActionPressed, world.Input.BackPressed));
        // Neither moves the pointer: Space is not a click wherever the pointer is.
        Assert.False(world.Input.PointerPressed);
        // Also called in the rows where no action was pressed: the consumed mark is set
        // regardless, and the next frame clears it with the rest.
        world.Input.ConsumeAction();
        Assert.True(world.Input.ActionConsumed);
        host.Step();
        Assert.False(world.Input.ActionPressed || world.Input.BackPressed || world.Input.ActionConsumed);
    }

    [Fact]
    public void The_east_button_is_back()
    {
        var (world, host, _) = TestWorld.Create();
        host.PressButton(GamepadButton.East);
        host.Step();
        Assert.True(world.Input.BackPressed);
    }

    [Fact]
    public void A_quit_asked_by_the_program_ends_the_hosts_run_after_that_frame()
    {
        var (world, host, log) = TestWorld.Create();
        int frames = 0;
        world.CreateObject("Quitter").AddComponent<QuitOnThirdFrame>().Counted = () => frames++;
        // 100 is only the upper limit on frames; the quit must end the run at 3.
        host.Run(100);
        Assert.Equal(3, frames);
        Assert.True(host.QuitRequested);
        Assert.True(log.Contains("Quit asked for"));
    }

    private sealed class QuitOnThirdFrame : Component
    {
        public Action? Counted;
        private int _n;

        protected override void OnFrame()
        {
            // Counts before asking to quit, so the third frame is included in the total.
            Counted?.Invoke();
            if (++_n == 3) World.RequestQuit();
        }
    }
}

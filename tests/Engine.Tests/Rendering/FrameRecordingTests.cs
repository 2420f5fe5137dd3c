/*
 * Checks that a frame can be recorded, replayed and compared, and that ScreenPicture uses the
 * comparison to decide whether to draw. Scene holds a small world, and its Record method fills a
 * FrameRecording with the 3D calls first and the overlay calls after them. Tests change one thing
 * in the scene, record again and ask SameAs or NeedsDrawing. With ScreenPicture the order is to
 * record into Next, ask NeedsDrawing, and call Shown only if the frame is to be drawn.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A frame's calls kept and compared with the frame on screen, and the decision to draw again.</summary>
public class FrameRecordingTests
{
    /// <summary>A small scene: a camera, a box, a label, and a canvas-like overlay with a picture and a clipped rectangle.</summary>
    private sealed class Scene
    {
        public readonly World World = new();
        public readonly Mesh Cube = Meshes.Cube();
        public readonly Camera Camera;
        public readonly MeshRenderer Box;
        public readonly Label3D Label;
        public readonly Picture Swatch = new(4, 4);
        /// <summary>
        /// Read by the overlay each time it paints, so a test can move the panel between two
        /// frames.
        /// </summary>
        public Rect Panel = new(10, 10, 100, 50);

        public Scene()
        {
            World.Screen.Resize(540, 960);
            var cam = World.CreateObject("Run");
            cam.Transform.Position = new Vector3(0, 2, -10);
            Camera = cam.AddComponent<Camera>();
            Box = MeshRenderer.Attach(World.CreateObject("Box"), Cube, new Material("m", Color.Red));
            Label = World.CreateObject("Label").AddComponent<Label3D>();
            Label.Text = "Lv 3";
            Label.Transform.Position = new Vector3(0, 1.5f, 0);
            World.Overlays.Add(new Overlay(this));
        }

        /// <summary>
        /// Begin must come first, as it starts the frame and gives it its size. A new SceneRenderer
        /// is made per call, so nothing carries over from an earlier frame through the renderer.
        /// </summary>
        public void Record(FrameRecording into, int width = 540, int height = 960)
        {
            into.Begin(width, height);
            new SceneRenderer().Render(World, into);
            World.Overlays.PaintAll(into);
        }

        private sealed class Overlay(Scene scene) : IOverlayPainter
        {
            public int Order => 0;

            public void Paint(IDrawList2D d)
            {
                d.DrawPicture(scene.Swatch, new Rect(0, 0, 4, 4), new Rect(200, 700, 40, 40), Color.White);
                d.PushClip(scene.Panel);
                d.DrawRect(scene.Panel, Color.Blue);
                d.PopClip();
            }
        }
    }

    /// <summary>Records the 2D calls as text, as <see cref="RecordingBackend"/> does the 3D ones.</summary>
    private sealed class RecordingDrawList : IDrawList2D
    {
        public readonly List<string> Calls = new();
        public int ScreenWidth => 540;
        public int ScreenHeight => 960;
        public void DrawPicture(Picture picture, Rect source, Rect dest, Color tint) => Calls.Add($"picture {dest}");
        public void DrawPictureTurned(Picture picture, Rect source, Rect dest, Color tint, float degrees) => Calls.Add($"turned {dest} {degrees}");
        public void DrawRect(Rect dest, Color color) => Calls.Add($"rect {dest} {color}");
        public void PushClip(Rect screenRect) => Calls.Add($"clip {screenRect}");
        public void PopClip() => Calls.Add("unclip");
    }

    [Fact]
    public void Replaying_a_recorded_frame_draws_what_the_walk_and_the_overlays_drew_in_their_order()
    {
        var s = new Scene();
        // The yardstick: the same scene sent straight to a backend and a draw list, with no
        // recording between.
        var direct = new RecordingBackend();
        new SceneRenderer().Render(s.World, direct);
        var directList = new RecordingDrawList();
        s.World.Overlays.PaintAll(directList);

        var uploads = new RecordingBackend();
        // The recording is given a real backend only for uploads. Preload asks for the box's mesh
        // before the frame is recorded, and that request must get through while the drawing calls
        // are held back.
        var recording = new FrameRecording(uploads);
        RenderRegistry.Of(s.World).Preload(s.Box.GameObject);
        s.Record(recording);
        var replayed = new RecordingBackend();
        recording.ReplayScene(replayed);
        var replayedList = new RecordingDrawList();
        recording.ReplayOverlays(replayedList);

        Assert.Equal(["camera Run", "mesh 0,0,0 a=1", "quad Picture", "end Run"], replayed.Calls);
        Assert.Equal(direct.Calls, replayed.Calls);
        Assert.Equal(directList.Calls, replayedList.Calls);
        // Uploads asked for ahead are not drawing: they reach the real backend at once.
        Assert.Contains(s.Cube, uploads.Prepared);
        Assert.Empty(uploads.Calls);
    }

    /// <summary>
    /// Each text is also the key of a case in the switch below, so the two must be changed
    /// together.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", true },
        { "a body at rest wobbling by a hundred-millionth", true },
        { "the box moved by a hundredth", false },
        { "the box's colour", false },
        { "a picture drawn over in place", false },
        { "the mesh rebuilt", false },
        { "the label's text", false },
        { "the camera turned", false },
        { "a panel moved a pixel", false },
        { "the window's size", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Two_frames_are_the_same_picture_only_when_nothing_drawn_changed(string change, bool same)
    {
        var s = new Scene();
        var shown = new FrameRecording();
        s.Record(shown);
        int width = 540;
        // There is no default case: "nothing" matches none and leaves the scene as it was. A
        // mistyped name would do the same.
        switch (change)
        {
            case "a body at rest wobbling by a hundred-millionth": s.Box.Transform.Position += new Vector3(1e-8f, 0, 0); break;
            case "the box moved by a hundredth": s.Box.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "the box's colour": s.Box.Color = new Color(1, 0, 0.01f); break;
            // No pixel is altered here. The picture is only marked as changed, so the comparison
            // has to go by that mark and not by content.
            case "a picture drawn over in place": s.Swatch.MarkChanged(); break;
            // Puts the very same arrays back, which still has to count as a change.
            case "the mesh rebuilt": s.Cube.Replace(s.Cube.Positions, s.Cube.Normals, s.Cube.Uvs, s.Cube.Indices); break;
            case "the label's text": s.Label.Text = "Lv 4"; break;
            case "the camera turned": s.Camera.Transform.EulerAngles = new Vector3(0, 1, 0); break;
            case "a panel moved a pixel": s.Panel = s.Panel with { X = 11 }; break;
            // Only the size passed to Begin differs; the world's own screen stays 540 wide.
            case "the window's size": width = 541; break;
        }
        var next = new FrameRecording();
        s.Record(next, width);
        Assert.Equal(same, next.SameAs(shown));
    }

    [Fact]
    public void A_still_screen_is_kept_until_something_changes_a_slow_drift_adds_up_and_a_second_passes()
    {
        var s = new Scene();
        var picture = new ScreenPicture { KeepAliveFrames = 30 };
        // When the frame is kept, Shown isn't called. The next recording goes over Next again and
        // is compared with the same picture on screen as before.
        bool Frame()
        {
            s.Record(picture.Next);
            if (!picture.NeedsDrawing()) return false;
            picture.Shown();
            return true;
        }
        Assert.True(Frame()); // nothing on screen yet
        Assert.False(Frame());
        Assert.False(Frame());
        Assert.Equal(2, picture.KeptFrames);

        // Each nudge is below what counts, but they are compared with the picture shown, so they add up.
        int drawnAt = -1;
        for (int i = 0; i < 20 && drawnAt < 0; i++)
        {
            s.Box.Transform.Position += new Vector3(4e-7f, 0, 0);
            if (Frame()) drawnAt = i;
        }
        // A result of 1 or more means the first nudge alone, 4e-7, was not enough; 5 or less means
        // that six nudges, 2.4e-6 in all, were. If no frame was drawn, drawnAt stays -1 and fails
        // here.
        Assert.InRange(drawnAt, 1, 5);

        // Nothing changes any more: drawn again once the keep-alive runs out, and when the host asks.
        int drawn = 0;
        // The last loop ended on a drawn frame, so the count of kept frames starts afresh, and 60
        // still frames with a keep-alive of 30 give two drawings.
        for (int i = 0; i < 60; i++) drawn += Frame() ? 1 : 0;
        Assert.Equal(2, drawn);
        picture.Invalidate();
        Assert.True(Frame());
        s.Record(picture.Next);
        // This frame equals the one just shown, so it is the force argument alone that asks for
        // drawing.
        Assert.True(picture.NeedsDrawing(force: true));
    }

    [Fact]
    public void A_frame_with_a_camera_drawing_into_a_texture_is_always_drawn()
    {
        var s = new Scene();
        var studio = s.World.CreateObject("Studio").AddComponent<Camera>();
        studio.TargetTexture = new RenderTexture(16, 16);
        var picture = new ScreenPicture();
        // Nothing changes between these three frames, so a plain comparison would keep the second
        // and third. The camera's target texture must override that.
        for (int i = 0; i < 3; i++)
        {
            s.Record(picture.Next);
            Assert.True(picture.Next.DrawsIntoTextures);
            Assert.True(picture.NeedsDrawing());
            picture.Shown();
        }
    }

    [Fact]
    public void Recording_a_steady_frame_allocates_nothing()
    {
        var s = new Scene();
        var picture = new ScreenPicture();
        // One renderer is kept for the whole test. Scene.Record makes a new one per frame, which
        // would itself count as an allocation.
        var renderer = new SceneRenderer();
        void Frame()
        {
            picture.Next.Begin(540, 960);
            renderer.Render(s.World, picture.Next);
            s.World.Overlays.PaintAll(picture.Next);
            if (picture.NeedsDrawing()) picture.Shown();
        }
        // Lets buffers grow to their working size and first-use costs pass before measuring.
        for (int i = 0; i < 5; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // The box jumps between x = 0 and x = 1, so consecutive frames differ and the
            // measurement covers the path through Shown as well as the comparison.
            s.Box.Transform.Position = new Vector3(i % 2, 0, 0);
            Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Which meshes a kept backdrop draws live, and when it keeps, re-makes or gives up its picture.</summary>
public class KeptBackdropTests
{
    /// <summary>A road scene as the host records it: a camera, ground, a car, four kerb stones, three coins and a label over them.</summary>
    private sealed class Road
    {
        public readonly World World = new();
        public readonly Camera Camera;
        public readonly MeshRenderer Ground, Car;
        public readonly List<MeshRenderer> Still = new();
        public readonly MeshRenderer[] Coins = new MeshRenderer[3];
        public readonly KeptBackdrop Backdrop = new();
        private readonly SceneRenderer _renderer = new();
        private FrameRecording _next = new(), _shown = new();
        private float _turn;

        public Road()
        {
            World.Screen.Resize(540, 960);
            var cam = World.CreateObject("Run");
            cam.Transform.Position = new Vector3(0, 4, -12);
            Camera = cam.AddComponent<Camera>();
            Camera.Clear = CameraClear.Sky;
            Ground = MeshRenderer.Attach(World.CreateObject("Ground"), Meshes.Plane(40, 40), new Material("g", Color.Gray));
            Car = MeshRenderer.Attach(World.CreateObject("Car"), Meshes.Cube(), new Material("c", Color.Red));
            Still.Add(Ground);
            Still.Add(Car);
            for (int i = 0; i < 4; i++)
            {
                var kerb = MeshRenderer.Attach(World.CreateObject("Kerb"), Meshes.Box(new Vector3(0.5f, 0.3f, 2)), new Material("k", Color.White));
                kerb.Transform.Position = new Vector3(i < 2 ? -3 : 3, 0.15f, i % 2 * 3);
                Still.Add(kerb);
            }
            for (int i = 0; i < Coins.Length; i++)
            {
                Coins[i] = MeshRenderer.Attach(World.CreateObject("Coin"), Meshes.Wheel(0.5f, 0.1f, 12), new Material("coin", Color.Yellow));
                Coins[i].Transform.Position = new Vector3(i - 1, 1, 4);
            }
            var label = World.CreateObject("Label").AddComponent<Label3D>();
            label.Text = "Lv 2";
            label.Transform.Position = new Vector3(0, 2, 0);
        }

        /// <summary>The coins turn (unless told not to), the frame is recorded and planned, and it becomes the frame on screen.</summary>
        public BackdropPlan Frame(bool turn = true)
        {
            if (turn) _turn += 4;
            foreach (var coin in Coins) coin.Transform.Rotation = Rotations.Euler(0, _turn, 0);
            _next.Begin(World.Screen.Width, World.Screen.Height);
            _renderer.Render(World, _next);
            var plan = Backdrop.Plan(_next, _shown);
            (_next, _shown) = (_shown, _next);
            return plan;
        }
    }

    [Fact]
    public void Turning_coins_are_found_live_and_the_still_road_is_kept_until_a_still_mesh_or_the_camera_changes()
    {
        var road = new Road();
        Assert.Equal(BackdropPlan.DrawWhole, road.Frame()); // nothing on screen yet to tell what moves
        Assert.Equal(BackdropPlan.RemakeKept, road.Frame());
        Assert.Equal(3, road.Backdrop.LiveCount);
        Assert.Equal(6, road.Backdrop.StillCount);
        Assert.Equal(BackdropPlan.UseKept, road.Frame());
        Assert.Equal(BackdropPlan.UseKept, road.Frame(turn: false));

        // A still mesh changes (its colour, a palette): the picture is made again, that mesh now live.
        road.Car.Color = Color.Blue;
        Assert.Equal(BackdropPlan.RemakeKept, road.Frame());
        Assert.Equal(4, road.Backdrop.LiveCount);
        Assert.Equal(BackdropPlan.UseKept, road.Frame());

        // The sky's colours are the camera's, not a call's: a change still re-makes the picture, the
        // live meshes found afresh from the frame before (the car has stood still since).
        road.Camera.HorizonColor = Color.White;
        Assert.Equal(BackdropPlan.RemakeKept, road.Frame());
        Assert.Equal(3, road.Backdrop.LiveCount);

        // The camera moves: the whole frame is drawn while it does, then kept again once it stands.
        road.Camera.Transform.Position += new Vector3(0, 0, 1);
        Assert.Equal(BackdropPlan.DrawWhole, road.Frame());
        Assert.Equal(BackdropPlan.RemakeKept, road.Frame());
        Assert.Equal(BackdropPlan.UseKept, road.Frame());

        // A new size (the window resized): drawn whole, then kept at the new size.
        road.World.Screen.Resize(600, 1000);
        Assert.Equal(BackdropPlan.DrawWhole, road.Frame());
        Assert.Equal(BackdropPlan.RemakeKept, road.Frame());
    }

    [Fact]
    public void A_scene_that_mostly_moves_is_drawn_whole()
    {
        var road = new Road();
        road.Frame();
        road.Frame();
        Assert.Equal(BackdropPlan.UseKept, road.Frame());
        // Everything moves: a picture of nothing still is not worth making.
        for (int i = 0; i < 3; i++)
        {
            foreach (var r in road.Still) r.Transform.Position += new Vector3(0, 0.01f, 0);
            Assert.Equal(BackdropPlan.DrawWhole, road.Frame());
        }
    }

    [Theory]
    [InlineData(CameraClear.DepthOnly, 1f)]
    [InlineData(CameraClear.Nothing, 1f)]
    [InlineData(CameraClear.Sky, 0.5f)]
    public void A_camera_that_leaves_part_of_the_screen_to_what_lies_behind_keeps_nothing(CameraClear clear, float width)
    {
        var road = new Road();
        road.Camera.Clear = clear;
        road.Camera.Viewport = new Rect(0, 0, width, 1);
        for (int i = 0; i < 4; i++) Assert.Equal(BackdropPlan.DrawWhole, road.Frame());
    }
}

/*
 * Sends a vibration through the platform layer and compares two views of the main camera: the
 * position read after a stepped frame, which must be displaced, and the positions a component sees
 * inside its own frame hook, which must not. Half a second later the shake must be over and the
 * camera back at exactly its starting place.
 */
using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Common;
using Services.Platform;

namespace Game.Tests.Shell;

public class VibrationShakeTests
{
    private sealed class Watcher : Component
    {
        public readonly List<Vector3> Seen = new();
        public Transform? Target;
        protected override void OnFrame() => Seen.Add(Target!.LocalPosition);
    }

    [Fact]
    public void A_vibration_shakes_the_main_camera_only_while_drawing_and_briefly()
    {
        var sim = TestWorld.New().Start();
        var world = sim.World;
        var host = sim.Host;
        var cam = world.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 10, -10);
        var watcher = world.CreateObject("w").AddComponent<Watcher>();
        watcher.Target = cam.Transform;
        // Called for its effect only, before the vibration is sent; the result is not needed until
        // IsShaking is read.
        VibrationShake.Of(world);

        DesktopAndroidBase.Of(world).CallStatic("setVibrator", [5]);
        host.Step();
        var drawnAt = cam.Transform.LocalPosition;
        Assert.NotEqual(new Vector3(0, 10, -10), drawnAt);
        // The bound is on distance, so a full offset on two axes at once, about 1.41 times the
        // amplitude, still passes.
        Assert.True(Vector3.Distance(drawnAt, new Vector3(0, 10, -10)) <= VibrationShake.Amplitude * 1.5f);

        host.StepSeconds(0.5);
        Assert.False(VibrationShake.Of(world).IsShaking);
        Assert.Equal(new Vector3(0, 10, -10), cam.Transform.LocalPosition);
        // Game code never sees the offset.
        Assert.All(watcher.Seen, p => Assert.Equal(new Vector3(0, 10, -10), p));
    }
}

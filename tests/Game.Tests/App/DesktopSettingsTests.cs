/*
 * Checks that desktop settings survive bad stored data, reach the display, mixer, camera,
 * particles and car paints, and come back on a new start. Most tests start a world, take its
 * settings with DesktopSettings.Of, and compare them with what the screen, the audio buses or the
 * render registry then hold. Values enter either through a MemoryKeyValueStore filled before the
 * start, through taps on the settings screen, or through the settings' own properties. Stored
 * values have to be in place before Start, and the mixer and camera checks step the host before
 * they look.
 */
using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Common;
using Game.Core.Content;
using Game.Core.GameStruct;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;
using Services.Platform;

namespace Game.Tests.App;

/// <summary>The desktop's settings: stored values read with care, changed on the settings screen, stored and applied.</summary>
public sealed class DesktopSettingsTests
{
    /// <summary>
    /// Volumes are limited to 0 to 100, the interface scale goes to a multiple of ten (87 gives 90,
    /// 35 gives the lower limit 50), and the switches become 0 or 1. The frame cap goes to one of a
    /// few steps, so 75 gives 60 and 500 gives 144. A negative cap such as -60 gives 30, not 0,
    /// although 0 is itself accepted as a stored cap in the next test.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.MusicVolumeKey, 250, 100)]
    [InlineData(DesktopSettings.SoundVolumeKey, -3, 0)]
    [InlineData(DesktopSettings.FrameCapKey, 75, 60)]
    [InlineData(DesktopSettings.FrameCapKey, 500, 144)]
    [InlineData(DesktopSettings.FrameCapKey, -60, 30)]
    [InlineData(DesktopSettings.UIScaleKey, 35, 50)]
    [InlineData(DesktopSettings.UIScaleKey, 87, 90)]
    [InlineData(DesktopSettings.VSyncKey, 7, 1)]
    [InlineData(DesktopSettings.ReducedMotionKey, -1, 0)]
    public void An_out_of_range_stored_value_reads_as_the_nearest_valid_one_told_in_one_line_and_the_file_keeps_it(string key, int stored, int used)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(key, stored);
        using var game = TestWorld.New().WithStore(store).WithDataFolder().WithCalendar().Start();
        var d = DesktopSettings.Of(game.World);
        // The last arm stands for ReducedMotionKey, so a row with a further key needs its own arm
        // here, or it would be compared with the reduced motion switch.
        int read = key switch
        {
            DesktopSettings.MusicVolumeKey => d.MusicVolume,
            DesktopSettings.SoundVolumeKey => d.SoundVolume,
            DesktopSettings.FrameCapKey => d.FrameCap,
            DesktopSettings.UIScaleKey => d.UIScale,
            DesktopSettings.VSyncKey => d.VSync ? 1 : 0,
            _ => d.ReducedMotion ? 1 : 0,
        };
        Assert.Equal(used, read);
        // The correction lives only in memory. The fallback -999 matches none of the rows, so a
        // key that had been removed would fail here as well as one that had been overwritten.
        Assert.Equal(stored, store.GetInt(key, -999));
        var lines = game.Log.Lines.Where(l => l.Contains($"Stored value of '{key}'", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(used.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is used", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Values_in_range_are_read_silently_and_applied_to_the_display()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(DesktopSettings.FrameCapKey, 0);
        store.SetInt(DesktopSettings.UIScaleKey, 70);
        store.SetInt(DesktopSettings.VSyncKey, 0);
        using var game = TestWorld.New().WithStore(store).WithDataFolder().WithCalendar().Start();
        var d = DesktopSettings.Of(game.World);
        Assert.Equal((0, 70, false), (d.FrameCap, d.UIScale, d.VSync));
        // The scale is stored as a percentage but applied as a factor, so 70 becomes 0.7. The cap
        // of 0 reaches the screen unchanged.
        Assert.Equal((0, 0.7f, false), (game.World.Screen.FrameCap, game.World.Screen.FrameScale, game.World.Screen.VSync));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("Stored value", StringComparison.Ordinal));
    }

    [Fact]
    public void Changed_on_the_settings_screen_they_are_stored_and_a_new_start_restores_them()
    {
        var store = new MemoryKeyValueStore();
        using (var ui = new UIFixture())
        {
            // The fixture's world has its own store, which is not the one the later start uses, so
            // the values are carried over by hand below.
            var mine = ui.Game.Store;
            UIManager.ShowUI(UITagType.UIStart);
            UIManager.ShowUI(UITagType.UISetting);
            ui.Seconds(0.6);
            ui.Tap(UITagType.UISetting, "MoreTab");
            Assert.True(UIManager.Get<UISetting>(UITagType.UISetting)!.ShowingMore);
            // One tap moves a volume by ten: three taps bring the music to 70, and the single tap
            // on the sound brings it to 90.
            for (int i = 0; i < 3; i++) ui.Tap(UITagType.UISetting, "MusicVolumeDown");
            ui.Tap(UITagType.UISetting, "SoundVolumeDown");
            ui.Tap(UITagType.UISetting, "FrameCapUp");
            ui.Tap(UITagType.UISetting, "UIScaleDown");
            ui.Tap(UITagType.UISetting, "VSync");
            ui.Tap(UITagType.UISetting, "ReducedMotion");
            ui.Tap(UITagType.UISetting, "CarPalette");
            ui.Tap(UITagType.UISetting, "FullScreen");
            Assert.Equal("70", ui.Find(UITagType.UISetting, "MusicVolumeValue").GetComponent<Engine.UI.Text>()!.Value);
            Assert.Equal("120", ui.Find(UITagType.UISetting, "FrameCapValue").GetComponent<Engine.UI.Text>()!.Value);
            Assert.Equal("90%", ui.Find(UITagType.UISetting, "UIScaleValue").GetComponent<Engine.UI.Text>()!.Value);
            Assert.True(ui.World.Screen.FullScreenRequest); // the window's own state: the host switches and keeps it
            // The copy is made before the bar is tapped, so the next start has to restore 70 and
            // not the 50 set afterwards. Full screen is left out because it is checked as a
            // request on the screen, not as a stored key.
            foreach (var key in new[] { DesktopSettings.MusicVolumeKey, DesktopSettings.SoundVolumeKey, DesktopSettings.FrameCapKey,
                         DesktopSettings.UIScaleKey, DesktopSettings.VSyncKey, DesktopSettings.ReducedMotionKey, DesktopSettings.CarPaletteKey })
                store.SetInt(key, mine.GetInt(key, -1));
            // Dragging the bar sets any value; the step buttons go to the next step.
            ui.Tap(ui.Find(UITagType.UISetting, "MusicVolumeBar"));
            // One tap takes the volume from 70 to 50, which a single step of ten could not do.
            Assert.Equal(50, DesktopSettings.Of(ui.World).MusicVolume);
        }

        // The block above has ended, so the first world is disposed before this one starts and
        // only the copied store links the two.
        using var next = TestWorld.New().WithStore(store).WithDataFolder().WithCalendar().Start();
        var d = DesktopSettings.Of(next.World);
        Assert.Equal((70, 90, 120, 90, false, true, true), (d.MusicVolume, d.SoundVolume, d.FrameCap, d.UIScale, d.VSync, d.ReducedMotion, d.ColourBlindPalette));
        Assert.Equal((120, 0.9f, false), (next.World.Screen.FrameCap, next.World.Screen.FrameScale, next.World.Screen.VSync));
        // No property is set in this world, so the particle share shows that a restored switch has
        // the same effect as one changed by hand.
        Assert.Equal(DesktopSettings.ReducedParticleShare, RenderRegistry.Of(next.World).ParticleShare);
    }

    [Fact]
    public void The_volumes_show_in_the_engines_mixer_figures_and_the_switches_still_silence()
    {
        var sim = TestWorld.New().WithShippedResources().Start();
        var world = sim.World;
        var host = sim.Host;
        // The engine's audio is bound before the music manager is first asked for, so that its
        // sources play through the buses read below.
        GameAudio.Bind(world, new EngineGameAudio(world));
        var audio = AudioSystem.Of(world);
        var music = MusicManager.Instance();
        music.PlayBGM("qel_bgm1", 1f);
        host.Step();
        Assert.Equal(1f, audio.Bus(MusicManager.MusicBus).Level, 3);

        DesktopSettings.Of(world).MusicVolume = 40;
        host.Step();
        // The bus level is the setting divided by 100, here 40 / 100, while the clip itself still
        // plays at volume 1. The host is stepped before each reading so that the new figure has
        // reached the bus.
        Assert.Equal(0.4f, audio.Bus(MusicManager.MusicBus).Level, 3);

        DesktopSettings.Of(world).SoundVolume = 25;
        music.PlayShotMusic("click");
        host.Step();
        Assert.Equal(0.25f, audio.Bus(MusicManager.SoundBus).Level, 3);

        music.MusicStateOfBGM(false, true); // the settings screen's music switch, off
        host.Step();
        // The switch wins over the volume: the setting is still 40, yet the level is exactly 0.
        Assert.Equal(0f, audio.Bus(MusicManager.MusicBus).Level);
        world.Dispose();
    }

    [Fact]
    public void Reduced_motion_removes_the_screen_shake()
    {
        var sim = TestWorld.New().Start();
        var world = sim.World;
        var host = sim.Host;
        var cam = world.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 10, -10);
        VibrationShake.Of(world);
        DesktopSettings.Of(world).ReducedMotion = true;

        // The vibrator call is what sets off the shake on the desktop. With reduced motion on,
        // neither the shaking state nor the camera position may change.
        DesktopAndroidBase.Of(world).CallStatic("setVibrator", [5]);
        host.Step();
        Assert.False(VibrationShake.Of(world).IsShaking);
        Assert.Equal(new Vector3(0, 10, -10), cam.Transform.LocalPosition);

        // The same call with the setting off has to move the camera. Without this half the test
        // would also pass if the call never shook anything.
        DesktopSettings.Of(world).ReducedMotion = false;
        DesktopAndroidBase.Of(world).CallStatic("setVibrator", [5]);
        host.Step();
        Assert.NotEqual(new Vector3(0, 10, -10), cam.Transform.LocalPosition);
        world.Dispose();
    }

    [Fact]
    public void Reduced_motion_calms_the_panel_entrances_and_thins_the_particles()
    {
        using var ui = new UIFixture();
        // Set before any panel is shown, because the entrance takes its starting position when the
        // panel opens.
        DesktopSettings.Of(ui.World).ReducedMotion = true;
        Assert.Equal(DesktopSettings.ReducedParticleShare, RenderRegistry.Of(ui.World).ParticleShare);
        UIManager.ShowUI(UITagType.UIStart);
        UIManager.ShowUI(UITagType.UISetting);
        var root = ui.Find(UITagType.UISetting, "Root").Transform;
        // No time passes between ShowUI and this reading, so Y is still where the entrance begins.
        // After 0.2 seconds the panel has to be at rest.
        Assert.True(root.LocalPosition.Y > -100, $"the settings rise from {root.LocalPosition.Y}, not from below the screen");
        ui.Seconds(0.2);
        Assert.Equal(Vector3.Zero, root.LocalPosition);
        UIManager.ShowUI(UITagType.UIQuit);
        Assert.True(ui.Find(UITagType.UIQuit, "Root").Transform.LocalScale.X >= 0.9f);
    }

    [Fact]
    public void The_colour_blind_palette_repaints_every_car_of_a_level_at_once_and_near_levels_never_share_a_colour()
    {
        var sim = TestWorld.New().Start();
        var world = sim.World;
        var paints = CarPaints.Of(world);
        // The same paint object is kept through the whole test. Its colour has to follow the
        // setting in place, because cars that already hold it are not given another one.
        var lv3 = paints.For(3);
        Assert.Equal(CarModels.BodyColor(3), lv3.BaseColor);
        DesktopSettings.Of(world).ColourBlindPalette = true;
        Assert.Equal(CarPaints.ColourBlindSafe[2], lv3.BaseColor);
        // The palette repeats, so only levels closer than its length are compared. With N colours
        // level 1 is checked against 2 to N, while level N + 1 may look the same. Math.Min stops
        // the pairs at level 131.
        for (int lv = 1; lv <= 131; lv++)
            for (int near = lv + 1; near <= Math.Min(131, lv + CarPaints.ColourBlindSafe.Length - 1); near++)
                Assert.NotEqual(CarPaints.ColourOf(lv, true), CarPaints.ColourOf(near, true));
        DesktopSettings.Of(world).ColourBlindPalette = false;
        Assert.Equal(CarModels.BodyColor(3), lv3.BaseColor);
        world.Dispose();
    }
}

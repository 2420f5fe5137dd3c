/*
 * Checks the music manager against silent audio channels that record clips, starts, shots and
 * volume, so nothing is heard and no sound file is needed. The constructor binds the audio and
 * registers five clips before a test first calls MusicManager.Instance, which creates the channels
 * and collects the clips. Tests then call the manager and read the channel by name, stepping the
 * host where a delay or fade needs time. xUnit builds the class anew for each test, so world and
 * channels aren't shared.
 */
using Engine;
using Game.App;

namespace Game.Tests.App;

public sealed class MusicManagerTests : IDisposable
{
    private readonly TestWorld _g = TestWorld.New().WithDataFolder().WithCalendar().Start();
    private readonly SilentGameAudio _audio = new();

    public MusicManagerTests()
    {
        GameAudio.Bind(_g.World, _audio);
        foreach (var name in new[] { "click", "Perfect", "qel_bgm1", "qel_bgm2", "Fail" })
            _g.World.Resources.Register(new AudioClipAsset("Music/" + name, "/nonexistent/" + name + ".wav"));
    }

    public void Dispose() => _g.Dispose();

    /// <summary>
    /// Works only after MusicManager.Instance has been called, since Single throws while no channel
    /// of that name exists.
    /// </summary>
    private SilentAudioChannel Channel(string name) => _audio.Channels.Single(c => c.Name == name);

    [Fact]
    public void Creates_its_persistent_object_with_four_sources_and_every_clip()
    {
        var m = MusicManager.Instance();
        Assert.Same(m, MusicManager.Music);
        Assert.Equal(["MusicClip_BGM", "MusicClip_SceneBGM", "ShotClip_Normal", "ShotClip_Fade"], _audio.Channels.Select(c => c.Name));
        Assert.Equal(5, m.AllMusic.Count);
        // Loading another scene clears ordinary objects, so finding the manager's object
        // afterwards shows that it persists.
        _g.World.Scenes.Register("Other", _ => { });
        _g.World.Scenes.Load("Other");
        Assert.NotNull(_g.World.Find("MusicControll"));
    }

    [Fact]
    public void PlayBGM_with_the_music_already_playing_does_not_restart_it_and_another_name_switches_at_once()
    {
        var m = MusicManager.Instance();
        m.PlayBGM("qel_bgm2", 0.8f);
        var bgm = Channel("MusicClip_BGM");
        Assert.True(bgm.IsPlaying);
        Assert.True(bgm.Loop);
        // The second request for the same clip is ignored as a whole: the start count stays 1, and
        // the volume stays 0.8 instead of going to 0.5.
        m.PlayBGM("qel_bgm2", 0.5f);
        Assert.Equal((1, 0.8f), (bgm.Starts, bgm.Volume));

        m.PlayBGM("qel_bgm1", 1f);
        Assert.Equal(("qel_bgm1", 2), (bgm.Clip!.Name, bgm.Starts));
    }

    [Fact]
    public void With_music_off_at_launch_the_music_is_assigned_silently_and_starts_when_switched_on()
    {
        // The preference is set before the manager is created, because this test is about the
        // state found at launch.
        _g.Prefs.MusicSet = 0;
        var m = MusicManager.Instance();
        m.PlayBGM("qel_bgm2", 1f);
        var bgm = Channel("MusicClip_BGM");
        Assert.Equal(("qel_bgm2", false), (bgm.Clip?.Name, bgm.IsPlaying));

        _g.Prefs.MusicSet = 1;
        m.MusicStateOfBGM(_g.Prefs.MusicSet == 1, true);
        Assert.True(bgm.IsPlaying);
    }

    [Fact]
    public void With_sound_off_effects_are_silent_and_the_scene_loop_waits_until_sound_is_on()
    {
        _g.Prefs.SoundSet = 0;
        _g.Prefs.MusicSet = 1;
        var m = MusicManager.Instance();
        m.PlaySceneBGM("qel_bgm1", 1f);
        m.PlayShotMusic("click", 1f);
        var scene = Channel("MusicClip_SceneBGM");
        Assert.False(scene.IsPlaying);
        Assert.Empty(Channel("ShotClip_Normal").Shots);

        // The click requested while sound was off is dropped, not queued, so only the later shot
        // appears. The scene loop does start, as its clip was already assigned.
        m.SoundState(true);
        m.MusicStateOfSceneBGM(true, true);
        m.PlayShotMusic("Perfect", 2f);
        Assert.True(scene.IsPlaying);
        Assert.Equal([("Perfect", 2f)], Channel("ShotClip_Normal").Shots);
    }

    [Fact]
    public void Pause_resume_and_stop_of_the_background_music()
    {
        var m = MusicManager.Instance();
        m.PlayBGM("qel_bgm1", 1f);
        var bgm = Channel("MusicClip_BGM");
        m.PauseBGM();
        Assert.True(bgm.IsPaused);
        // Without a name, PlayBGM resumes the paused clip. The start count stays 1, which tells a
        // resume from a restart.
        m.PlayBGM();
        Assert.Equal((true, 1), (bgm.IsPlaying, bgm.Starts));
        m.StopBGM();
        Assert.False(bgm.IsPlaying);
    }

    [Fact]
    public void A_missing_clip_name_is_logged_and_plays_nothing()
    {
        var m = MusicManager.Instance();
        m.PlayBGM("qel_bgm9", 1f);
        Assert.Null(Channel("MusicClip_BGM").Clip);
        Assert.True(_g.Log.Contains("Music clip not found: Music/qel_bgm9"));
    }

    [Fact]
    public void A_delayed_effect_waits_real_time_even_when_the_game_is_paused()
    {
        var m = MusicManager.Instance();
        // Game time stands still at scale 0, so only real time can bring the effect. It is absent
        // after 0.4 seconds and has played by 0.6, either side of the 0.5 second delay.
        _g.World.Time.TimeScale = 0;
        m.PlayShotMusicDelay("click", 0.5f, 0.3f);
        var shots = Channel("ShotClip_Normal");
        _g.Host.StepSeconds(0.4);
        Assert.Empty(shots.Shots);
        _g.Host.StepSeconds(0.2);
        Assert.Equal(("click", 0.3f), (shots.Shots.Single().Clip, shots.Volume));
    }

    [Fact]
    public void A_fade_lowers_the_volume_to_zero_then_stops_and_a_new_fade_finishes_the_running_one()
    {
        var m = MusicManager.Instance();
        m.PlayShotMusicFade("Fail", 0.1f, 1f, 0.8f);
        var fade = Channel("ShotClip_Fade");
        _g.Host.StepSeconds(0.15);
        Assert.Equal("Fail", fade.Shots.Single().Clip);
        _g.Host.StepSeconds(0.5);
        // The sound starts after 0.1 seconds and fades from 0.8 over one second. At 0.65 seconds
        // about 0.55 of the fade has passed, which leaves roughly 0.36 if it falls evenly; the
        // wide range allows for frame steps.
        Assert.InRange(fade.Volume, 0.2f, 0.6f);

        var first = m.MusicFadeTween!;
        // The old tween is kept in a variable because the manager replaces its own reference. It
        // has to stop, or two fades would drive the volume of one channel.
        m.PlayShotMusicFade("click", 0f, 0.5f, 1f);
        Assert.False(first.IsRunning);
        Assert.NotSame(first, m.MusicFadeTween);

        _g.Host.StepSeconds(0.6);
        Assert.Null(m.MusicFadeTween);
        Assert.Equal(0f, fade.Volume);
        Assert.False(fade.IsPlaying);
    }
}

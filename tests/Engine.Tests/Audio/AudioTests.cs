/*
 * Checks the engine's audio without a sound device: clip lengths and peaks read from files, a
 * source's clock and states, one-shots, and how volumes multiply on the way to a voice. Many tests
 * start from NewWorld, which writes three silent WAV files and points a world at their folder;
 * they load clips by path through the world's AudioSystem and move time on by stepping the
 * headless host. Tests of exact gains put a RecordingAudio in as the backend before anything
 * plays, then read the volumes of the voices it collected. The folder and the log belong to one
 * test instance, and Dispose deletes the folder.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests.Audio;

/// <summary>Small sound files written by the tests themselves.</summary>
internal static class SoundFiles
{
    /// <summary>A mono 16-bit WAV of a 440 Hz tone at <paramref name="peak"/> of full scale (0: silence) lasting <paramref name="seconds"/>.</summary>
    public static string Wav(string folder, string name, double seconds, int rate = 8000, double peak = 0)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        // The cast drops any part of a sample: 0.25 s at 8000 Hz gives 2000 samples, so 4000 bytes
        // of data.
        int samples = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size does not count its own first 8 bytes: the 44-byte header less 8 is 36,
        // plus two bytes for each sample.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The casts to short matter: format (1, PCM), channel count, bytes per frame and bits per
        // sample are 2-byte fields, and writing them as int would shift all that follows.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        // The quarter-turn phase starts the tone at its crest, so sample 0 holds the full peak
        // (0.5 gives 16384) and the measured peak does not depend on where the samples fall on the
        // wave.
        for (int i = 0; i < samples; i++)
            w.Write((short)Math.Round(peak * 32767 * Math.Sin(2 * Math.PI * 440 * i / rate + Math.PI / 2)));
        // The writer is disposed as the method returns, so the file is complete and closed before
        // the caller opens it.
        return path;
    }
}

public class AudioTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the unique name keeps cases from sharing
    /// files, and the log below counts the errors of one case alone.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"audio-test-{Guid.NewGuid():N}");
    private readonly CaptureLogSink _log = new();

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, hence the check.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Writes clips of 0.25, 1 and 2 seconds and returns a world reading from them with a host to
    /// step it. The step times in the tests are chosen against these lengths, so changing one
    /// changes what they should expect.
    /// </summary>
    private (World World, HeadlessHost Host) NewWorld()
    {
        SoundFiles.Wav(Path.Combine(_dir, "Sounds"), "click.wav", 0.25);
        SoundFiles.Wav(Path.Combine(_dir, "Sounds"), "engine.wav", 1.0);
        SoundFiles.Wav(Path.Combine(_dir, "Music"), "bgm.wav", 2.0);
        var world = new World(new WorldOptions { ResourceFolder = _dir, Log = new Logger(_log) });
        return (world, new HeadlessHost(world));
    }

    [Fact]
    public void Clip_lengths_come_from_wav_and_ogg_headers()
    {
        var wav = AudioClip.FromFile(SoundFiles.Wav(_dir, "a.wav", 0.75, 22050), new Logger());
        Assert.NotNull(wav);
        Assert.Equal(0.75, wav.Length, 3);
        Assert.Equal(22050, wav.SampleRate);

        var ogg = Path.Combine(_dir, "tone.ogg");
        // Needs an ffmpeg with libvorbis on the path; when the program is not found, Process.Start
        // throws and the test fails instead of being skipped.
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=1.5", "-c:a", "libvorbis", ogg })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // The exit code can be read only after the process has ended, and only then is the ogg
            // file whole.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        var clip = AudioClip.FromFile(ogg, new Logger());
        Assert.NotNull(clip);
        Assert.Equal(1.5, clip.Length, 2);
        Assert.Equal(44100, clip.SampleRate);
    }

    /// <summary>
    /// The failures differ: plain text lacks the RIFF mark, while the second content has a valid
    /// RIFF/WAVE start with no chunks after it. Each must come back as null with a single logged
    /// error, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("not a sound file at all")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    [InlineData("")]
    public void Unreadable_files_give_no_clip_and_one_error(string content)
    {
        var path = Path.Combine(_dir, "bad.wav");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(path, content);
        Assert.Null(AudioClip.FromFile(path, new Logger(_log)));
        Assert.Equal(1, _log.ErrorCount);
    }

    [Fact]
    public void Clips_load_by_resource_path_once_and_missing_ones_are_null()
    {
        var (world, _) = NewWorld();
        var audio = AudioSystem.Of(world);
        var bgm = audio.Load("Music/bgm");
        Assert.NotNull(bgm);
        Assert.Equal(2.0, bgm.Length, 3);
        // Same asks for the very same object, so a second load has to return the clip kept from
        // the first one.
        Assert.Same(bgm, audio.Load("Music/bgm"));
        Assert.Null(audio.Load("Music/none"));
        Assert.True(_log.Contains("Music/none"));
    }

    [Fact]
    public void A_source_keeps_time_ends_loops_pauses_and_stops_without_a_device()
    {
        var (world, host) = NewWorld();
        var source = world.CreateObject("Car").AddComponent<AudioSource>();
        source.Clip = AudioSystem.Of(world).Load("Sounds/engine");
        source.Play();
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.5);
        Assert.Equal(0.5, source.Time, 1);
        // 0.5 + 0.6 = 1.1 s, past the end of the 1 s clip, so the source stops by itself while it
        // does not loop.
        host.StepSeconds(0.6);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 2.5 s through a 1 s clip wraps twice and leaves the time near 0.5.
        host.StepSeconds(2.5);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.4, 0.6);

        source.Pause();
        double at = source.Time;
        host.StepSeconds(1);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Compared exactly, with no rounding: a paused clock must not move at all. Stop differs
        // from Pause in that it also puts the time back to 0.
        Assert.Equal(at, source.Time);
        source.UnPause();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void Pausing_the_app_pauses_playing_sources_and_resuming_continues_them()
    {
        var (world, host) = NewWorld();
        var audio = AudioSystem.Of(world);
        var go = world.CreateObject("Music");
        var playing = go.AddComponent<AudioSource>();
        playing.Clip = audio.Load("Music/bgm");
        var paused = go.AddComponent<AudioSource>();
        paused.Clip = audio.Load("Music/bgm");
        playing.Play();
        paused.Play();
        // Paused by hand before the app is, so resuming the app must leave this one paused; only
        // sources that the app's pause interrupted go on.
        paused.Pause();
        host.StepSeconds(0.5);
        world.SetPaused(true);
        Assert.False(playing.IsPlaying);
        host.StepSeconds(0.5);
        world.SetPaused(false);
        Assert.True(playing.IsPlaying);
        // Still 0.5 and not 1.0: the half second stepped while the world was paused does not
        // count.
        Assert.Equal(0.5, playing.Time, 1);
        Assert.False(paused.IsPlaying);
    }

    [Fact]
    public void Four_sources_on_one_object_play_independently()
    {
        var (world, host) = NewWorld();
        var audio = AudioSystem.Of(world);
        var go = world.CreateObject("Player");
        var sources = Enumerable.Range(0, 4).Select(_ => go.AddComponent<AudioSource>()).ToArray();
        sources[0].Clip = audio.Load("Music/bgm");
        sources[0].Loop = true;
        sources[1].Clip = audio.Load("Sounds/engine");
        sources[2].Clip = audio.Load("Sounds/click");
        sources[3].Clip = audio.Load("Sounds/engine");
        foreach (var s in sources) s.Play();
        sources[3].Stop();
        host.StepSeconds(0.5);
        // After 0.5 s the 2 s and 1 s clips still sound, the 0.25 s click has run out, and the
        // last source was stopped before the step.
        Assert.Equal([true, true, false, false], sources.Select(s => s.IsPlaying));
        Assert.Equal(0.5, sources[0].Time, 1);
        Assert.Equal(0.5, sources[1].Time, 1);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        var (world, host) = NewWorld();
        var audio = AudioSystem.Of(world);
        var source = world.CreateObject("Ui").AddComponent<AudioSource>();
        source.Clip = audio.Load("Music/bgm");
        source.Play();
        var click = audio.Load("Sounds/click");
        source.PlayOneShot(click, 0.5f);
        // One frame sets the first click apart from the next two; it is shorter than the 0.25 s
        // clip, so all three overlap.
        host.Step();
        source.PlayOneShot(click);
        source.PlayOneShot(click);
        Assert.Equal(3, source.OneShotsPlaying);
        Assert.True(source.IsPlaying);
        host.StepSeconds(0.3);
        Assert.Equal(0, source.OneShotsPlaying);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Disabled_or_inactive_sources_are_silent()
    {
        var (world, host) = NewWorld();
        var go = world.CreateObject("Fx");
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioSystem.Of(world).Load("Sounds/engine");
        source.Enabled = false;
        // Both calls are ignored while the source is disabled, and they are not kept for later.
        source.Play();
        source.PlayOneShot(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotsPlaying);
        source.Enabled = true;
        source.Play();
        go.SetActive(false);
        // No frame runs between the deactivation and this check, so the change must show at once.
        Assert.False(source.IsPlaying);
        host.Step();
    }

    [Fact]
    public void Volume_is_the_sources_times_the_master_and_the_one_shot_scale()
    {
        var (world, _) = NewWorld();
        var backend = new SilentAudioBackend();
        var audio = AudioSystem.Of(world);
        // The backend has to be in place before Play, because voices are recorded as they are
        // created: index 0 is the main clip, index 1 the one-shot.
        audio.Backend = new RecordingAudio(backend, out var voices);
        audio.MasterVolume = 0.5f;
        var source = world.CreateObject("S").AddComponent<AudioSource>();
        source.Clip = audio.Load("Sounds/engine");
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(audio.Load("Sounds/click"), 0.5f);
        // 0.8 source × 0.5 master = 0.4; the one-shot's scale of 0.5 halves that to 0.2.
        Assert.Equal(0.4f, voices[0].Volume, 3);
        Assert.Equal(0.2f, voices[1].Volume, 3);
        source.Mute = true;
        // Runs the audio system by hand, without a host, to carry the mute to the voice already
        // playing.
        AudioSystem.Of(world).Run(world);
        Assert.Equal(0f, voices[0].Volume);
    }

    [Fact]
    public void A_bus_volume_scales_its_sources_from_the_next_frame_and_its_level_is_the_mixers_figure()
    {
        var (world, host) = NewWorld();
        var audio = AudioSystem.Of(world);
        audio.Backend = new RecordingAudio(new SilentAudioBackend(), out var voices);
        var music = audio.Bus("music");
        var loop = world.CreateObject("Music").AddComponent<AudioSource>();
        loop.Bus = music;
        loop.Clip = audio.Load("Sounds/engine");
        loop.Loop = true;
        loop.Volume = 0.8f;
        loop.Play();
        var other = world.CreateObject("Other").AddComponent<AudioSource>();
        other.Bus = audio.Bus("sound");
        other.Clip = audio.Load("Sounds/click");
        host.Step();
        // The clip's samples are all zero, so a level of 0.8 can only come from the volumes, not
        // from the sound itself.
        Assert.Equal(0.8f, music.Level, 3);
        Assert.Equal(0f, audio.Bus("sound").Level); // nothing sounds on it

        music.Volume = 0.25f;
        // The new bus volume reaches the voice during this step: 0.8 × 0.25 = 0.2.
        host.Step();
        Assert.Equal(0.2f, voices[0].Volume, 3);
        Assert.Equal(0.2f, music.Level, 3);
        music.Volume = 0f;
        host.Step();
        Assert.Equal(0f, music.Level);
        // NaN would spread through each product it enters; the bus reads back 1 instead.
        music.Volume = float.NaN;
        Assert.Equal(1f, music.Volume);
        Assert.Same(music, audio.Bus("music"));
    }

    /// <summary>One-shot gains: (clip peak, source volume, scale, gain played).</summary>
    [Theory]
    [InlineData(0.5, 1f, 2f, 2f)]      // half-scale clip: "twice as loud" fits
    [InlineData(0.8, 1f, 2f, 1.25f)]   // only as far as its peaks reach full scale
    [InlineData(1.0, 1f, 2f, 1f)]      // a full-scale clip cannot be amplified without clipping
    [InlineData(0.25, 1f, 3f, 2f)]     // the scale stops at 2
    [InlineData(0.5, 0.5f, 2f, 1f)]    // a quieter source leaves room: half of twice
    [InlineData(1.0, 0.8f, 0.5f, 0.4f)]
    [InlineData(0.5, 1f, -1f, 0f)]
    [InlineData(0.0, 1f, 2f, 2f)]      // silence has room for any gain
    public void One_shots_play_above_full_volume_only_as_far_as_the_clips_peaks_allow(double peak, float volume, float scale, float gain)
    {
        // The rows fit one rule: source volume × scale held to 0..2, but no more than 1 / peak.
        // For peak 0.8 that is min(1 × 2, 1.25) = 1.25; for peak 0.25 and scale 3 it is min(1 × 2,
        // 4) = 2. A peak of 0 sets no limit.
        var (world, _) = NewWorld();
        SoundFiles.Wav(Path.Combine(_dir, "Sounds"), "tone.wav", 0.1, peak: peak);
        var audio = AudioSystem.Of(world);
        audio.Backend = new RecordingAudio(new SilentAudioBackend(), out var voices);
        var clip = audio.Load("Sounds/tone")!;
        Assert.Equal((float)peak, clip.Peak, 3);
        var source = world.CreateObject("S").AddComponent<AudioSource>();
        source.Volume = volume;
        source.PlayOneShot(clip, scale);
        Assert.Equal(gain, voices[0].Volume, 3);
    }

    /// <summary>
    /// Wraps the silent backend and notes each voice it creates, so a test can read the volume the
    /// audio system gave it. Ended voices are not removed, which keeps the indices in creation
    /// order.
    /// </summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        private readonly SilentAudioBackend _inner;
        private readonly List<IAudioVoice> _voices = new();

        public RecordingAudio(SilentAudioBackend inner, out List<IAudioVoice> voices)
        {
            _inner = inner;
            // Hands out the live list, not a copy, so the caller also sees voices created later.
            voices = _voices;
        }

        public bool IsSilent => true;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var v = _inner.CreateVoice(clip);
            _voices.Add(v);
            return v;
        }

        public void Update(float dt) => _inner.Update(dt);
        public void Dispose() => _inner.Dispose();
    }
}

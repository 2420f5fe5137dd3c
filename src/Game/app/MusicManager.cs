using Engine;

namespace Game.App;

/// <summary>
/// Background music and one-shot effects by clip name (clips of the resource folder "Music"), and
/// the sound and music settings applied to its sources. Made on first use; its object
/// "MusicControll" survives scene changes. Main thread only.
/// </summary>
public sealed class MusicManager
{
    public const string MusicFolder = "Music";

    public static MusicManager Instance() => GameRoot.Singleton<MusicManager>();

    /// <summary>The process-wide instance (same as <see cref="Instance"/>).</summary>
    public static MusicManager Music => Instance();

    public MusicManager()
    {
        var world = GameRoot.World;
        _log = world.Log;
        MusicControll = world.CreateObject("MusicControll");
        MusicControll.MarkPersistent();
        _runner = MusicControll.AddComponent<MusicRoutines>();
        var audio = GameAudio.Of(world);
        _audio = audio;
        // The background music is the music bus; the scene loop follows the sound setting, so it is a sound.
        MusicClip_BGM = audio.CreateChannel(MusicControll, nameof(MusicClip_BGM), MusicBus);
        MusicClip_SceneBGM = audio.CreateChannel(MusicControll, nameof(MusicClip_SceneBGM), SoundBus);
        ShotClip_Normal = audio.CreateChannel(MusicControll, nameof(ShotClip_Normal), SoundBus);
        ShotClip_Fade = audio.CreateChannel(MusicControll, nameof(ShotClip_Fade), SoundBus);
        foreach (var clip in world.Resources.LoadAll<AudioClipAsset>(MusicFolder)) AllMusic[clip.Name] = clip;

        var prefs = PlayerPrefsManager.Instance();
        SoundState(prefs.SoundSet == 1);
        // The scene loop is a sound, so it follows the sound setting, not the music one.
        MusicStateOfSceneBGM(prefs.SoundSet == 1, true);
        MusicStateOfBGM(prefs.MusicSet == 1, true);
        var settings = DesktopSettings.Of(world);
        SetVolumes(settings.MusicVolume, settings.SoundVolume);
        settings.Changed += () => SetVolumes(settings.MusicVolume, settings.SoundVolume);
    }

    /// <summary>Mixer bus of the background music.</summary>
    public const string MusicBus = "music";

    /// <summary>Mixer bus of the effects and the scene loop.</summary>
    public const string SoundBus = "sound";

    private readonly IGameAudio _audio;

    /// <summary>The player's music and sound volumes, 0 to 100 each; the on/off switches still silence them.</summary>
    public void SetVolumes(int music, int sound)
    {
        _audio.SetBusVolume(MusicBus, Math.Clamp(music, 0, 100) / 100f);
        _audio.SetBusVolume(SoundBus, Math.Clamp(sound, 0, 100) / 100f);
    }

    private readonly Logger _log;
    private readonly MusicRoutines _runner;

    public GameObject MusicControll { get; }
    public IAudioChannel MusicClip_BGM { get; }
    public IAudioChannel MusicClip_SceneBGM { get; }
    public IAudioChannel ShotClip_Normal { get; }
    public IAudioChannel ShotClip_Fade { get; }
    public Dictionary<string, AudioClipAsset> AllMusic { get; } = new(StringComparer.Ordinal);

    /// <summary>The running fade of <see cref="PlayShotMusicFade"/>, or null.</summary>
    public MusicFade? MusicFadeTween { get; private set; }

    /// <summary>One-shot effect; overlapping calls overlap.</summary>
    public void PlayShotMusic(string ShotName, float volumn = 1f)
    {
        if (!ShotClip_Normal.Enabled || Clip(ShotName) is not { } clip) return;
        ShotClip_Normal.PlayOneShot(clip, volumn);
    }

    /// <summary>Readies <paramref name="voices"/> plays of the effect <paramref name="ShotName"/> at once (a run does this before it starts).</summary>
    public void PrepareShotMusic(string ShotName, int voices = 1)
    {
        if (Clip(ShotName) is { } clip) ShotClip_Normal.PrepareOneShot(clip, voices);
    }

    /// <summary>Loops <paramref name="MusicName"/> as background music; the same music already playing goes on undisturbed.</summary>
    public void PlayBGM(string MusicName, float volumn = 1f) => PlayLoop(MusicClip_BGM, MusicName, volumn);

    public void PlaySceneBGM(string MusicName, float volumn = 1f) => PlayLoop(MusicClip_SceneBGM, MusicName, volumn);

    private void PlayLoop(IAudioChannel source, string name, float volume)
    {
        if (source.Clip?.Name == name && source.IsPlaying) return;
        if (Clip(name) is not { } clip) return;
        source.Loop = true;
        source.Volume = volume;
        source.Clip = clip;
        // A disabled source keeps the clip and starts it when switched on.
        if (source.Enabled) source.Play();
    }

    /// <summary>After <paramref name="delayTime"/> s of real time, plays the effect once and sets the effect volume.</summary>
    public void PlayShotMusicDelay(string ShotName, float delayTime, float volumn = 1f)
    {
        if (!ShotClip_Normal.Enabled) return;
        _runner.StartRoutine(DelayedShot(ShotName, delayTime, volumn));
    }

    private IEnumerator<object?> DelayedShot(string name, float delay, float volume)
    {
        yield return Wait.RealSeconds(delay);
        if (Clip(name) is not { } clip) yield break;
        ShotClip_Normal.PlayOneShot(clip, 1f);
        ShotClip_Normal.Volume = volume;
    }

    /// <summary>
    /// After <paramref name="delayTime"/> s plays the effect on the fading source, fading its volume
    /// from <paramref name="volumn"/> to 0 over <paramref name="duration"/> s, then stops it. A running
    /// fade is finished at once first.
    /// </summary>
    public void PlayShotMusicFade(string ShotName, float delayTime, float duration, float volumn = 1f)
    {
        if (!ShotClip_Fade.Enabled) return;
        MusicFadeTween?.Complete();
        var fade = new MusicFade(this, ShotName, delayTime, duration, volumn);
        MusicFadeTween = fade;
        fade.Routine = _runner.StartRoutine(fade.Run());
    }

    internal void FadeStarted(MusicFade fade)
    {
        if (Clip(fade.ClipName) is { } clip) ShotClip_Fade.PlayOneShot(clip, 1f);
        ShotClip_Fade.Volume = fade.From;
    }

    internal void FadeCompleted(MusicFade fade)
    {
        ShotClip_Fade.Stop();
        if (MusicFadeTween == fade) MusicFadeTween = null;
    }

    public void SoundState(bool Open)
    {
        ShotClip_Normal.Enabled = Open;
        ShotClip_Fade.Enabled = Open;
    }

    public void MusicStateOfBGM(bool Open, bool andPlay) => ApplyState(MusicClip_BGM, Open, andPlay);

    public void MusicStateOfSceneBGM(bool Open, bool andPlay) => ApplyState(MusicClip_SceneBGM, Open, andPlay);

    private static void ApplyState(IAudioChannel source, bool open, bool andPlay)
    {
        source.Enabled = open;
        if (open && andPlay) source.Play();
        if (!andPlay) source.Pause();
    }

    public void PauseBGM() => MusicClip_BGM.Pause();

    /// <summary>Resumes the background music.</summary>
    public void PlayBGM()
    {
        if (MusicClip_BGM.Enabled) MusicClip_BGM.Play();
    }

    public void StopBGM()
    {
        if (MusicClip_BGM.Enabled) MusicClip_BGM.Stop();
    }

    private AudioClipAsset? Clip(string name)
    {
        if (AllMusic.TryGetValue(name, out var clip)) return clip;
        // A wrong name is the caller's fault, but one of them comes from remote configuration: stay silent rather than fail.
        _log.Error($"Music clip not found: {MusicFolder}/{name}");
        return null;
    }

    /// <summary>Runs the manager's delayed effects and fades on its own object.</summary>
    private sealed class MusicRoutines : Component;
}

/// <summary>A fade of the fading effect source: waits, starts the effect, lowers the volume, then stops.</summary>
public sealed class MusicFade
{
    private readonly MusicManager _owner;
    private bool _done;

    internal MusicFade(MusicManager owner, string clipName, float delay, float duration, float from)
    {
        _owner = owner;
        ClipName = clipName;
        Delay = delay;
        Duration = duration;
        From = from;
    }

    public string ClipName { get; }
    public float Delay { get; }
    public float Duration { get; }
    public float From { get; }
    internal Routine? Routine { get; set; }

    public bool IsRunning => !_done;

    internal IEnumerator<object?> Run()
    {
        if (Delay > 0) yield return Wait.Seconds(Delay);
        _owner.FadeStarted(this);
        float t = 0;
        while (t < Duration)
        {
            yield return null;
            t += _owner.MusicControll.World.Time.DeltaTime;
            _owner.ShotClip_Fade.Volume = From * (1 - Math.Clamp(t / Duration, 0f, 1f));
        }
        Finish();
    }

    /// <summary>Jumps to the end: volume 0, then the completion step (stop and clear).</summary>
    public void Complete()
    {
        if (_done) return;
        Routine?.Stop();
        _owner.ShotClip_Fade.Volume = 0f;
        Finish();
    }

    private void Finish()
    {
        if (_done) return;
        _done = true;
        _owner.FadeCompleted(this);
    }
}

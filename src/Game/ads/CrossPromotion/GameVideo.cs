using Engine;
using Game.App;

namespace Game.Ads.CrossPromotion;

/// <summary>
/// Plays a promotion video a set number of passes: <see cref="LoopTimes"/> + 1 passes, or until
/// stopped when it is negative. Wraps the engine's video player on the same object; each of the
/// six callbacks is one-shot (cleared before it is called). Main thread only.
/// </summary>
public sealed class GameVideo : Component
{
    private VideoPlayer? _player;

    public VideoPlayer Player => _player ??= GameObject.GetComponent<VideoPlayer>() ?? GameObject.AddComponent<VideoPlayer>();

    public VideoState VideoState { get; private set; } = VideoState.None;
    public float VideoProgress { get; private set; }
    public string Url { get; private set; } = "";
    public int LoopTimes { get; private set; }
    public int LoopedTimes { get; private set; }
    public bool IsVideoLoop => Player.IsLooping;

    /// <summary>The frame on show (null until the file is prepared).</summary>
    public Picture? VideoClip => Player.Picture;

    public Action? OnVideoStart { get; set; }
    public Action? OnVideoPaused { get; set; }
    public Action? OnVideoRePlay { get; set; }
    public Action? OnVideoStoped { get; set; }
    public Action? OnVideoCompleted { get; set; }
    public Action? OnVideoInTheEnd { get; set; }

    protected override void OnCreate()
    {
        VideoState = VideoState.None;
        Player.LoopPointReached += OnPassEnded;
    }

    /// <summary>Plays <paramref name="url"/> (a local path); the same URL while it is starting is left alone, otherwise it rewinds.</summary>
    public void PlayVideo(string url, int loopTimes)
    {
        if (string.IsNullOrEmpty(url)) return;
        var p = Player;
        p.IsLooping = true;
        p.Enabled = true;
        LoopTimes = loopTimes;
        LoopedTimes = 0;
        if (Url.Length > 0 && url == Url)
        {
            if (VideoState == VideoState.StartPlay) return;
            p.Stop(); // rewinds to the first frame
        }
        else
        {
            Url = url;
            p.Url = url;
        }
        VideoState = VideoState.StartPlay;
        p.Play();
    }

    /// <summary>Loads the video through the media cache, then plays the local file.</summary>
    public void PlayVideo(string url, string vId, int loopTimes) =>
        GameContext.Of(World).Get<AdsResourcesMgr>()?.LoadVideo(url, vId, path => PlayVideo(path, loopTimes));

    protected override void OnFrame()
    {
        var p = Player;
        if (VideoState == VideoState.Playing)
        {
            VideoProgress = p.FrameCount > 0 ? (float)p.Frame / p.FrameCount : 0f;
        }
        else if (VideoState == VideoState.StartPlay && p.IsPrepared)
        {
            VideoState = VideoState.Playing;
            Fire(OnVideoStart, () => OnVideoStart = null);
        }
    }

    private void OnPassEnded(VideoPlayer p)
    {
        LoopedTimes++;
        Fire(OnVideoInTheEnd, () => OnVideoInTheEnd = null);
        if (LoopTimes < 0 || LoopedTimes <= LoopTimes) return;
        p.IsLooping = false;
        p.Stop();
        VideoProgress = 0f;
        VideoState = VideoState.Stop;
        Fire(OnVideoCompleted, () => OnVideoCompleted = null);
    }

    public void PauseVideo()
    {
        if (VideoState != VideoState.Playing) return;
        Player.Pause();
        VideoState = VideoState.Pause;
        Fire(OnVideoPaused, () => OnVideoPaused = null);
    }

    public void ReplayVideo(int loopTimes)
    {
        if (VideoState is not (VideoState.Pause or VideoState.Stop)) return;
        LoopTimes = loopTimes;
        Player.IsLooping = true;
        if (LoopTimes >= 0 && LoopedTimes > LoopTimes) return;
        Player.Enabled = true;
        Player.Play();
        VideoState = VideoState.Playing;
        Fire(OnVideoRePlay, () => OnVideoRePlay = null);
    }

    public void StopVideo()
    {
        if (VideoState is VideoState.None or VideoState.Stop) return;
        Player.Stop();
        VideoState = VideoState.Stop;
        Fire(OnVideoStoped, () => OnVideoStoped = null);
    }

    public void ClearCallBack() => OnVideoStart = OnVideoPaused = OnVideoRePlay = OnVideoStoped = OnVideoCompleted = OnVideoInTheEnd = null;

    protected override void OnDisable() => StopVideo();

    private static void Fire(Action? callback, Action clear)
    {
        clear();
        callback?.Invoke();
    }
}

namespace Engine;

/// <summary>
/// Plays an MP4 (or anything ffmpeg reads) from a local path or an http(s) address into a
/// <see cref="Picture"/> that canvas images can show. Preparing reads the size, rate and frame count
/// with ffprobe on a worker; playing decodes with ffmpeg on another and shows frames on game time.
/// Without ffmpeg, or with a broken file, it logs one clear line and never becomes prepared.
/// Events are raised on the main thread during the frame pass. Main thread only.
/// </summary>
public sealed class VideoPlayer : Component
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(20);
    private string _url = "";
    private VideoInfo? _info;
    private VideoDecoder? _decoder;
    private bool _preparing;
    private bool _playWhenPrepared;
    private int _prepareGeneration;
    private double _clock;
    private bool _looping;
    private bool _awaitingFirstFrame;

    /// <summary>Local path or http(s) address. Changing it stops playback and forgets the preparation.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            Stop();
            _url = value;
            _info = null;
            _preparing = false;
            _prepareGeneration++;
        }
    }

    /// <summary>Plays a packaged video resource: sets <see cref="Url"/> to its file.</summary>
    public void SetClip(VideoAsset clip) => Url = clip.FilePath;

    /// <summary>Start again from the first frame at the end of each pass.</summary>
    public bool IsLooping
    {
        get => _looping;
        set
        {
            _looping = value;
            if (_decoder != null) _decoder.Looping = value;
        }
    }

    /// <summary>Starts playing when enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>
    /// True (the default): when decoding falls behind, frames are skipped to keep time. False: each
    /// frame waits (briefly) for the picture it should show, so no frame is ever skipped.
    /// </summary>
    public bool SkipOnDrop { get; set; } = true;

    /// <summary>Playback speed; 1 is normal.</summary>
    public float PlaybackSpeed { get; set; } = 1f;

    public bool IsPrepared => _info != null;
    private PlaybackState _state;

    public bool IsPlaying => _state.IsPlaying;
    public bool IsPaused => _state.IsPaused;

    /// <summary>Index of the frame on show in the current pass (0 before the first).</summary>
    public long Frame { get; private set; }

    /// <summary>Frames in one pass (0 until prepared).</summary>
    public long FrameCount => _info?.FrameCount ?? 0;

    public double FrameRate => _info?.FrameRate ?? 0;
    public int Width => _info?.Width ?? 0;
    public int Height => _info?.Height ?? 0;

    /// <summary>Seconds of one pass.</summary>
    public double Length => _info?.Duration ?? 0;

    /// <summary>Seconds into the current pass.</summary>
    public double Time => _clock;

    /// <summary>Passes completed since the last <see cref="Play"/> from a stop.</summary>
    public int PassesCompleted { get; private set; }

    /// <summary>The frame on show; made when prepared, updated in place (its version bumps).</summary>
    public Picture? Picture { get; private set; }

    /// <summary>The player finished preparing.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>A pass reached its last frame (also when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Preparing or decoding failed; the text is the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Reads the video's size, rate and length in the background; <see cref="IsPrepared"/> turns true when done.</summary>
    public void Prepare()
    {
        if (_info != null || _preparing) return;
        var source = FfmpegTools.CheckSource(_url, out var error);
        var ffprobe = FfmpegTools.Locate("ffprobe");
        if (source == null || ffprobe == null || FfmpegTools.Locate("ffmpeg") == null)
        {
            Fail(source == null ? error : "ffmpeg/ffprobe not found on PATH (install the ffmpeg package)");
            return;
        }
        _preparing = true;
        int generation = _prepareGeneration;
        var main = World.MainThread;
        Task.Run(() =>
        {
            VideoInfo? info;
            string probeError;
            // A probe that throws would leave the player preparing for ever and nobody told.
            try { info = FfmpegTools.Probe(ffprobe, source, ProbeTimeout, out probeError); }
            catch (Exception e)
            {
                info = null;
                probeError = $"ffprobe could not be read: {e.GetType().Name}: {e.Message}";
            }
            main.Post(() => OnProbed(generation, info, probeError));
        });
    }

    private void OnProbed(int generation, VideoInfo? info, string error)
    {
        if (!Exists || generation != _prepareGeneration) return;
        _preparing = false;
        if (info == null)
        {
            _playWhenPrepared = false;
            Fail(error);
            return;
        }
        _info = info;
        if (Picture == null || Picture.Width != info.Width || Picture.Height != info.Height)
            Picture = new Picture(info.Width, info.Height) { Name = $"video:{Path.GetFileName(_url)}" };
        Prepared?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    /// <summary>Plays (preparing first when needed); continues after a pause; restarts after a stop or the end.</summary>
    public void Play()
    {
        if (_info == null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPlaying) return;
        if (IsPaused && _decoder != null)
        {
            _state.Resume();
            return;
        }
        StartDecoder(0);
        _state.Play();
    }

    public void Pause() => _state.Pause();

    /// <summary>Stops and rewinds to the first frame; the preparation is kept.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        StopDecoder();
        _state.Stop();
        _clock = 0;
        Frame = 0;
        PassesCompleted = 0;
    }

    /// <summary>Moves to <paramref name="seconds"/> into the pass (0 rewinds), keeping play or pause.</summary>
    public void Seek(double seconds)
    {
        if (_info == null) return;
        seconds = Math.Clamp(seconds, 0, Math.Max(0, _info.Duration));
        _clock = seconds;
        Frame = (long)(seconds * _info.FrameRate);
        if (_state.IsStarted) StartDecoder(Frame);
    }

    private void StartDecoder(long startFrame)
    {
        StopDecoder();
        var ffmpeg = FfmpegTools.Locate("ffmpeg");
        var source = FfmpegTools.CheckSource(_url, out var error);
        if (ffmpeg == null || source == null || _info == null)
        {
            Fail(source == null ? error : "ffmpeg not found on PATH (install the ffmpeg package)");
            return;
        }
        _decoder = new VideoDecoder(ffmpeg, source, _info, startFrame, _looping);
        VideoDecoders.Of(World).Track(_decoder);
        _awaitingFirstFrame = true;
        _clock = startFrame / _info.FrameRate;
        Frame = startFrame;
    }

    private void StopDecoder()
    {
        if (_decoder == null) return;
        VideoDecoders.Of(World).Forget(_decoder);
        _decoder.Dispose();
        _decoder = null;
    }

    protected override void OnFrame()
    {
        if (!IsPlaying || _decoder == null || _info == null) return;
        // The clock starts with the first picture, so ffmpeg's start-up does not skip the opening frames.
        if (!_awaitingFirstFrame) _clock += World.Time.DeltaTime * PlaybackSpeed;
        long target = (long)Math.Floor(_clock * _info.FrameRate + 1e-6);
        byte[]? shown = null;
        long shownIndex = -1;
        var deadline = DateTime.UtcNow.AddMilliseconds(250);
        while (true)
        {
            if (_decoder.TryPeek(out var f))
            {
                if (f.EndOfPass)
                {
                    // Show the pass's last picture before reporting its end.
                    _decoder.TryTake(out _);
                    Present(ref shown, shownIndex);
                    EndPass(f.Index);
                    if (!IsPlaying || _decoder == null) return;
                    target = (long)Math.Floor(_clock * _info.FrameRate + 1e-6);
                    continue;
                }
                if (f.Index <= target)
                {
                    _decoder.TryTake(out _);
                    if (shown != null) _decoder.Recycle(shown);
                    shown = f.Pixels;
                    shownIndex = f.Index;
                    if (f.Index >= target) break;
                    continue;
                }
                break;
            }
            if (_decoder.Error is { } err)
            {
                Present(ref shown, shownIndex);
                var failed = err;
                Stop();
                Fail(failed);
                return;
            }
            if (_decoder.Finished || SkipOnDrop || shownIndex >= target || DateTime.UtcNow > deadline) break;
            _decoder.WaitForMore(TimeSpan.FromMilliseconds(20));
        }
        Present(ref shown, shownIndex);
    }

    private void Present(ref byte[]? pixels, long index)
    {
        if (pixels == null) return;
        if (Picture != null && pixels.Length == Picture.Pixels.Length)
        {
            Buffer.BlockCopy(pixels, 0, Picture.Pixels, 0, pixels.Length);
            Picture.MarkChanged();
        }
        Frame = index;
        _awaitingFirstFrame = false;
        _decoder?.Recycle(pixels);
        pixels = null;
    }

    private void EndPass(long framesInPass)
    {
        PassesCompleted++;
        if (_looping)
        {
            double passLength = framesInPass / _info!.FrameRate;
            _clock = Math.Max(0, _clock - passLength);
        }
        else
        {
            _state.Stop();
            StopDecoder();
        }
        LoopPointReached?.Invoke(this);
    }

    private void Fail(string reason)
    {
        World.Log.Error($"Video '{_url}' cannot play: {reason}");
        ErrorReceived?.Invoke(this, reason);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    protected override void OnCopied(Component original)
    {
        _decoder = null;
        _state.Stop();
        Picture = null;
        _info = null;
        _preparing = false;
        Prepared = null;
        LoopPointReached = null;
        ErrorReceived = null;
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>One decoded picture, or the marker that a pass through the file ended.</summary>
internal readonly record struct DecodedFrame(byte[]? Pixels, int Pass, long Index, bool EndOfPass);

/// <summary>
/// Decodes a video on a worker thread by reading raw RGBA frames from an ffmpeg process. A small
/// fixed set of frame buffers circulates between the worker and the main thread, so decoding never
/// runs far ahead and steady playback allocates nothing. At the end of a pass it queues a marker and,
/// while <see cref="Looping"/> is set, starts the next pass. The owner takes frames on the main
/// thread and gives every buffer back through <see cref="Recycle"/>.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int Buffers = 4;
    private readonly string _ffmpeg;
    private readonly string _source;
    private readonly VideoInfo _info;
    private readonly long _startFrame;
    private readonly BlockingCollection<byte[]> _free = new(Buffers);
    private readonly ConcurrentQueue<DecodedFrame> _ready = new();
    private readonly SemaphoreSlim _readySignal = new(0);
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;
    private readonly object _processLock = new();
    private Process? _process;
    private volatile bool _looping;
    private volatile string? _error;
    private volatile bool _finished;

    public VideoDecoder(string ffmpeg, string source, VideoInfo info, long startFrame, bool looping)
    {
        _ffmpeg = ffmpeg;
        _source = source;
        _info = info;
        _startFrame = Math.Max(0, startFrame);
        _looping = looping;
        for (int i = 0; i < Buffers; i++) _free.Add(new byte[info.Width * info.Height * 4]);
        _thread = new Thread(Run) { IsBackground = true, Name = "video-decode" };
        _thread.Start();
    }

    /// <summary>Read by the worker at the end of each pass. Any thread.</summary>
    public bool Looping
    {
        get => _looping;
        set => _looping = value;
    }

    /// <summary>Set when ffmpeg failed before giving any frame. Any thread.</summary>
    public string? Error => _error;

    /// <summary>True once the worker has stopped (last pass done, error or disposal).</summary>
    public bool Finished => _finished;

    public bool TryPeek(out DecodedFrame frame) => _ready.TryPeek(out frame);

    public bool TryTake(out DecodedFrame frame) => _ready.TryDequeue(out frame);

    /// <summary>Waits up to <paramref name="timeout"/> for another frame to be queued.</summary>
    public bool WaitForMore(TimeSpan timeout) => _readySignal.Wait(timeout);

    public void Recycle(byte[]? pixels)
    {
        if (pixels != null && !_free.IsAddingCompleted) _free.TryAdd(pixels);
    }

    private void Run()
    {
        int pass = 0;
        long start = _startFrame;
        try
        {
            while (!_cancel.IsCancellationRequested)
            {
                long index = RunPass(pass, start);
                if (_cancel.IsCancellationRequested || _error != null) break;
                if (index == start && _info.FrameCount > 0 && start < _info.FrameCount)
                {
                    _error ??= "ffmpeg gave no frames";
                    break;
                }
                Enqueue(new DecodedFrame(null, pass, index, EndOfPass: true));
                if (!_looping) break;
                pass++;
                start = 0;
            }
        }
        catch (OperationCanceledException)
        {
            // Disposed while waiting for a free buffer.
        }
        catch (Exception e) when (_cancel.IsCancellationRequested && e is ObjectDisposedException or InvalidOperationException or IOException)
        {
            // Disposed in the middle of a pass.
        }
        catch (Exception e)
        {
            // On its own thread: an exception here would end the process. The player reports the error.
            _error ??= $"video decoding failed: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            _finished = true;
            _readySignal.Release();
        }
    }

    private long RunPass(int pass, long startFrame)
    {
        var psi = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-nostdin", "-v", "error" }) psi.ArgumentList.Add(a);
        FfmpegTools.AddProtocolLimit(psi);
        if (startFrame > 0)
        {
            psi.ArgumentList.Add("-ss");
            psi.ArgumentList.Add((startFrame / _info.FrameRate).ToString("0.######", System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var a in new[] { "-i", _source, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) psi.ArgumentList.Add(a);

        var errors = new System.Text.StringBuilder();
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _error = $"ffmpeg could not run: {e.Message}";
            return startFrame;
        }
        lock (_processLock) _process = p;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && errors.Length < 2000) lock (errors) errors.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        long index = startFrame;
        try
        {
            var output = p.StandardOutput.BaseStream;
            while (!_cancel.IsCancellationRequested)
            {
                var buffer = _free.Take(_cancel.Token);
                int got = output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                if (got < buffer.Length)
                {
                    _free.TryAdd(buffer);
                    break;
                }
                Enqueue(new DecodedFrame(buffer, pass, index++, EndOfPass: false));
            }
            if (!_cancel.IsCancellationRequested)
            {
                p.WaitForExit();
                if (p.ExitCode != 0 && index == startFrame)
                    lock (errors) _error = $"ffmpeg failed ({p.ExitCode}): {FfmpegTools.FirstLine(errors.ToString())}";
            }
        }
        catch (IOException) when (_cancel.IsCancellationRequested)
        {
            // The pipe closed because we stopped the process.
        }
        finally
        {
            lock (_processLock) _process = null;
            if (!p.HasExited)
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
            }
            p.Dispose();
        }
        return index;
    }

    private void Enqueue(DecodedFrame f)
    {
        _ready.Enqueue(f);
        _readySignal.Release();
    }

    /// <summary>Stops the worker and its ffmpeg process; waits briefly for both.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        lock (_processLock)
        {
            if (_process is { HasExited: false } p)
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
            }
        }
        _thread.Join(TimeSpan.FromSeconds(2));
        _free.CompleteAdding();
        _cancel.Dispose();
    }
}

/// <summary>The world's running decoders, stopped with the world so no ffmpeg outlives it.</summary>
internal sealed class VideoDecoders : IDisposable
{
    private readonly HashSet<VideoDecoder> _running = new();

    public static VideoDecoders Of(World world) => world.Module(static _ => new VideoDecoders());

    public void Track(VideoDecoder d) => _running.Add(d);

    public void Forget(VideoDecoder d) => _running.Remove(d);

    public void Dispose()
    {
        foreach (var d in _running) d.Dispose();
        _running.Clear();
    }
}

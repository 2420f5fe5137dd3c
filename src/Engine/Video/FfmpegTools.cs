/*
 * Finds the video tools on PATH, checks what they are asked to open, and turns ffprobe's JSON
 * answer into a VideoInfo. VideoPlayer calls CheckSource and Locate first, then Probe on a worker
 * thread; Probe runs the process and hands its output to Parse. VideoDecoder builds its own ffmpeg
 * command but shares AddProtocolLimit and FirstLine. Nothing is kept between calls, and expected
 * failures come back as null with a reason in the out parameter.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>What ffprobe says about a video's first picture stream.</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Duration);

/// <summary>
/// Finds the ffmpeg and ffprobe programs and runs them with argument lists (never a shell line), so a
/// file name or address can never become a command. Safe from any thread.
/// </summary>
public static class FfmpegTools
{
    /// <summary>Full path of a program on PATH, or null.</summary>
    public static string? Locate(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // Directories are tried in PATH order and the first hit wins; an unset PATH yields no
        // entries and so null.
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>
    /// A source ffmpeg may open: an existing local file (as a full path, so it can never read as an
    /// option) or an http(s) address. Null with <paramref name="error"/> otherwise.
    /// </summary>
    public static string? CheckSource(string source, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(source))
        {
            error = "no video source";
            return null;
        }
        // Web addresses leave in escaped form, so a space becomes %20.
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.AbsoluteUri;
        if (Uri.TryCreate(source, UriKind.Absolute, out uri) && uri.IsFile) source = uri.LocalPath;
        else if (source.Contains("://", StringComparison.Ordinal))
        {
            error = $"unsupported address '{source}' (only files, http and https)";
            return null;
        }
        var full = Path.GetFullPath(source);
        if (!File.Exists(full))
        {
            error = $"file not found: {full}";
            return null;
        }
        return full;
    }

    /// <summary>Arguments limiting ffmpeg and ffprobe to files and web addresses.</summary>
    internal static void AddProtocolLimit(ProcessStartInfo psi)
    {
        // ffmpeg applies options to the input that follows them, so callers must add these before
        // "-i". The tcp and tls entries are needed because http and https run on top of them.
        psi.ArgumentList.Add("-protocol_whitelist");
        psi.ArgumentList.Add("file,http,https,tcp,tls,crypto");
    }

    /// <summary>Size, rate and frame count of a video; null with <paramref name="error"/> when it cannot be read.</summary>
    public static VideoInfo? Probe(string ffprobe, string source, TimeSpan timeout, out string error)
    {
        var psi = new ProcessStartInfo(ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error" }) psi.ArgumentList.Add(a);
        AddProtocolLimit(psi);
        // Duration is requested for both stream and container because Parse falls back from the
        // first to the second.
        foreach (var a in new[] { "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate,avg_frame_rate,nb_frames,duration:format=duration", "-of", "json", "-i", source })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null)
            {
                error = "ffprobe did not start";
                return null;
            }
            // Both pipes are drained while waiting; a full, unread pipe would block ffprobe until
            // the timeout.
            var errTask = p.StandardError.ReadToEndAsync();
            var outTask = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill();
                error = "ffprobe timed out";
                return null;
            }
            p.WaitForExit();
            // GetResult rethrows a read's own exception unwrapped, so an IOException reaches the
            // filter below.
            string output = outTask.GetAwaiter().GetResult(), err = errTask.GetAwaiter().GetResult();
            if (p.ExitCode != 0)
            {
                error = $"ffprobe failed: {FirstLine(err)}";
                return null;
            }
            return Parse(output, out error);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            error = $"ffprobe could not run: {e.Message}";
            return null;
        }
    }

    internal static VideoInfo? Parse(string json, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
            {
                error = "no picture stream";
                return null;
            }
            var s = streams[0];
            int w = s.TryGetProperty("width", out var we) ? we.GetInt32() : 0;
            int h = s.TryGetProperty("height", out var he) ? he.GetInt32() : 0;
            // An average of "0/0" counts as 0 and makes the nominal rate take over.
            double rate = Rate(s, "avg_frame_rate");
            if (rate <= 0) rate = Rate(s, "r_frame_rate");
            double duration = Number(s, "duration");
            if (duration <= 0 && root.TryGetProperty("format", out var fmt)) duration = Number(fmt, "duration");
            long frames = (long)Number(s, "nb_frames");
            // Without a stored count, it is estimated: 10.01 s at 30000/1001 fps gives 300 frames.
            if (frames <= 0 && duration > 0 && rate > 0) frames = (long)Math.Round(duration * rate);
            // An unknown frame count is accepted as 0; VideoDecoder then does not treat an empty
            // pass as an error.
            if (w <= 0 || h <= 0 || rate <= 0)
            {
                error = $"unusable picture stream ({w}x{h} at {rate} fps)";
                return null;
            }
            // The rate is positive here, so 250 frames at 25 fps give 10 s, and an unknown count
            // gives 0.
            return new VideoInfo(w, h, rate, frames, duration > 0 ? duration : frames / rate);
        }
        catch (JsonException e)
        {
            error = $"unreadable ffprobe answer: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Parses a fraction such as "30000/1001" to about 29.97; a missing, malformed or
    /// zero-denominator value gives 0, meaning unknown.
    /// </summary>
    private static double Rate(JsonElement s, string name)
    {
        if (!s.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String) return 0;
        var parts = e.GetString()!.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0)
            return n / d;
        return 0;
    }

    /// <summary>
    /// Accepts a JSON number or numeric text, read with a decimal point whatever the system locale;
    /// anything else, such as "N/A", gives 0.
    /// </summary>
    private static double Number(JsonElement s, string name)
    {
        if (!s.TryGetProperty(name, out var e)) return 0;
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        return e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    internal static string FirstLine(string s)
    {
        // Trimming first keeps leading blank lines from producing an empty reason.
        s = s.Trim();
        int nl = s.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? s : s[..nl].Trim();
    }
}

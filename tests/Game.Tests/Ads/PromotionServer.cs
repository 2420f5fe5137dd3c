using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.UI;
using SkiaSharp;

namespace Game.Tests.Ads;

/// <summary>
/// A loopback HTTP server for the promotion: a list, pictures drawn here, a short MP4 made with
/// ffmpeg, and 404 for anything else. Records every path asked for. Stopped when disposed.
/// </summary>
public sealed class PromotionServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, (byte[] Body, string Type)> _files = new();

    public PromotionServer()
    {
        // Another process may take the probed free port before the listener binds it: try a few.
        for (int attempt = 1; ; attempt++)
        {
            _listener = new HttpListener();
            Base = $"http://127.0.0.1:{FreePort()}/";
            _listener.Prefixes.Add(Base);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                _listener.Close();
            }
        }
        _ = Serve();
    }

    public string Base { get; }

    /// <summary>Paths asked for, in order (without the query).</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Seconds to wait before answering a path (to order arrivals).</summary>
    public ConcurrentDictionary<string, double> Delays { get; } = new();

    public string Url(string path) => Base + path.TrimStart('/');

    public void Put(string path, byte[] body, string type = "application/octet-stream") => _files["/" + path.TrimStart('/')] = (body, type);

    public void PutText(string path, string text) => Put(path, System.Text.Encoding.UTF8.GetBytes(text), "text/plain");

    /// <summary>A 400 × 400 PNG of one colour.</summary>
    public void PutPicture(string path, Color color, int size = 400)
    {
        var pic = SkiaPictures.Draw(size, size, c => c.Clear(SkiaPictures.ToSk(color)));
        Put(path, PictureDecoder.EncodePng(pic), "image/png");
    }

    public void PutVideo(string path, byte[] mp4) => Put(path, mp4, "video/mp4");

    private readonly ConcurrentDictionary<string, Func<Stream, Task>> _streamed = new();

    /// <summary>
    /// <paramref name="length"/> bytes made while they are sent (so a huge answer costs this process
    /// nothing): a list that opens as JSON and goes on with one long text, in chunks of unknown total.
    /// </summary>
    public void PutHugeList(string path, long length) => _streamed["/" + path.TrimStart('/')] = async output =>
    {
        var start = "{\"Infos\":[{\"GameUrl\":\""u8.ToArray();
        await output.WriteAsync(start);
        var piece = new byte[64 * 1024];
        Array.Fill(piece, (byte)'a');
        for (long sent = start.Length; sent < length; sent += piece.Length)
            await output.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, length - sent)));
    };

    /// <summary>One byte every 100 ms for two minutes: a server that never quite finishes.</summary>
    public void PutTrickle(string path) => _streamed["/" + path.TrimStart('/')] = async output =>
    {
        for (int i = 0; i < 1200; i++)
        {
            await output.WriteAsync("x"u8.ToArray());
            await output.FlushAsync();
            await Task.Delay(100);
        }
    };

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Answer(ctx);
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        Requests.Enqueue(path);
        try
        {
            if (Delays.TryGetValue(path, out var d)) await Task.Delay(TimeSpan.FromSeconds(d));
            if (_streamed.TryGetValue(path, out var stream))
            {
                ctx.Response.StatusCode = 200;
                ctx.Response.SendChunked = true;
                await stream(ctx.Response.OutputStream);
            }
            else if (_files.TryGetValue(path, out var f))
            {
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = f.Type;
                await ctx.Response.OutputStream.WriteAsync(f.Body);
            }
            else
            {
                ctx.Response.StatusCode = 404;
                await ctx.Response.OutputStream.WriteAsync("not here"u8.ToArray());
            }
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    // Close alone: after Stop, Close binds the port once more to drop the prefix, and fails with
    // "Address already in use" when another process has taken the port in between.
    public void Dispose() => _listener.Close();

    /// <summary>A short clip made once per process with ffmpeg: 64 × 36, 10 frames per second, <paramref name="frames"/> frames.</summary>
    public static byte[] Clip(int frames = 5, string color = "orange")
    {
        lock (Clips)
        {
            var key = $"{frames}-{color}";
            if (Clips.TryGetValue(key, out var known)) return known;
            var path = Path.Combine(Path.GetTempPath(), $"promo-clip-{Guid.NewGuid():N}.mp4");
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"color=c={color}:s=64x36:r=10:d={frames / 10.0:0.0}"),
                         "-frames:v", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p", "-c:v", "libx264", path })
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test clip: " + p.StandardError.ReadToEnd());
            }
            var bytes = File.ReadAllBytes(path);
            File.Delete(path);
            Clips[key] = bytes;
            return bytes;
        }
    }

    private static readonly Dictionary<string, byte[]> Clips = new();

    /// <summary>
    /// A decompression bomb: a valid PNG of <paramref name="side"/> × <paramref name="side"/> black
    /// pixels at one bit each, a few tens of KB that decode to side² × 4 bytes of RGBA.
    /// </summary>
    public static byte[] BombPng(int side)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), side);
        header[8] = 1; // bit depth 1, grey, deflate, no filter, no interlace
        Chunk(png, "IHDR", header);
        using var pixels = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(pixels, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + (side + 7) / 8]; // filter byte, then the row's bits
            for (int y = 0; y < side; y++) z.Write(row);
        }
        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound file (WAV or OGG Vorbis) known by its resource path, with its length read from the file
/// header so silent hosts can still keep time. The window host decodes the samples. Immutable;
/// safe to share across threads.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float> _peak;

    private AudioClip(string name, string filePath, double length, int channels, int sampleRate, WavData? wav)
    {
        Name = name;
        FilePath = filePath;
        Length = length;
        Channels = channels;
        SampleRate = sampleRate;
        _peak = new Lazy<float>(() => wav is { } w ? ReadPeak(filePath, w) : 1f, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Where a WAV file's samples lie and how they are stored.</summary>
    private readonly record struct WavData(long Offset, long Length, int Format, int Bits);

    /// <summary>The largest sample, 0 to 1 of full scale, read on first use. 1 for OGG (not decoded here) and for files that cannot be read.</summary>
    public float Peak => _peak.Value;

    /// <summary>
    /// The largest gain the clip can be played at without its peaks going past full scale
    /// (1 / <see cref="Peak"/>, at least 1): a clip mastered at half scale can be played twice as loud.
    /// </summary>
    public float Headroom => Peak <= 0f ? float.PositiveInfinity : Math.Max(1f, 1f / Peak);

    /// <summary>Resource path ("Music/Bgm") or file name.</summary>
    public string Name { get; }
    public string FilePath { get; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }
    public int Channels { get; }

    /// <summary>Samples per second per channel.</summary>
    public int SampleRate { get; }

    /// <summary>Reads a clip's header; null (with a log line) for a missing or unreadable file.</summary>
    public static AudioClip? FromFile(string filePath, Logger log, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(filePath);
        try
        {
            using var f = File.OpenRead(filePath);
            var head = new byte[Math.Min(f.Length, 64 * 1024)];
            f.ReadExactly(head);
            if (TryWav(head, f.Length, out var len, out var ch, out var rate, out var wav))
                return new AudioClip(name, filePath, len, ch, rate, wav);
            if (TryOgg(f, head, out len, out ch, out rate))
                return new AudioClip(name, filePath, len, ch, rate, null);
            log.Error($"Audio clip '{name}' is neither WAV nor OGG Vorbis: {filePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            log.Error($"Audio clip '{name}' cannot be read: {e.Message}");
        }
        return null;
    }

    private static bool TryWav(byte[] b, long fileLength, out double length, out int channels, out int rate, out WavData wav)
    {
        length = 0;
        channels = rate = 0;
        wav = default;
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) return false;
        int bits = 0, format = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            if (Tag(b, pos, "fmt ") && pos + 24 <= b.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 8));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (Tag(b, pos, "data"))
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) return false;
                long data = Math.Min(size, fileLength - pos - 8);
                length = data / (double)(rate * channels * (bits / 8));
                wav = new WavData(pos + 8, data, format, bits);
                return true;
            }
            pos += 8 + (int)size + (int)(size & 1);
        }
        return false;
    }

    private static bool TryOgg(FileStream f, byte[] head, out double length, out int channels, out int rate)
    {
        length = 0;
        channels = rate = 0;
        if (head.Length < 58 || !Tag(head, 0, "OggS")) return false;
        // First page: 27-byte header, segment table, then the Vorbis identification packet.
        int segments = head[26];
        int p = 27 + segments;
        if (p + 16 > head.Length || head[p] != 1 || !Tag(head, p + 1, "vorbis")) return false;
        channels = head[p + 11];
        rate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(p + 12));
        if (channels <= 0 || rate <= 0) return false;
        // The last page's granule position is the total sample count.
        int tailSize = (int)Math.Min(f.Length, 64 * 1024);
        var tail = new byte[tailSize];
        f.Seek(-tailSize, SeekOrigin.End);
        f.ReadExactly(tail);
        for (int i = tail.Length - 14; i >= 0; i--)
        {
            if (!Tag(tail, i, "OggS")) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
            if (granule < 0) continue;
            length = granule / (double)rate;
            return true;
        }
        return false;
    }

    /// <summary>The largest absolute sample of a WAV's data: integer PCM of 8 to 32 bits or 32-bit float; 1 for anything else.</summary>
    private static float ReadPeak(string filePath, WavData wav)
    {
        bool pcm = wav.Format == 1 && wav.Bits is 8 or 16 or 24 or 32;
        bool ieee = wav.Format == 3 && wav.Bits == 32;
        if (!pcm && !ieee) return 1f;
        try
        {
            using var f = File.OpenRead(filePath);
            f.Seek(wav.Offset, SeekOrigin.Begin);
            int size = wav.Bits / 8;
            var buffer = new byte[64 * 1024 / size * size];
            long left = wav.Length / size * size;
            double peak = 0;
            double full = pcm ? Math.Pow(2, wav.Bits - 1) : 1;
            while (left > 0)
            {
                int n = f.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                n = n / size * size;
                if (n == 0) break;
                left -= n;
                for (int i = 0; i < n; i += size)
                {
                    var s = buffer.AsSpan(i, size);
                    double v = (ieee, wav.Bits) switch
                    {
                        (true, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                        (_, 8) => s[0] - 128,
                        (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                        (_, 24) => (s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)),
                        _ => BinaryPrimitives.ReadInt32LittleEndian(s),
                    };
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
            return (float)Math.Min(1.0, peak / full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 1f;
        }
    }

    private static bool Tag(byte[] b, int at, string tag)
    {
        if (at + tag.Length > b.Length) return false;
        for (int i = 0; i < tag.Length; i++)
            if (b[at + i] != tag[i]) return false;
        return true;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

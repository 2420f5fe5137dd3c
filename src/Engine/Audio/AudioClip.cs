using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A sound file (WAV or OGG Vorbis) known by its resource path, with its length read from the file
/// header so silent hosts can still keep time. The window host decodes the samples. Immutable;
/// safe to share across threads.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, string filePath, double length, int channels, int sampleRate)
    {
        Name = name;
        FilePath = filePath;
        Length = length;
        Channels = channels;
        SampleRate = sampleRate;
    }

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
            if (TryWav(head, f.Length, out var len, out var ch, out var rate) || TryOgg(f, head, out len, out ch, out rate))
                return new AudioClip(name, filePath, len, ch, rate);
            log.Error($"Audio clip '{name}' is neither WAV nor OGG Vorbis: {filePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            log.Error($"Audio clip '{name}' cannot be read: {e.Message}");
        }
        return null;
    }

    private static bool TryWav(byte[] b, long fileLength, out double length, out int channels, out int rate)
    {
        length = 0;
        channels = rate = 0;
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) return false;
        int bits = 0;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            if (Tag(b, pos, "fmt ") && pos + 24 <= b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (Tag(b, pos, "data"))
            {
                if (channels <= 0 || rate <= 0 || bits <= 0) return false;
                long data = Math.Min(size, fileLength - pos - 8);
                length = data / (double)(rate * channels * (bits / 8));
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

    private static bool Tag(byte[] b, int at, string tag)
    {
        if (at + tag.Length > b.Length) return false;
        for (int i = 0; i < tag.Length; i++)
            if (b[at + i] != tag[i]) return false;
        return true;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

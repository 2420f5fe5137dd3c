/*
 * Converts between float samples and WAV bytes in memory. Encode writes a fixed 44-byte header
 * followed by the samples, while Decode walks the chunks until it finds the data.
 */
using System.Text;

namespace ContentBuilder.Sounds;

/// <summary>Mono 16-bit PCM WAV files.</summary>
public static class WavFile
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: 44 - 8 = 36, plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping keeps the cast within 16 bits; 1 becomes 32767 and -1 becomes -32767.
        foreach (var s in samples) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads back the samples of a mono 16-bit file written by <see cref="Encode"/>.</summary>
    public static (float[] Samples, int SampleRate) Decode(byte[] bytes)
    {
        // Offset 24 holds the rate only when the format chunk comes first, as Encode writes it.
        int rate = BitConverter.ToInt32(bytes, 24);
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "data")
            {
                var s = new float[size / 2];
                for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(bytes, pos + 8 + i * 2) / 32767f;
                return (s, rate);
            }
            // Skips the 8-byte chunk header and its payload.
            pos += 8 + size;
        }
        throw new InvalidDataException("no data chunk");
    }
}

using Engine;
using Game.App;

namespace Game.Tests.App;

/// <summary>The packaged sounds: every clip the game asks for, as mono 16-bit WAV, loops without a seam.</summary>
public sealed class SoundContentTests
{
    private static readonly string[] Clips =
    [
        "click", "MainClick_3", "ClickNextCar", "show", "showstar", "Perfect", "PassOnThreeStar", "Fail", "FailCrash",
        "MergeToNewCar", "Merge_2", "Div_2", "OnRush", "Open", "Hide", "ShowDiscoverCar", "carStand",
        "qel_bgm1", "qel_bgm2", "qel_bgm3",
    ];

    private static readonly ResourceLibrary Library = new(Path.Combine(AppContext.BaseDirectory, "Resources"), new Logger());

    private static (float[] Samples, int Rate, short Channels, short Bits) Read(string name)
    {
        // The fixed offsets assume a plain 44-byte header, with the data size at 40 and the first
        // sample at 44.
        var bytes = Library.Require<AudioClipAsset>(MusicManager.MusicFolder + "/" + name).Bytes;
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        short channels = BitConverter.ToInt16(bytes, 22), bits = BitConverter.ToInt16(bytes, 34);
        int rate = BitConverter.ToInt32(bytes, 24);
        int data = BitConverter.ToInt32(bytes, 40);
        // The size is in bytes and a sample takes two, so 44100 bytes give 22050 samples, one
        // second at that rate.
        var s = new float[data / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(bytes, 44 + i * 2) / 32768f;
        return (s, rate, channels, bits);
    }

    /// <summary>
    /// The loudness of what sounds: the RMS of the samples above 1 % of the clip's peak (−40 dB),
    /// so a short clip's fading tail does not read as a quieter clip.
    /// </summary>
    private static double SoundingRms(float[] s)
    {
        float gate = s.Max(Math.Abs) * 0.01f;
        var sounding = s.Where(v => Math.Abs(v) > gate).ToArray();
        return Math.Sqrt(sounding.Sum(v => (double)v * v) / sounding.Length);
    }

    [Fact]
    public void Every_clip_is_packaged_as_mono_16_bit_and_near_one_loudness()
    {
        var loudness = new List<double>();
        foreach (var name in Clips)
        {
            var (s, rate, channels, bits) = Read(name);
            Assert.Equal((22050, (short)1, (short)16), (rate, channels, bits));
            Assert.True(s.Length > rate / 50, name);
            Assert.True(s.Max(Math.Abs) < 0.99f, $"{name} clips");
            loudness.Add(SoundingRms(s));
        }
        // Within 2 dB of each other.
        double spread = 20 * Math.Log10(loudness.Max() / loudness.Min());
        Assert.True(spread < 2, $"{spread:0.00} dB: " + string.Join(", ", Clips.Zip(loudness, (c, l) => $"{c} {20 * Math.Log10(l):0.0} dB")));
    }

    [Theory]
    [InlineData("qel_bgm1")]
    [InlineData("qel_bgm2")]
    [InlineData("qel_bgm3")]
    public void Music_loops_join_their_end_to_their_start_without_a_click(string name)
    {
        var (s, rate, _, _) = Read(name);
        Assert.InRange(s.Length / (double)rate, 7.0, 16.0);
        // The step across the seam is no bigger than the steps the music makes anyway.
        var steps = new List<float>();
        for (int i = 1; i < s.Length; i++) steps.Add(Math.Abs(s[i] - s[i - 1]));
        steps.Sort();
        // The 99th percentile keeps a few sharp attacks from raising the limit. A 7-second loop
        // has 154349 steps, so index 152805 is taken.
        float typical = steps[(int)(steps.Count * 0.99)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typical, $"seam {Math.Abs(s[0] - s[^1])} vs {typical}");
    }

    [Fact]
    public void One_shots_start_and_end_in_silence()
    {
        foreach (var name in Clips.Where(c => !c.StartsWith("qel_bgm", StringComparison.Ordinal)))
        {
            var (s, _, _, _) = Read(name);
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, name);
        }
    }
}

using System.Security.Cryptography;

namespace ContentBuilder.Sounds;

/// <summary>
/// "sounds": every effect clip and background loop of the game, synthesised and written as mono
/// 16-bit WAV files into Music/. All sounds are levelled to one loudness; the same build gives the
/// same bytes.
/// </summary>
public sealed class SoundsStep : IContentStep
{
    /// <summary>Loudness every sound is levelled to (RMS of its sounding part), about -16 dBFS.</summary>
    public const double TargetRms = 0.16;

    public string Name => "sounds";
    public string Description => "synthesise the effect clips and music loops into Music/ (WAV)";

    public int Run(string resourceRoot, IReadOnlyList<string> args)
    {
        var folder = Path.Combine(resourceRoot, "Music");
        Directory.CreateDirectory(folder);
        long total = 0;
        foreach (var (name, make, loop) in SoundEffects.All.Select(e => (e.Name, e.Make, false)).Concat(MusicLoops.All.Select(m => (m.Name, m.Make, true))))
        {
            var samples = make();
            Synth.Normalise(samples, TargetRms);
            if (!loop) Synth.EdgeFades(samples);
            var bytes = WavFile.Encode(samples, Synth.SampleRate);
            var path = Path.Combine(folder, name + ".wav");
            File.WriteAllBytes(path, bytes);
            total += bytes.Length;
            Console.Out.WriteLine($"sounds: {name}.wav {samples.Length / (double)Synth.SampleRate:0.00} s {bytes.Length / 1024} KiB {Convert.ToHexString(SHA256.HashData(bytes))[..12]}");
        }
        Console.Out.WriteLine($"sounds: {total / 1024} KiB in {folder}");
        return 0;
    }
}

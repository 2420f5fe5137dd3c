using W = ContentBuilder.Sounds.Synth.Wave;

namespace ContentBuilder.Sounds;

/// <summary>
/// The background loops: four bars of drums, bass, chords and a lead, rendered into a buffer of
/// exactly the loop's length with every tail wrapped round to the start, so the end runs straight
/// into the beginning without a seam.
/// </summary>
public static class MusicLoops
{
    private sealed record Track(string Name, double Bpm, int Bars, int[][] Chords, int[] Scale, uint Seed, W Lead);

    // Chords as MIDI notes (root first); scale notes for the lead.
    private static readonly Track[] Tracks =
    [
        new("qel_bgm1", 120, 4, [[60, 64, 67], [67, 71, 74], [69, 72, 76], [65, 69, 72]], [72, 74, 76, 79, 81, 84], 101, W.Pulse25),
        new("qel_bgm2", 128, 4, [[67, 71, 74], [64, 67, 71], [60, 64, 67], [62, 66, 69]], [74, 76, 78, 79, 81, 83, 86], 202, W.Square),
        new("qel_bgm3", 120, 4, [[57, 60, 64], [65, 69, 72], [60, 64, 67], [67, 71, 74]], [69, 72, 74, 76, 79, 81], 303, W.Triangle),
    ];

    public static IEnumerable<(string Name, Func<float[]> Make)> All => Tracks.Select(t => (t.Name, (Func<float[]>)(() => Render(t))));

    private static float[] Render(Track t)
    {
        double beat = 60.0 / t.Bpm;
        int beats = t.Bars * 4;
        var buf = new float[Synth.Samples(beat * beats)];
        var rng = new Synth(t.Seed);
        for (int bar = 0; bar < t.Bars; bar++)
        {
            var chord = t.Chords[bar % t.Chords.Length];
            double barStart = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                double at = barStart + b * beat;
                // Drums: kick on 1 and 3, snare on 2 and 4, hats on the off-beats.
                if (b % 2 == 0) Synth.Kick(buf, at, 0.55f, wrap: true);
                else rng.NoiseBurst(buf, at, 0.07, 0.22f, 0.4, release: 0.08, wrap: true);
                rng.NoiseBurst(buf, at + beat / 2, 0.02, 0.09f, 0.95, release: 0.02, wrap: true);
                // Bass: root on the beat, octave on the off-beat.
                Synth.Tone(buf, at, beat * 0.4, Synth.MidiToHz(chord[0] - 24), Synth.MidiToHz(chord[0] - 24), W.Triangle, 0.4f, decay: 0.1, sustain: 0.7, release: 0.05, wrap: true);
                Synth.Tone(buf, at + beat / 2, beat * 0.3, Synth.MidiToHz(chord[0] - 12), Synth.MidiToHz(chord[0] - 12), W.Triangle, 0.25f, decay: 0.1, sustain: 0.6, release: 0.05, wrap: true);
                // Chord stabs, a little behind the beat.
                foreach (var n in chord)
                    Synth.Tone(buf, at + beat / 4, beat * 0.2, Synth.MidiToHz(n), Synth.MidiToHz(n), W.Square, 0.06f, decay: 0.05, sustain: 0.5, release: 0.06, wrap: true);
            }
            // Lead: eighth notes picked from the scale, leaning on chord tones, with rests.
            for (int e = 0; e < 8; e++)
            {
                if (rng.Next(5) == 0) continue;
                int note = rng.Next(3) == 0 ? chord[rng.Next(chord.Length)] + 12 : t.Scale[rng.Next(t.Scale.Length)];
                double len = beat / 2 * (rng.Next(4) == 0 ? 1.8 : 0.8);
                Synth.Tone(buf, barStart + e * beat / 2, len, Synth.MidiToHz(note), Synth.MidiToHz(note), t.Lead, 0.18f,
                    attack: 0.01, decay: 0.1, sustain: 0.6, release: 0.08, vibrato: 0.004, wrap: true);
            }
        }
        return buf;
    }
}

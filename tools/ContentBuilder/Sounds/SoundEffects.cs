/*
 * Defines the game's one-shot sounds as recipes that mix synthesiser layers into a fresh, silent
 * buffer. The table pairs each clip name, which SoundsStep turns into a WAV file name, with a
 * method that renders only when called. Each recipe sizes its buffer first, then adds tones and
 * noise at offsets in seconds; layers sum, so they may overlap freely. SoundsStep later levels the
 * whole clip, so the gains here set the balance between layers rather than the final loudness.
 * Noise uses fixed seeds, which keeps the output repeatable.
 */
using W = ContentBuilder.Sounds.Synth.Wave;

namespace ContentBuilder.Sounds;

/// <summary>The one-shot effects: short and bright, each a few tones and noise.</summary>
public static class SoundEffects
{
    /// <summary>Clip name and how to make it.</summary>
    public static IReadOnlyList<(string Name, Func<float[]> Make)> All { get; } =
    [
        ("click", Click),
        ("MainClick_3", MainClick),
        ("ClickNextCar", ClickNextCar),
        ("show", Show),
        ("showstar", ShowStar),
        ("Perfect", Perfect),
        ("PassOnThreeStar", PassOnThreeStar),
        ("Fail", Fail),
        ("FailCrash", FailCrash),
        ("MergeToNewCar", MergeToNewCar),
        ("Merge_2", Merge),
        ("Div_2", Divide),
        ("OnRush", OnRush),
        ("Open", Open),
        ("Hide", Hide),
        ("ShowDiscoverCar", ShowDiscoverCar),
        ("carStand", CarStand),
    ];

    /// <summary>
    /// The length is a hard limit: without wrap, Tone and NoiseBurst stop at the buffer's end, so a
    /// layer fits only if start + length + release stays within it. 0.2 s gives 4410 samples.
    /// </summary>
    private static float[] Buffer(double seconds) => new float[Synth.Samples(seconds)];
    /// <summary>
    /// Takes a double so that notes can be detuned by fractions of a semitone; 69 gives 440 Hz and
    /// 12 more doubles it.
    /// </summary>
    private static double Hz(double midi) => Synth.MidiToHz(midi);

    /// <summary>
    /// Both pitches drop within the note length and then hold their end value through the release,
    /// because Tone caps the slide there.
    /// </summary>
    private static float[] Click()
    {
        var b = Buffer(0.07);
        Synth.Tone(b, 0, 0.02, 1800, 1100, W.Triangle, 0.8f, attack: 0.001, decay: 0.015, sustain: 0.2, release: 0.03);
        Synth.Tone(b, 0, 0.01, 3600, 3000, W.Sine, 0.25f, attack: 0.0005, decay: 0.008, sustain: 0.1, release: 0.01);
        return b;
    }

    private static float[] MainClick()
    {
        var b = Buffer(0.14);
        Synth.Tone(b, 0, 0.03, Hz(79), Hz(79), W.Square, 0.45f, attack: 0.001, decay: 0.03, sustain: 0.3, release: 0.03);
        Synth.Tone(b, 0.045, 0.04, Hz(86), Hz(86), W.Square, 0.45f, attack: 0.001, decay: 0.03, sustain: 0.3, release: 0.05);
        return b;
    }

    /// <summary>
    /// With a single layer, the gain of 0.8 is cancelled by the later levelling; the upward slide
    /// and the envelope shape this sound.
    /// </summary>
    private static float[] ClickNextCar()
    {
        var b = Buffer(0.12);
        Synth.Tone(b, 0, 0.06, 700, 1600, W.Triangle, 0.8f, attack: 0.002, decay: 0.04, sustain: 0.4, release: 0.04);
        return b;
    }

    private static float[] Show()
    {
        var b = Buffer(0.32);
        double[] notes = [72, 76, 79, 84];
        // Notes start 45 ms apart but sound for 160 ms with release, so they overlap; the last
        // runs from 0.135 s to 0.295 s.
        for (int i = 0; i < notes.Length; i++)
            Synth.Tone(b, i * 0.045, 0.08, Hz(notes[i]), Hz(notes[i]), W.Pulse25, 0.35f, decay: 0.06, sustain: 0.4, release: 0.08);
        new Synth(11).NoiseBurst(b, 0, 0.18, 0.08f, 0.9, attack: 0.08, release: 0.06);
        return b;
    }

    private static float[] ShowStar()
    {
        var b = Buffer(0.4);
        // The 0.05 s length ends long before the 0.2 s decay does, so the release starts from
        // about 0.78 and the sustain of 0.1 is never reached. This gives a struck, bell-like fade.
        Synth.Tone(b, 0, 0.05, Hz(96), Hz(96), W.Sine, 0.6f, attack: 0.001, decay: 0.2, sustain: 0.1, release: 0.15);
        Synth.Tone(b, 0.05, 0.05, Hz(100), Hz(100), W.Sine, 0.45f, attack: 0.001, decay: 0.2, sustain: 0.1, release: 0.15);
        Synth.Tone(b, 0, 0.05, Hz(84), Hz(84), W.Triangle, 0.3f, attack: 0.001, decay: 0.15, sustain: 0.1, release: 0.15);
        return b;
    }

    private static float[] Perfect()
    {
        var b = Buffer(0.5);
        double[] notes = [72, 76, 79, 84, 88];
        // The fifth note starts at 0.2 s and ends at 0.42 s; adding notes or widening the step
        // uses up the remaining 0.08 s.
        for (int i = 0; i < notes.Length; i++)
            Synth.Tone(b, i * 0.05, 0.1, Hz(notes[i]), Hz(notes[i]), W.Square, 0.3f, decay: 0.08, sustain: 0.5, release: 0.12, vibrato: 0.004);
        return b;
    }

    private static float[] PassOnThreeStar()
    {
        var b = Buffer(1.3);
        (double At, double Note, double Len)[] fanfare = [(0, 72, 0.1), (0.12, 76, 0.1), (0.24, 79, 0.1), (0.36, 84, 0.5)];
        // Each note is doubled an octave below (12 semitones, half the frequency) to give the thin
        // pulse wave some body.
        foreach (var (at, note, len) in fanfare)
        {
            Synth.Tone(b, at, len, Hz(note), Hz(note), W.Pulse25, 0.35f, decay: 0.1, sustain: 0.7, release: 0.25, vibrato: 0.005);
            Synth.Tone(b, at, len, Hz(note - 12), Hz(note - 12), W.Triangle, 0.3f, decay: 0.1, sustain: 0.7, release: 0.25);
        }
        // This chord enters with the last fanfare note at 0.36 s, so the two starts must move
        // together. Its longer release makes it the last layer to end, at 1.16 s.
        foreach (var n in (double[])[88, 91, 96])
            Synth.Tone(b, 0.36, 0.5, Hz(n), Hz(n), W.Sine, 0.12f, attack: 0.02, decay: 0.3, sustain: 0.5, release: 0.3, vibrato: 0.006);
        return b;
    }

    private static float[] Fail()
    {
        var b = Buffer(1.0);
        (double At, double Note)[] notes = [(0, 67), (0.2, 63), (0.4, 60)];
        // Each note sags by 0.3 semitone while it sounds, and the three starts step downwards in
        // pitch.
        foreach (var (at, note) in notes)
            Synth.Tone(b, at, 0.17, Hz(note), Hz(note - 0.3), W.Square, 0.35f, decay: 0.1, sustain: 0.6, release: 0.1);
        // Ends exactly at the buffer's 1.0 s (0.6 + 0.25 + 0.15), so a longer release would be cut
        // off.
        Synth.Tone(b, 0.6, 0.25, Hz(55), Hz(53), W.Triangle, 0.5f, decay: 0.2, sustain: 0.5, release: 0.15, vibrato: 0.01);
        return b;
    }

    private static float[] FailCrash()
    {
        var b = Buffer(0.65);
        // Both bursts draw from this one generator, so the second continues the first's noise
        // sequence; swapping them changes the samples. Brightness 0.3 selects the smoothed rumble,
        // 0.9 the sharp hiss.
        var s = new Synth(23);
        s.NoiseBurst(b, 0, 0.25, 0.7f, 0.3, release: 0.3);
        s.NoiseBurst(b, 0, 0.08, 0.5f, 0.9, release: 0.1);
        Synth.Tone(b, 0, 0.15, 110, 40, W.Sine, 0.8f, attack: 0.001, decay: 0.1, sustain: 0.3, release: 0.15);
        return b;
    }

    private static float[] MergeToNewCar()
    {
        var b = Buffer(0.9);
        double[] notes = [67, 72, 76, 79, 84];
        // The 0.35 s length far exceeds the 60 ms step, so the arpeggio piles up into a held
        // chord; the last note ends at 0.79 s.
        for (int i = 0; i < notes.Length; i++)
            Synth.Tone(b, i * 0.06, 0.35, Hz(notes[i]), Hz(notes[i]), W.Pulse25, 0.22f, decay: 0.15, sustain: 0.5, release: 0.2, vibrato: 0.005);
        new Synth(31).NoiseBurst(b, 0.25, 0.3, 0.06f, 0.95, attack: 0.05, release: 0.2);
        return b;
    }

    private static float[] Merge()
    {
        var b = Buffer(0.22);
        // The first slide rings until 0.09 s, 30 ms into the second, which joins the two into one
        // rising gesture.
        Synth.Tone(b, 0, 0.05, Hz(72), Hz(76), W.Square, 0.4f, decay: 0.04, sustain: 0.4, release: 0.04);
        Synth.Tone(b, 0.06, 0.07, Hz(79), Hz(84), W.Square, 0.4f, decay: 0.05, sustain: 0.4, release: 0.06);
        return b;
    }

    /// <summary>
    /// Plays the pitches of Merge in reverse, 84 to 79 and then 76 to 72, so the pair is heard as
    /// opposites.
    /// </summary>
    private static float[] Divide()
    {
        var b = Buffer(0.22);
        Synth.Tone(b, 0, 0.05, Hz(84), Hz(79), W.Triangle, 0.6f, decay: 0.04, sustain: 0.4, release: 0.04);
        Synth.Tone(b, 0.06, 0.07, Hz(76), Hz(72), W.Triangle, 0.6f, decay: 0.05, sustain: 0.4, release: 0.06);
        return b;
    }

    private static float[] OnRush()
    {
        var b = Buffer(1.1);
        new Synth(41).NoiseBurst(b, 0, 0.8, 0.35f, 0.9, attack: 0.3, release: 0.25);
        // The slide is exponential, so pitch climbs evenly: 180 Hz reaches 360 Hz halfway, at 0.45
        // s, and 720 Hz at 0.9 s.
        Synth.Tone(b, 0, 0.9, 180, 720, W.Saw, 0.35f, attack: 0.15, decay: 0.3, sustain: 0.7, release: 0.2, vibrato: 0.01);
        return b;
    }

    private static float[] Open()
    {
        var b = Buffer(0.2);
        Synth.Tone(b, 0, 0.08, 500, 1300, W.Sine, 0.8f, attack: 0.002, decay: 0.05, sustain: 0.4, release: 0.06);
        // Stays exactly an octave above the first tone, since both its ends are doubled; change
        // the two together.
        Synth.Tone(b, 0, 0.06, 1000, 2600, W.Triangle, 0.2f, attack: 0.002, decay: 0.04, sustain: 0.3, release: 0.05);
        return b;
    }

    /// <summary>
    /// Mirrors Open with start and end frequencies swapped and the same envelopes, so edits to one
    /// usually belong in both.
    /// </summary>
    private static float[] Hide()
    {
        var b = Buffer(0.2);
        Synth.Tone(b, 0, 0.08, 1300, 500, W.Sine, 0.8f, attack: 0.002, decay: 0.05, sustain: 0.4, release: 0.06);
        Synth.Tone(b, 0, 0.06, 2600, 1000, W.Triangle, 0.2f, attack: 0.002, decay: 0.04, sustain: 0.3, release: 0.05);
        return b;
    }

    private static float[] ShowDiscoverCar()
    {
        var b = Buffer(1.0);
        // The index staggers the notes by only 30 ms, so they blend into a strummed chord; the
        // last ends at 0.97 s of 1.0 s.
        foreach (var (n, i) in ((double[])[72, 76, 79, 83, 86]).Select((n, i) => (n, i)))
            Synth.Tone(b, i * 0.03, 0.5, Hz(n), Hz(n), W.Sine, 0.25f, attack: 0.02, decay: 0.3, sustain: 0.5, release: 0.35, vibrato: 0.008);
        new Synth(53).NoiseBurst(b, 0, 0.4, 0.05f, 0.95, attack: 0.1, release: 0.3);
        return b;
    }

    private static float[] CarStand()
    {
        var b = Buffer(0.4);
        Synth.Tone(b, 0, 0.06, 160, 60, W.Sine, 0.8f, attack: 0.001, decay: 0.05, sustain: 0.3, release: 0.08);
        new Synth(61).NoiseBurst(b, 0, 0.04, 0.25f, 0.3, release: 0.05);
        // Starts 50 ms after the low thud so that the high ring stands clear of its onset.
        Synth.Tone(b, 0.05, 0.05, Hz(91), Hz(91), W.Sine, 0.35f, attack: 0.001, decay: 0.15, sustain: 0.1, release: 0.15);
        return b;
    }
}

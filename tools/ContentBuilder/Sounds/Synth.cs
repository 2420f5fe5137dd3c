namespace ContentBuilder.Sounds;

/// <summary>
/// The small synthesiser behind the game's sounds: oscillators, envelopes, noise and a mixer that
/// writes into a buffer, optionally wrapping around its end so a loop has no seam. Deterministic:
/// noise comes from a seeded generator, never from the clock.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    private uint _seed;

    public Synth(uint seed) => _seed = seed == 0 ? 1u : seed;

    /// <summary>Uniform noise in [-1, 1] (xorshift).</summary>
    public float Noise()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return _seed / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A number in [0, n).</summary>
    public int Next(int n) => (int)((Noise() * 0.5f + 0.5f) * n) % n;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double MidiToHz(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    public enum Wave { Sine, Triangle, Square, Saw, Pulse25 }

    /// <summary>One cycle's value at phase <paramref name="p"/> (0..1). Square and saw are softened so they stay bright but not harsh.</summary>
    public static float Osc(Wave w, double p)
    {
        p -= Math.Floor(p);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Square => (float)Math.Tanh(4 * Math.Sin(2 * Math.PI * p)),
            Wave.Saw => (float)(Math.Sin(2 * Math.PI * p) + 0.5 * Math.Sin(4 * Math.PI * p) + 0.33 * Math.Sin(6 * Math.PI * p) + 0.25 * Math.Sin(8 * Math.PI * p)) * 0.55f,
            Wave.Pulse25 => (float)Math.Tanh(4 * (Math.Sin(2 * Math.PI * p) + Math.Sin(2 * Math.PI * p * 2 + 1.57) * 0.6)) * 0.8f,
            _ => 0,
        };
    }

    /// <summary>Attack-decay-sustain-release level at time t of a note lasting <paramref name="length"/> seconds.</summary>
    public static float Env(double t, double length, double attack, double decay, double sustain, double release)
    {
        if (t < 0 || t > length + release) return 0;
        double level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1 - (1 - sustain) * (t - attack) / decay;
        else level = sustain;
        if (t > length)
        {
            double atEnd = length < attack ? length / attack : length < attack + decay ? 1 - (1 - sustain) * (length - attack) / decay : sustain;
            level = atEnd * (1 - (t - length) / release);
        }
        return (float)Math.Max(0, level);
    }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> s: frequency slides from <paramref name="hz"/> to
    /// <paramref name="hzEnd"/>, with vibrato and a percussive or held envelope. With
    /// <paramref name="wrap"/> the samples past the end continue at the start.
    /// </summary>
    public static void Tone(float[] buf, double start, double length, double hz, double hzEnd, Wave wave, float gain,
        double attack = 0.005, double decay = 0.08, double sustain = 0.6, double release = 0.05, double vibrato = 0, bool wrap = false)
    {
        int s0 = Samples(start);
        int n = Samples(length + release);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double k = Math.Min(1, t / Math.Max(1e-6, length));
            double f = hz * Math.Pow(hzEnd / hz, k) * (1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t));
            phase += f / SampleRate;
            int at = s0 + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;
            buf[at] += Osc(wave, phase) * Env(t, length, attack, decay, sustain, release) * gain;
        }
    }

    /// <summary>Adds filtered noise: <paramref name="brightness"/> 0 (dull) to 1 (hiss).</summary>
    public void NoiseBurst(float[] buf, double start, double length, float gain, double brightness, double attack = 0.002, double release = 0.05, bool wrap = false)
    {
        int s0 = Samples(start);
        int n = Samples(length + release);
        float low = 0, prev = 0;
        float a = (float)Math.Clamp(brightness, 0.01, 1);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            float x = Noise();
            low += a * (x - low);
            // Bright noise keeps the high part (x minus its smoothed self), dull noise the smoothed part.
            float v = brightness > 0.5 ? x - prev * 0.9f : low;
            prev = x;
            int at = s0 + i;
            if (wrap) at %= buf.Length;
            else if (at >= buf.Length) break;
            buf[at] += v * Env(t, length, attack, length * 0.3, 0.3, release) * gain;
        }
    }

    /// <summary>A kick drum: a sine falling fast in pitch.</summary>
    public static void Kick(float[] buf, double start, float gain, bool wrap = false) =>
        Tone(buf, start, 0.12, 130, 45, Wave.Sine, gain, attack: 0.001, decay: 0.1, sustain: 0.2, release: 0.08, wrap: wrap);

    /// <summary>
    /// Scales the sound so its loudness (RMS over the part above -40 dB of its peak) is
    /// <paramref name="targetRms"/>, then soft-limits peaks so nothing clips.
    /// </summary>
    public static void Normalise(float[] buf, double targetRms, float ceiling = 0.95f)
    {
        float peak = 0;
        foreach (var v in buf) peak = Math.Max(peak, Math.Abs(v));
        if (peak <= 0) return;
        double sum = 0;
        int count = 0;
        // Loudness of the sounding part only, so short sounds with long tails are not pushed up.
        int window = Samples(0.01);
        for (int i = 0; i + window <= buf.Length; i += window)
        {
            double w = 0;
            for (int j = i; j < i + window; j++) w += buf[j] * buf[j];
            if (Math.Sqrt(w / window) > peak * 0.01) { sum += w; count += window; }
        }
        double rms = count == 0 ? peak : Math.Sqrt(sum / count);
        float g = (float)(targetRms / rms);
        for (int i = 0; i < buf.Length; i++)
        {
            float v = buf[i] * g;
            float a = Math.Abs(v);
            // Soft knee above 70 % of the ceiling.
            float knee = ceiling * 0.7f;
            if (a > knee) v = Math.Sign(v) * (knee + (ceiling - knee) * (float)Math.Tanh((a - knee) / (ceiling - knee)));
            buf[i] = v;
        }
    }

    /// <summary>Short fades at both ends of a one-shot so it starts and ends at silence.</summary>
    public static void EdgeFades(float[] buf, double seconds = 0.003)
    {
        int n = Math.Min(buf.Length / 2, Samples(seconds));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
    }
}

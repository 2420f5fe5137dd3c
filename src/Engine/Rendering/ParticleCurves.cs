namespace Engine;

/// <summary>A colour over a particle's life (0 at birth, 1 at death), linear between up to a few keys.</summary>
public sealed class ColorGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    /// <summary>Keys as (time 0-1, colour) pairs in rising time order.</summary>
    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, Color.White)];
        _times = new float[keys.Length];
        _colors = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            _times[i] = keys[i].Time;
            _colors[i] = keys[i].Color;
        }
    }

    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ColorGradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public static ColorGradient Constant(Color c) => new((0f, c));

    public Color Evaluate(float t)
    {
        if (t <= _times[0]) return _colors[0];
        for (int i = 1; i < _times.Length; i++)
        {
            if (t <= _times[i])
            {
                float span = _times[i] - _times[i - 1];
                return Color.Lerp(_colors[i - 1], _colors[i], span <= 0 ? 1 : (t - _times[i - 1]) / span);
            }
        }
        return _colors[^1];
    }
}

/// <summary>A number over a particle's life (0 at birth, 1 at death), linear between keys.</summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) keys = [(0f, 1f)];
        _times = new float[keys.Length];
        _values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            _times[i] = keys[i].Time;
            _values[i] = keys[i].Value;
        }
    }

    public static Curve Linear(float start, float end) => new((0f, start), (1f, end));
    public static Curve Constant(float v) => new((0f, v));

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        for (int i = 1; i < _times.Length; i++)
        {
            if (t <= _times[i])
            {
                float span = _times[i] - _times[i - 1];
                float k = span <= 0 ? 1 : (t - _times[i - 1]) / span;
                return _values[i - 1] + (_values[i] - _values[i - 1]) * k;
            }
        }
        return _values[^1];
    }
}

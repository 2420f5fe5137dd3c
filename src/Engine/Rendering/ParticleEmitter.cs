using System.Numerics;

namespace Engine;

/// <summary>How particles are drawn.</summary>
public enum ParticleLook
{
    /// <summary>Flat squares facing the camera.</summary>
    Square,
    /// <summary>Soft round dots facing the camera.</summary>
    Dot,
    /// <summary>Small spinning cubes.</summary>
    Cube,
    /// <summary><see cref="ParticleEmitter.Sprite"/> facing the camera (emoji effects).</summary>
    Sprite,
}

/// <summary>Where new particles appear, around the emitter's position.</summary>
public enum EmitterShape
{
    /// <summary>At the centre, flying out in any direction.</summary>
    Sphere,
    /// <summary>Inside a cone around the emitter's +Y.</summary>
    Cone,
}

/// <summary>One live particle; positions are in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float Spin;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float LifeFraction => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// A CPU particle effect: bursts and/or a steady rate for <see cref="Duration"/> seconds, looping or
/// not, with colour, size and speed over each particle's life. Particles live in a fixed pool of
/// <see cref="MaxParticles"/> made when the emitter is created, so playing allocates nothing. Runs on
/// game time in the frame pass, in headless worlds too. Main thread only.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _pool = new Particle[64];
    private int _alive;
    private float _time;
    private float _rateCarry;
    private bool _playing;
    private bool _burstDone;
    private uint _seed = 0x9E3779B9u;

    /// <summary>Capacity of the pool; setting it drops live particles.</summary>
    public int MaxParticles
    {
        get => _pool.Length;
        set
        {
            _pool = new Particle[Math.Max(1, value)];
            _alive = 0;
        }
    }

    /// <summary>Seconds one pass of emission lasts.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }

    /// <summary>Starts playing when enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles emitted at the start of each pass.</summary>
    public int BurstCount { get; set; }

    /// <summary>Particles per second during a pass.</summary>
    public float RatePerSecond { get; set; } = 10f;

    /// <summary>Seconds each particle lives, picked between the two.</summary>
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Starting speed in world units per second, picked between the two.</summary>
    public float SpeedMin { get; set; } = 2f;
    public float SpeedMax { get; set; } = 4f;

    /// <summary>Starting size (world units), picked between the two.</summary>
    public float SizeMin { get; set; } = 0.2f;
    public float SizeMax { get; set; } = 0.3f;

    /// <summary>Spin in degrees per second, picked between -value and +value.</summary>
    public float SpinRange { get; set; }

    /// <summary>Acceleration in world units per second squared (negative Y falls).</summary>
    public Vector3 Gravity { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Sphere;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the area particles start in.</summary>
    public float ShapeRadius { get; set; }

    public ColorGradient ColorOverLife { get; set; } = ColorGradient.Constant(Color.White);
    public Curve SizeOverLife { get; set; } = Curve.Constant(1f);
    public Curve SpeedOverLife { get; set; } = Curve.Constant(1f);

    public ParticleLook Look { get; set; } = ParticleLook.Square;

    /// <summary>Picture for <see cref="ParticleLook.Sprite"/>.</summary>
    public Picture? Sprite { get; set; }

    /// <summary>Draw order among see-through things (higher later).</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// When set, the effect is painted with the canvas at this order (between panels) instead of in
    /// the 3D scene, its particles projected through <see cref="ProjectWith"/> or the main camera.
    /// </summary>
    public int? CanvasOrder { get; set; }

    /// <summary>The camera projecting a canvas effect; the main camera when null.</summary>
    public Camera? ProjectWith { get; set; }

    /// <summary>True from <see cref="Play"/> until emission has ended and every particle has died.</summary>
    public bool IsPlaying => _playing || _alive > 0;

    /// <summary>True while new particles are still being emitted.</summary>
    public bool IsEmitting => _playing;

    public int ParticleCount => _alive;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _alive);

    /// <summary>Seeds the random picks (repeatable effects in tests).</summary>
    public void SetSeed(uint seed) => _seed = seed == 0 ? 1u : seed;

    /// <summary>The state of the random picks now (a copy starts from its original's).</summary>
    public uint Seed => _seed;

    /// <summary>Starts a pass from the beginning; live particles carry on.</summary>
    public void Play()
    {
        _playing = true;
        _time = 0;
        _rateCarry = 0;
        _burstDone = false;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/>, also removes live particles.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) _alive = 0;
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now (times the world's particle share), whether playing or not.</summary>
    public void Emit(int count)
    {
        float share = (_registry ??= RenderRegistry.Of(World)).ParticleShare;
        if (share < 1f && count > 0) count = Math.Max(1, (int)MathF.Round(count * share));
        EmitExactly(count);
    }

    private RenderRegistry? _registry;

    private void EmitExactly(int count)
    {
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < count && _alive < _pool.Length; i++) Spawn(origin, rot);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (called each frame on game time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing)
        {
            if (!_burstDone)
            {
                _burstDone = true;
                Emit(BurstCount);
            }
            float before = _time;
            _time += dt;
            float emitTime = MathF.Min(_time, Duration) - MathF.Min(before, Duration);
            _rateCarry += emitTime * RatePerSecond * (_registry ??= RenderRegistry.Of(World)).ParticleShare;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            EmitExactly(n);
            if (_time >= Duration)
            {
                if (Looping)
                {
                    _time -= Duration;
                    _burstDone = false;
                }
                else
                {
                    _playing = false;
                }
            }
        }
        for (int i = 0; i < _alive;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _pool[i] = _pool[--_alive];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * (SpeedOverLife.Evaluate(p.LifeFraction) * dt);
            p.Rotation += p.Spin * dt;
            i++;
        }
    }

    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => ColorOverLife.Evaluate(p.LifeFraction);

    /// <summary>World size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.StartSize * SizeOverLife.Evaluate(p.LifeFraction);

    private void Spawn(Vector3 origin, Quaternion rot)
    {
        ref var p = ref _pool[_alive++];
        Vector3 dir;
        if (Shape == EmitterShape.Cone)
        {
            float angle = ConeAngle * MathF.PI / 180f * MathF.Sqrt(Next());
            float around = Next() * MathF.Tau;
            var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
            dir = Vector3.Transform(local, rot);
        }
        else
        {
            dir = RandomUnit();
        }
        p.Position = origin + (ShapeRadius > 0 ? RandomUnit() * (ShapeRadius * Next()) : Vector3.Zero);
        p.Velocity = dir * Range(SpeedMin, SpeedMax);
        p.Age = 0;
        p.Lifetime = MathF.Max(0.001f, Range(LifetimeMin, LifetimeMax));
        p.StartSize = Range(SizeMin, SizeMax);
        p.Rotation = Next() * 360f;
        p.Spin = Range(-SpinRange, SpinRange);
    }

    private Vector3 RandomUnit()
    {
        float z = Next() * 2f - 1f, a = Next() * MathF.Tau, r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private float Range(float a, float b) => a + (b - a) * Next();

    private float Next()
    {
        // xorshift32: cheap, repeatable, allocation-free.
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) * (1f / 16777216f);
    }

    protected override void OnEnable()
    {
        RenderRegistry.Of(World).Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        RenderRegistry.Of(World).Remove(this);
        Stop(clear: true);
    }

    protected override void OnFrame() => Simulate(World.Time.DeltaTime);

    protected override void OnCopied(Component original)
    {
        _pool = new Particle[_pool.Length];
        _alive = 0;
        _playing = false;
    }
}

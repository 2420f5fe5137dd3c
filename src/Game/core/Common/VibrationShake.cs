using System.Numerics;
using Engine;
using Game.App;
using Services.Platform;

namespace Game.Core.Common;

/// <summary>
/// The desktop's stand-in for the phone's vibration: a short, subtle shake of the main camera.
/// The offset is added after all of a frame's work, just before drawing, and taken off again
/// before the next frame's work, so the camera's own movement never sees it.
/// </summary>
public sealed class VibrationShake
{
    /// <summary>How long one shake lasts, in real seconds.</summary>
    public const float Duration = 0.18f;
    /// <summary>Largest offset, in world units.</summary>
    public const float Amplitude = 0.12f;

    private readonly World _world;
    private readonly DesktopSettings _settings;
    private float _left;
    private Transform? _shaken;
    private Vector3 _unshaken;
    private uint _seed = 0x9E3779B9u;

    private VibrationShake(World world)
    {
        _world = world;
        _settings = DesktopSettings.Of(world);
        world.AddSystem(new Step(LoopPhase.FrameStart, Remove));
        world.AddSystem(new Step(LoopPhase.LateUpdate, Apply));
        DesktopAndroidBase.Of(world).Vibrated += _ => Start();
    }

    public static VibrationShake Of(World world) => world.Module(w => new VibrationShake(w));

    public bool IsShaking => _left > 0;

    /// <summary>Starts a shake; none with reduced motion.</summary>
    public void Start()
    {
        if (!_settings.ReducedMotion) _left = Duration;
    }

    private void Apply()
    {
        if (_left <= 0) return;
        _left -= _world.Time.UnscaledDeltaTime;
        var cam = Camera.Main(_world);
        if (cam == null) return;
        float strength = Amplitude * Math.Max(_left, 0) / Duration;
        _shaken = cam.Transform;
        _unshaken = _shaken.LocalPosition;
        _shaken.LocalPosition = _unshaken + new Vector3(Next() * strength, Next() * strength, 0);
    }

    private void Remove()
    {
        if (_shaken == null) return;
        if (_shaken.GameObject.Exists) _shaken.LocalPosition = _unshaken;
        _shaken = null;
    }

    // A tiny deterministic generator: replays of a run shake the same way.
    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed / (float)uint.MaxValue) * 2f - 1f;
    }

    private sealed class Step(LoopPhase phase, Action run) : ILoopSystem
    {
        public LoopPhase Phase { get; } = phase;
        public int Order => 1000;
        public void Run(World world) => run();
    }
}

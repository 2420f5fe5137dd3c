using System.Globalization;
using Engine;

namespace Game.App;

/// <summary>
/// The settings a desktop player expects beside the switches of the settings screen: music and
/// sound volumes, the frame cap and vertical sync, the size of the game in a large window (the UI
/// scale), reduced motion and the colour-blind-safe car colours. Each is a stored value read once
/// here (an out-of-range one reads as the nearest valid value with one log line, and the file keeps
/// it until the player changes that setting), then written through on every change and applied at once. Full screen is the window's own state, kept with
/// its size and position by the host. Main thread only.
/// </summary>
public sealed class DesktopSettings
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";
    public const string FrameCapKey = "FrameCap";
    public const string VSyncKey = "VSync";
    public const string UIScaleKey = "UIScale";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string CarPaletteKey = "CarPalette";

    /// <summary>The frame caps offered, in order; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 144, 0];

    /// <summary>UI scale in percent of the largest frame that fits the window.</summary>
    public const int MinUIScale = 50, MaxUIScale = 100, UIScaleStep = 10;

    /// <summary>With reduced motion, effects make this share of their particles.</summary>
    public const float ReducedParticleShare = 0.35f;

    private readonly World _world;
    private readonly IKeyValueStore _store;
    private int _musicVolume, _soundVolume, _frameCap, _uiScale;
    private bool _vsync, _reducedMotion, _colourBlind;

    private DesktopSettings(World world)
    {
        _world = world;
        _store = world.Store;
        _musicVolume = ReadRange(MusicVolumeKey, 100, 0, 100);
        _soundVolume = ReadRange(SoundVolumeKey, 100, 0, 100);
        _frameCap = ReadFrameCap();
        _vsync = ReadRange(VSyncKey, 1, 0, 1) == 1;
        _uiScale = ReadRange(UIScaleKey, MaxUIScale, MinUIScale, MaxUIScale);
        _reducedMotion = ReadRange(ReducedMotionKey, 0, 0, 1) == 1;
        _colourBlind = ReadRange(CarPaletteKey, 0, 0, 1) == 1;
        ApplyDisplay();
    }

    public static DesktopSettings Of(World world) => world.Module(static w => new DesktopSettings(w));

    /// <summary>Raised after any of these settings changed (and was stored).</summary>
    public event Action? Changed;

    /// <summary>Music volume, 0 to 100.</summary>
    public int MusicVolume
    {
        get => _musicVolume;
        set => Set(ref _musicVolume, Math.Clamp(value, 0, 100), MusicVolumeKey);
    }

    /// <summary>Sound-effect volume, 0 to 100.</summary>
    public int SoundVolume
    {
        get => _soundVolume;
        set => Set(ref _soundVolume, Math.Clamp(value, 0, 100), SoundVolumeKey);
    }

    /// <summary>Frames per second the window keeps to, one of <see cref="FrameCaps"/> (0: no cap).</summary>
    public int FrameCap
    {
        get => _frameCap;
        set => Set(ref _frameCap, NearestCap(value), FrameCapKey);
    }

    public bool VSync
    {
        get => _vsync;
        set => SetFlag(ref _vsync, value, VSyncKey);
    }

    /// <summary>The game's frame against the largest that fits the window, in percent (<see cref="MinUIScale"/> to 100).</summary>
    public int UIScale
    {
        get => _uiScale;
        set => Set(ref _uiScale, RoundScale(value), UIScaleKey);
    }

    /// <summary>No screen shake, calmer panel entrances, fewer particles.</summary>
    public bool ReducedMotion
    {
        get => _reducedMotion;
        set => SetFlag(ref _reducedMotion, value, ReducedMotionKey);
    }

    /// <summary>Car levels painted in the colour-blind-safe palette.</summary>
    public bool ColourBlindPalette
    {
        get => _colourBlind;
        set => SetFlag(ref _colourBlind, value, CarPaletteKey);
    }

    /// <summary>True while the window is full screen; setting it asks the host to switch.</summary>
    public bool FullScreen
    {
        get => _world.Screen.FullScreenRequest ?? _world.Screen.FullScreen;
        set
        {
            if (value == FullScreen) return;
            _world.Screen.FullScreenRequest = value;
            Changed?.Invoke();
        }
    }

    /// <summary>The next frame cap after <paramref name="cap"/> in <see cref="FrameCaps"/> (by <paramref name="step"/> places, stopping at the ends).</summary>
    public static int StepFrameCap(int cap, int step)
    {
        int i = Array.IndexOf(FrameCaps, NearestCap(cap));
        return FrameCaps[Math.Clamp(i + step, 0, FrameCaps.Length - 1)];
    }

    /// <summary>The offered cap closest to <paramref name="cap"/>: 0 stays no cap; below the smallest, the smallest; above the largest, the largest.</summary>
    public static int NearestCap(int cap)
    {
        if (cap == 0) return 0;
        if (cap < FrameCaps[0]) return FrameCaps[0];
        int best = FrameCaps[0];
        foreach (int c in FrameCaps)
            if (c != 0 && Math.Abs(c - cap) < Math.Abs(best - cap)) best = c;
        return best;
    }

    private static int RoundScale(int percent)
    {
        int clamped = Math.Clamp(percent, MinUIScale, MaxUIScale);
        return (int)Math.Round(clamped / (double)UIScaleStep, MidpointRounding.AwayFromZero) * UIScaleStep;
    }

    private void Set(ref int field, int value, string key)
    {
        if (field == value) return;
        field = value;
        _store.SetInt(key, value);
        ApplyDisplay();
        Changed?.Invoke();
    }

    private void SetFlag(ref bool field, bool value, string key)
    {
        if (field == value) return;
        field = value;
        _store.SetInt(key, value ? 1 : 0);
        ApplyDisplay();
        Changed?.Invoke();
    }

    private void ApplyDisplay()
    {
        var screen = _world.Screen;
        screen.FrameCap = _frameCap;
        screen.VSync = _vsync;
        screen.FrameScale = _uiScale / 100f;
        RenderRegistry.Of(_world).ParticleShare = _reducedMotion ? ReducedParticleShare : 1f;
    }

    private int ReadRange(string key, int fallback, int min, int max)
    {
        int v = _store.GetInt(key, fallback);
        int fixedValue = Math.Clamp(v, min, max);
        if (key == UIScaleKey) fixedValue = RoundScale(fixedValue);
        return Fix(key, v, fixedValue, $"{min} to {max}");
    }

    private int ReadFrameCap()
    {
        int v = _store.GetInt(FrameCapKey, 60);
        return Fix(FrameCapKey, v, NearestCap(v), "30, 60, 120, 144 or 0");
    }

    private int Fix(string key, int stored, int used, string range)
    {
        if (stored == used) return used;
        _world.Log.Warning($"Stored value of '{key}' is out of range ({stored.ToString(CultureInfo.InvariantCulture)}, not {range}); "
            + $"{used.ToString(CultureInfo.InvariantCulture)} is used and the file is kept");
        return used;
    }
}

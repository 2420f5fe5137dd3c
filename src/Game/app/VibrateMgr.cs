using Engine;

namespace Game.App;

/// <summary>
/// Turns contact events into short device vibrations, at most one per two frames; the lock holds
/// even when vibration is switched off, so switching it on mid-stream changes nothing about the pace.
/// </summary>
public sealed class VibrateMgr : Component
{
    public static VibrateMgr? Instance => GameContext.Find<VibrateMgr>();

    /// <summary>The helper's short vibration.</summary>
    public const int VibrateIndex = 5;

    public bool Locked { get; private set; }
    public int FrameIndex { get; private set; }

    private PlayerPrefsManager _prefs = null!;

    protected override void OnCreate()
    {
        FrameIndex = 0;
        Locked = false;
        _prefs = GameContext.Of(World).Singleton<PlayerPrefsManager>();
        GameContext.Of(World).Register(this);
        AndroidBase.PrepareVibrator(VibrateIndex);
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    /// <summary>Requests one short vibration; ignored while locked.</summary>
    public void Vibrate()
    {
        if (Locked) return;
        Locked = true;
        FrameIndex = 0;
        if (_prefs.Vibrate == 1) AndroidBase.SetVibrator(VibrateIndex);
    }

    protected override void OnFrame()
    {
        if (!Locked) return;
        FrameIndex++;
        if (FrameIndex > 1)
        {
            Locked = false;
            FrameIndex = 0;
        }
    }
}

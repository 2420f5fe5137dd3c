using Game.Core;

namespace Game.UI;

/// <summary>
/// A run controller stand-in with settable counters that records what the screens ask of it.
/// Used until the real controller is bound, and by tests.
/// </summary>
public sealed class RunViewStub : IRunView
{
    public GameState GameState { get; set; } = GameState.WaitingToStart;
    public int PlayingLv { get; set; } = -1;
    public int ShowingLv { get; set; }
    public int TouchedCoinCount { get; set; }
    public int StartCarLv { get; set; } = 2;
    public int FinalCarLv { get; set; } = 5;
    public int LvMaxCarLv { get; set; } = 2;
    public int PreMergedOutMaxCarLv { get; set; } = 2;
    public int MergedOutMaxCarLv { get; set; } = 2;
    public bool LockGame { get; set; } = true;

    /// <summary>Every call, in order: "Init(3)", "StopRush", "DestroyScene".</summary>
    public List<string> Calls { get; } = new();

    public Screens.UIPlay? PlayScreen { get; private set; }

    /// <summary>Run on <see cref="Init"/> after the stub's own bookkeeping (tests lay out what the level would give).</summary>
    public Action<RunViewStub, int>? OnInit { get; set; }

    public void Init(int lv)
    {
        Calls.Add($"Init({lv})");
        GameState = GameState.WaitingToStart;
        TouchedCoinCount = 0;
        LockGame = true;
        if (lv != PlayingLv)
        {
            PlayingLv = lv;
            ShowingLv = App.PlayerPrefsManager.Instance().CurrentShowLevel;
        }
        PreMergedOutMaxCarLv = MergedOutMaxCarLv = App.PlayerPrefsManager.Instance().MergeOutMaxCarLv;
        LvMaxCarLv = StartCarLv;
        OnInit?.Invoke(this, lv);
    }

    public void AttachPlayScreen(Screens.UIPlay screen) => PlayScreen = screen;

    public void StopRush() => Calls.Add("StopRush");

    public void DestroyScene() => Calls.Add("DestroyScene");
}

/// <summary>Ads stand-in: records the calls and shows nothing.</summary>
public sealed class AdsRecorder : IAdsAccess
{
    public List<string> Calls { get; } = new();
    public void ShowInterstitial() => Calls.Add(nameof(ShowInterstitial));
    public void StartBanner() => Calls.Add(nameof(StartBanner));
    public void ShowPopAdOnFaile() => Calls.Add(nameof(ShowPopAdOnFaile));
}

/// <summary>Showroom stand-in: records the car levels handed over.</summary>
public sealed class ShowroomRecorder : IShowroomAccess
{
    public List<int> Added { get; } = new();
    public void AddCarDirectly(IReadOnlyList<int> carLvs) => Added.AddRange(carLvs);
}

/// <summary>
/// Where the screens reach the run controller, the ads and the showroom: stand-ins until the main
/// scene binds the real ones (per game world, so each world starts with fresh stand-ins).
/// </summary>
public sealed class ScreenLinks
{
    public static ScreenLinks Instance => App.GameRoot.Singleton<ScreenLinks>();

    public IRunView Run { get; set; } = new RunViewStub();
    public IAdsAccess Ads { get; set; } = new AdsRecorder();
    public IShowroomAccess Showroom { get; set; } = new ShowroomRecorder();

    /// <summary>The car levels first reached in the run just ended, ascending.</summary>
    public static List<int> NewCarLevels(IRunView run)
    {
        var list = new List<int>();
        for (int lv = run.PreMergedOutMaxCarLv + 1; lv <= run.MergedOutMaxCarLv; lv++) list.Add(lv);
        return list;
    }
}

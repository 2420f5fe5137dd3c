using Game.Core.Common;
using Game.Core.Run;
using Game.Ports;
using Game.UI.Screens;
using Game.Core.Checking;
using Game.Core.Autoplay;
using Game.Core.Tables;
using Game.Core.Replays;

namespace Game.Tests.UI;

/// <summary>
/// A run controller double with settable counters that records what the screens ask of it.
/// </summary>
public sealed class RunViewStub : IRunControl
{
    public GameState GameState { get; set; } = GameState.WaitingToStart;
    /// <summary>
    /// At -1 no level has been set up, so even Init(0) counts as a change of level and loads
    /// ShowingLv.
    /// </summary>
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

    /// <summary>Run on <see cref="Init"/> after the stub's own bookkeeping (tests lay out what the level would give).</summary>
    public Action<RunViewStub, int>? OnInit { get; set; }

    /// <summary>
    /// Resets the state of a run and then calls OnInit last, so a test can overwrite any of these
    /// values, for example to set the coins a level would give.
    /// </summary>
    public void Init(int lv)
    {
        Calls.Add($"Init({lv})");
        Paused = false;
        GameState = GameState.WaitingToStart;
        TouchedCoinCount = 0;
        LockGame = true;
        // Starting the same level again leaves ShowingLv alone, even if the stored level has moved
        // on meanwhile. After Init(4), a second Init(4) keeps the number shown; Init(5) reads it
        // anew.
        if (lv != PlayingLv)
        {
            PlayingLv = lv;
            ShowingLv = Game.App.PlayerPrefsManager.Instance().CurrentShowLevel;
        }
        // Both values start equal, so no car counts as new until a test raises MergedOutMaxCarLv.
        PreMergedOutMaxCarLv = MergedOutMaxCarLv = Game.App.PlayerPrefsManager.Instance().MergeOutMaxCarLv;
        LvMaxCarLv = StartCarLv;
        OnInit?.Invoke(this, lv);
    }

    public bool Paused { get; set; }

    /// <summary>
    /// The "or" joins the three states inside the pattern, so not being paused and not being locked
    /// are required for each of them. LockGame is true after Init, so a test must clear it before a
    /// pause can succeed.
    /// </summary>
    public bool CanPause => !Paused && !LockGame && GameState is GameState.WaitingToStart or GameState.Playing or GameState.TriggerEnd;

    public bool Pause(PauseReason reason)
    {
        // A refused pause is not recorded, so Calls holds only the pauses that took effect.
        // Resume, in contrast, is recorded even when nothing was paused.
        if (!CanPause) return false;
        Calls.Add($"Pause({reason})");
        Paused = true;
        return true;
    }

    public void Resume()
    {
        Calls.Add("Resume");
        Paused = false;
    }

    public void StopRush() => Calls.Add("StopRush");

    public void DestroyScene() => Calls.Add("DestroyScene");

    public bool IsReplay { get; set; }

    /// <summary>
    /// Only notes the level and sets the replay flag; the counters keep their values.
    /// RestoreScreenState clears the flag again, while Init does not touch it.
    /// </summary>
    public void InitReplay(Replay replay)
    {
        Calls.Add($"InitReplay({replay.Level})");
        IsReplay = true;
    }

    /// <summary>
    /// Takes a snapshot of the counters by value, so later changes to the stub do not reach it.
    /// </summary>
    public RunScreenState KeepScreenState() => new(GameState, PlayingLv, ShowingLv, TouchedCoinCount, StartCarLv, FinalCarLv,
        LvMaxCarLv, PreMergedOutMaxCarLv, MergedOutMaxCarLv);

    public void RestoreScreenState(RunScreenState s)
    {
        Calls.Add("RestoreScreenState");
        (GameState, PlayingLv, ShowingLv, TouchedCoinCount, LvMaxCarLv) = (s.GameState, s.PlayingLv, s.ShowingLv, s.TouchedCoinCount, s.LvMaxCarLv);
        IsReplay = false;
    }
}

/// <summary>Ads double: records the calls and shows nothing.</summary>
public sealed class AdsRecorder : IAdsAccess
{
    public List<string> Calls { get; } = new();
    public void ShowInterstitial() => Calls.Add(nameof(ShowInterstitial));
    public void EnablePopAds() => Calls.Add(nameof(EnablePopAds));
    public void ShowPopAdOnFaile() => Calls.Add(nameof(ShowPopAdOnFaile));
    public void StartBanner() => Calls.Add(nameof(StartBanner));
    public void HideBanner() => Calls.Add(nameof(HideBanner));
    public void LoadMrec() => Calls.Add(nameof(LoadMrec));
    public void ShowMrec() => Calls.Add(nameof(ShowMrec));
    public void HideMrec() => Calls.Add(nameof(HideMrec));
}

/// <summary>Showroom double: records the car levels handed over.</summary>
public sealed class ShowroomRecorder : IShowroomAccess
{
    public List<int> Added { get; } = new();
    /// <summary>
    /// Keeps one entry per call, while Added joins the levels of all calls: handing over [3, 4] and
    /// then [5] gives two entries here but three numbers there. The lists are held as passed, so a
    /// caller's later change to one would show.
    /// </summary>
    public List<IReadOnlyList<int>> Discovered { get; } = new();
    public void AddCarInfo(IReadOnlyList<int> carLevels) => Discovered.Add(carLevels);
    public void AddCarDirectly(IReadOnlyList<int> carLvs) => Added.AddRange(carLvs);
    public void PrepareForCars(int cars) { }
}

/// <summary>Leaderboard double: counts the uploads.</summary>
public sealed class LeaderboardRecorder : ILeaderboardAccess
{
    public int Uploads { get; private set; }
    public void UpdateHighestLevel() => Uploads++;
}

using Game.App;
using Game.Core;
using Game.Ports;
using Game.UI;
using Game.UI.Screens;

namespace Game.Shell;

/// <summary>
/// Joins the run and the screens in the main scene: the run controller drives the in-run screen and
/// opens panels through the panel manager, and the screens read and steer the run controller.
/// The end of a run hands its results to the world's subsystem ports.
/// </summary>
public static class RunBindings
{
    /// <summary>The run with the screens (the game).</summary>
    public static void Bind()
    {
        var screens = new PanelsForRun();
        RunLinks.Instance.Screens = screens;
        RunLinks.Instance.Services = new PortsForRun();
        ScreenLinks.Instance.Run = new RunControllerView(screens);
    }

    /// <summary>The run without screens (scripted runs): results still go to the subsystem ports.</summary>
    public static void BindHeadless()
    {
        RunLinks.Instance.Screens = new NoRunScreens();
        RunLinks.Instance.Services = new PortsForRun();
    }

    /// <summary>The run's end hand-offs, read from the ports at each call so a later binding counts.</summary>
    private sealed class PortsForRun : IRunServices
    {
        private static GamePorts Ports => GamePorts.Current;

        public void AddCarInfo(IReadOnlyList<int> carLevels) => Ports.Showroom.AddCarInfo(carLevels);
        public void UpdateHighestLevel() => Ports.Leaderboard.UpdateHighestLevel();
        // Only a preparation: a world without the showroom port (some tests) sets its runs up all the same.
        public void PrepareForCars(int cars) => Ports.ShowroomIfBound?.PrepareForCars(cars);
        public void HideBanner() => Ports.Ads.HideBanner();
        public void StartBanner() => Ports.Ads.StartBanner();
        public void LoadMrec() => Ports.Ads.LoadMrec();
        public void ShowMrec() => Ports.Ads.ShowMrec();
        public void HideMrec() => Ports.Ads.HideMrec();
    }

    /// <summary>What the run asks of the screens.</summary>
    private sealed class PanelsForRun : IRunScreens
    {
        public UIPlay? PlayScreen { get; set; }

        public void UpdateTouchedOil(int oil) => PlayScreen?.UpdateTouchedOil(oil);
        public void UpdateBoostProgress(float rate) => PlayScreen?.UpdateBoostProgress(rate);
        public void ShowRate(int rate, int score, int combos, float bonus) => PlayScreen?.ShowRate(rate, score, combos, bonus);
        public void ShowUI(string tag) => UIManager.ShowUI(tag);
        public void HideUI(string tag) => UIManager.HideUI(tag);
        public bool IsUIActiveByTag(string tag) => UIManager.IsUIActiveByTag(tag);
    }

    /// <summary>The run controller as the screens see it.</summary>
    private sealed class RunControllerView(PanelsForRun screens) : IRunView
    {
        private static PlayMgr? Play => PlayMgr.Instance;

        public GameState GameState => Play?.GameState ?? GameState.None;
        public int PlayingLv => Play?.PlayingLv ?? -1;
        public int ShowingLv => Play?.ShowingLv ?? 0;
        public int TouchedCoinCount => Play?.TouchedCoinCount ?? 0;
        public int StartCarLv => Play?.StartCarLv ?? 0;
        public int FinalCarLv => Play?.FinalCarLv ?? 0;
        public int LvMaxCarLv => Play?.LvMaxCarLv ?? 0;
        public int PreMergedOutMaxCarLv => Play?.PreMergedOutMaxCarLv ?? 0;
        public int MergedOutMaxCarLv => Play?.MergedOutMaxCarLv ?? 0;

        public bool LockGame
        {
            get => Play?.LockGame ?? true;
            set
            {
                if (Play != null) Play.LockGame = value;
            }
        }

        public void Init(int lv) => Play?.Init(lv);
        public void AttachPlayScreen(UIPlay screen) => screens.PlayScreen = screen;
        public void StopRush() => PlayerMoveMgr.Instance.StopRush();
        public void DestroyScene() => SceneMgr.Instance?.DestroyScene();
    }
}

using Game.Core;
using Game.UI.Screens;

namespace Game.UI;

/// <summary>
/// Joins the run and the screens in the main scene: the run controller drives the in-run screen and
/// opens panels through the panel manager, and the screens read and steer the run controller.
/// </summary>
public static class RunBindings
{
    public static void Bind()
    {
        var screens = new PanelsForRun();
        RunLinks.Instance.Screens = screens;
        ScreenLinks.Instance.Run = new RunControllerView(screens);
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

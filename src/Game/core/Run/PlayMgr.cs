using Engine;
using Game.Analytics;
using Game.App;

namespace Game.Core;

/// <summary>The run state.</summary>
public enum GameState
{
    None = -1,
    WaitingToStart = 0,
    Playing = 1,
    TriggerEnd = 2,
    Finished = 3,
    Failed = 4,
}

/// <summary>
/// Owns one run of one level: sets it up, waits for the start tap, keeps the run's counters, and
/// ends it in failure or at the finish, writing progress and opening the result screens.
/// </summary>
public sealed class PlayMgr : Component
{
    /// <summary>Levels from here on repeat: finishing level 149 goes back to this one.</summary>
    public const int RepeatFrom = 127;

    /// <summary>The first level id past the shipped ones.</summary>
    public const int WrapAt = 150;

    public static PlayMgr? Instance => GameContext.Find<PlayMgr>();

    /// <summary>Where the player's car waits at level start.</summary>
    public Transform? StartTrf;

    public GameState GameState { get; set; } = GameState.WaitingToStart;
    public int PlayingLv { get; private set; } = -1;
    public int ShowingLv { get; private set; }
    public bool LockGame { get; set; } = true;
    public int TouchedCoinCount { get; set; }
    public int TouchedOilCount { get; private set; }
    public int PreMergedOutMaxCarLv { get; private set; }
    public int MergedOutMaxCarLv { get; set; }
    public int LvMaxCarLv { get; set; }
    public int StartCarLv { get; private set; }
    public int FinalCarLv { get; private set; }
    public int TriggeredPerfectCount { get; private set; }
    public int TriggeredUnbelievable { get; private set; }

    /// <summary>Set up the stored current level when first enabled (off for tests that set levels up themselves).</summary>
    public bool InitOnEnable = true;

    private bool _initDone;

    // The end of a run waits for its screens with a call kept from one run to the next, so the
    // frame that stores the results makes no new objects.
    private DelayedCall? _endWait;
    private Action? _showFinished, _showFailed;
    private bool _finishFoundCars;
    // The lists of newly reached car levels a finish may hand over (up to two levels past the level's
    // final car), made at set-up; never changed once made, since a receiver may keep one.
    private int[][] _newLevels = [];
    private int _newLevelsFrom = -1;

    protected override void OnCreate() => GameContext.Of(World).Register(this);

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    protected override void OnStart()
    {
        if (_initDone || !InitOnEnable) return;
        _initDone = true;
        Init(PlayerPrefsManager.Instance().CurrentLevel);
    }

    /// <summary>Sets up level <paramref name="lv"/> and waits for the start tap.</summary>
    public void Init(int lv)
    {
        _initDone = true;
        var prefs = PlayerPrefsManager.Instance();
        GameState = GameState.WaitingToStart;
        TouchedCoinCount = TouchedOilCount = TriggeredPerfectCount = TriggeredUnbelievable = 0;
        LockGame = true;
        PreMergedOutMaxCarLv = MergedOutMaxCarLv = prefs.MergeOutMaxCarLv;
        if (lv != PlayingLv)
        {
            PlayingLv = lv;
            ShowingLv = prefs.CurrentShowLevel;
        }
        var row = LevelsMgr.Instance.GetLvCarInfo(lv);
        LvMaxCarLv = StartCarLv = row.init_car_lv;
        FinalCarLv = row.final_car_lv;
        SceneMgr.Instance?.LoadLv(lv);
        CarPrefabMgr.Instance?.PrepareRun(StartCarLv, SceneMgr.Instance?.Content?.Transform);
        RunFx.PrepareSounds();
        EffectMgr.Instance?.Prepare(mergeEffects: 4, emojPerKind: 3);
        var start = StartTrf;
        PlayerMoveMgr.Instance.InitMove(start?.Position ?? default, start?.EulerAngles ?? default, LvMaxCarLv);
        CameraMove.Instance?.Init();
        ComboListener.Instance?.Init();
        GameEventMgr.Instance.StartGame(lv);
        PrepareEnd(prefs);
        // Set-up is a long frame anyway: collecting now (the last level's track, what start-up and
        // set-up made) keeps the run's first collection from being the one that promotes all of it,
        // a pause of 15 to 30 ms in the middle of play.
        GC.Collect();
    }

    /// <summary>The start check, after all per-frame work, so the starting tap never also divides the car.</summary>
    protected override void OnAfterFrame()
    {
        if (!LockGame && GameState == GameState.WaitingToStart && RunTap.ThisFrame(World)
            && !RunLinks.Instance.Screens.IsUIActiveByTag(RunLinks.UIGuide))
            Play();
    }

    public void Play()
    {
        CarPrefabMgr.Instance?.StartRun();
        GameState = GameState.Playing;
        var scene = SceneMgr.Instance;
        if (scene != null) PlayerMoveMgr.Instance.StartMove(scene.Path, scene.PathLength);
        RunFx.Sound("click");
    }

    public void OnFailed()
    {
        if (GameState == GameState.Failed) return;
        GameState = GameState.Failed;
        PlayerMoveMgr.Instance.OnFailed();
        _endWait = Tweens.Of(World).DelayedCall(1f, _showFailed ??= ShowFailedScreens, realTime: true, _endWait);
        GameEventMgr.Instance.FinishGame(PlayingLv, false);
    }

    /// <summary>
    /// What the end of the run would otherwise make in its frame: the wait for the screens (made
    /// and stopped now, renewed then), the lists of newly reached car levels and, on the first run
    /// of an installation, the player's leaderboard identity.
    /// </summary>
    private void PrepareEnd(PlayerPrefsManager prefs)
    {
        _showFinished ??= ShowFinishedScreens;
        _showFailed ??= ShowFailedScreens;
        if (_endWait == null)
        {
            _endWait = Tweens.Of(World).DelayedCall(0f, _showFinished, realTime: true);
            _endWait.Kill();
        }
        _ = prefs.PlayerGuid;
        int most = Math.Max(0, FinalCarLv + 2 - PreMergedOutMaxCarLv);
        if (_newLevelsFrom != PreMergedOutMaxCarLv || _newLevels.Length < most)
        {
            _newLevelsFrom = PreMergedOutMaxCarLv;
            _newLevels = [.. Enumerable.Range(1, most).Select(n => Enumerable.Range(PreMergedOutMaxCarLv + 1, n).ToArray())];
        }
        RunLinks.Instance.Services.PrepareForCars(most);
    }

    private static void ShowFailedScreens()
    {
        var screens = RunLinks.Instance.Screens;
        screens.HideUI(RunLinks.UIPlay);
        screens.ShowUI(RunLinks.UIFailed);
    }

    public void OnFinished()
    {
        GameState = GameState.Finished;
        var prefs = PlayerPrefsManager.Instance();
        // The stand-in track of a level that could not be loaded is no win: the level stays to be played.
        bool counts = SceneMgr.Instance?.LevelBroken != true;
        if (counts && PlayingLv >= prefs.CurrentLevel)
        {
            // Worked out before it is stored: a stored 150 would read back as the last level, 149.
            int next = prefs.CurrentLevel + 1;
            prefs.CurrentLevel = next >= WrapAt ? RepeatFrom : next;
            prefs.CurrentShowLevel += 1;
        }
        prefs.MergeOutMaxCarLv = MergedOutMaxCarLv;
        prefs.PlayerCoin += TouchedCoinCount;
        // Most runs find no new car (the shared empty list), the others one of the lists made at set-up.
        int found = Math.Max(0, MergedOutMaxCarLv - PreMergedOutMaxCarLv);
        int[] discovered = found == 0 ? [] : found <= _newLevels.Length && _newLevelsFrom == PreMergedOutMaxCarLv
            ? _newLevels[found - 1] : [.. Enumerable.Range(PreMergedOutMaxCarLv + 1, found)];
        RunLinks.Instance.Services.AddCarInfo(discovered);
        _finishFoundCars = found > 0;
        _endWait = Tweens.Of(World).DelayedCall(2f, _showFinished ??= ShowFinishedScreens, realTime: true, _endWait);
        GameEventMgr.Instance.FinishGame(PlayingLv, true);
    }

    private void ShowFinishedScreens()
    {
        var links = RunLinks.Instance;
        if (RemoteConfigMgr.Instance().cfg_ads_mrce_enable() == 1 && PlayerPrefsManager.Instance().CurrentShowLevel > 2)
        {
            links.Services.HideMrec();
            links.Services.StartBanner();
        }
        links.Screens.HideUI(RunLinks.UIPlay);
        links.Screens.ShowUI(RunLinks.UIFinishTop);
        links.Screens.ShowUI(_finishFoundCars ? RunLinks.UICarDiscovered : RunLinks.UICompleted);
    }

    public void OnTouchedCoin() => TouchedCoinCount++;

    public void OnTouchedOil()
    {
        TouchedOilCount++;
        RunLinks.Instance.Screens.UpdateTouchedOil(TouchedOilCount);
    }

    /// <summary>Rates a combo pass: unbelievable for <paramref name="dis"/> 0.5 or less, else perfect; multiplies the fuel by the bonus.</summary>
    public void ShowNearRate(float dis)
    {
        if (GameState != GameState.Playing) return;
        var cfg = RemoteConfigMgr.Instance();
        int rate;
        float bonus;
        if (dis <= 0.5f)
        {
            rate = 1;
            bonus = cfg.cfg_buff_unbelieve();
            TriggeredUnbelievable++;
        }
        else
        {
            rate = 0;
            bonus = cfg.cfg_buff_perfect();
            TriggeredPerfectCount++;
        }
        int combos = ComboListener.Instance?.Combos ?? 0;
        bonus += cfg.cfg_buff_combo() * combos;
        var screens = RunLinks.Instance.Screens;
        screens.ShowRate(rate, 0, combos, bonus);
        TouchedOilCount = FuelAfterBonus(TouchedOilCount, bonus);
        screens.UpdateTouchedOil(TouchedOilCount);
    }

    /// <summary>(bonus + 1) × fuel in single precision, truncated toward zero.</summary>
    public static int FuelAfterBonus(int oil, float bonus) => (int)((bonus + 1f) * oil);

    public void UpdateBoostProgress(float rate) => RunLinks.Instance.Screens.UpdateBoostProgress(rate);
}

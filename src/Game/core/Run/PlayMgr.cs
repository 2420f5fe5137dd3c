using System.Numerics;
using Engine;
using Game.Analytics;
using Game.App;
using Game.Core.Cars;
using Game.Core.Checking;
using Game.Core.Combo;
using Game.Core.Common;
using Game.Core.Replays;
using Game.Core.Tables;
using Game.Core.Track;

namespace Game.Core.Run;

/// <summary>
/// Owns one run of one level, as one state machine: waiting for the start tap → playing →
/// rushing (<see cref="GameState.TriggerEnd"/>) → finished, or failed. It sets the level up, routes
/// every tap (the start tap starts the run and nothing else; a tap while playing divides or merges
/// the car), runs the finish, keeps the run's counters, writes progress and raises the run's
/// <see cref="RunEvents"/>. Everything that decides a run happens on physics steps: taps are
/// queued by step number and applied at their step, so a run is a function of its level, seed, car
/// levels, remote values and tap steps, whatever the frame rate and whatever was played before.
/// </summary>
public sealed class PlayMgr : Component, IRunControl, IRunController, IRecordedRun
{
    /// <summary>Levels from here on repeat: finishing level 149 goes back to this one.</summary>
    public const int RepeatFrom = 127;

    /// <summary>The first level id past the shipped ones.</summary>
    public const int WrapAt = 150;

    /// <summary>Components a run may start in play beyond its set-up's (see <see cref="World.ReserveStarts"/>).</summary>
    public const int StartsInPlay = 64;

    public static PlayMgr? Instance => GameContext.Find<PlayMgr>();

    /// <summary>Where the player's car waits at level start.</summary>
    public Transform? StartTrf;

    public GameState GameState { get; private set; } = GameState.WaitingToStart;
    public int PlayingLv { get; private set; } = -1;
    public int ShowingLv { get; private set; }
    public bool LockGame { get; set; } = true;
    public int TouchedCoinCount { get; private set; }
    public int TouchedOilCount { get; private set; }
    public int PreMergedOutMaxCarLv { get; private set; }
    public int MergedOutMaxCarLv { get; set; }
    public int LvMaxCarLv { get; set; }
    public int StartCarLv { get; private set; }
    public int FinalCarLv { get; private set; }
    public int TriggeredPerfectCount { get; private set; }
    public int TriggeredUnbelievable { get; private set; }

    /// <summary>The seed of this run's own random draws (obstacle kinds, coin rows, effects).</summary>
    public int Seed { get; private set; }

    /// <summary>Physics steps run since the level was set up; during a step, that step's number (from 0).</summary>
    public int StepsSinceSetUp { get; private set; }

    /// <summary>The steps the run has taken, the one being taken now counted: what a run that ends now took.</summary>
    public int StepsTaken => StepsSinceSetUp + (World.Time.InFixedStep ? 1 : 0);

    /// <summary>The run's taps by step number: those given at set-up and a person's as they come, in order.</summary>
    public IReadOnlyList<int> TapSteps => _taps;

    /// <summary>
    /// True while the run stands still on a step boundary (the physics steps are held): a tap is not
    /// taken, nothing moves, and the run goes on from that step when resumed, as if never paused.
    /// </summary>
    public bool Paused { get; private set; }

    /// <summary>An unlocked run that has not ended may pause (while waiting for the start tap too).</summary>
    public bool CanPause => !Paused && !LockGame && GameState is GameState.WaitingToStart or GameState.Playing or GameState.TriggerEnd;

    /// <summary>The run's checkpoints, a state hash every <see cref="Replay.HashEvery"/> steps up to its end.</summary>
    public RunTrace Trace { get; } = new();

    /// <summary>This run plays a replay again: it stores nothing, hands nothing on and is not recorded.</summary>
    public bool IsReplay { get; private set; }

    /// <summary>The step before which the rush was skipped (the player's, or a replay's), or -1.</summary>
    public int SkipStep { get; private set; } = -1;

    /// <summary>The steps the run took to its end (as its result counts them), or -1 while it goes on.</summary>
    public int EndSteps { get; private set; } = -1;

    /// <summary>The car's level when the run ended: the single car's at the finish line (what the rush used), or when it failed.</summary>
    public int CarLvAtEnd { get; private set; }

    /// <summary>The distance the rush covered when the run finished (0 for a failed run).</summary>
    public float EndRushDistance { get; private set; }

    /// <summary>The stars of a finished run (0 otherwise).</summary>
    public int Stars => GameState == GameState.Finished ? StarRule.Stars(StartCarLv, FinalCarLv, LvMaxCarLv) : 0;

    /// <summary>Set up the stored current level when first enabled (off for tests that set levels up themselves).</summary>
    public bool InitOnEnable = true;

    private bool _initDone;
    private readonly List<int> _taps = new(256);
    private int _nextTap;
    // A person's run (no taps given at set-up) pauses by itself when the window goes; a script's or a replay's never.
    private bool _byPerson;

    // Resolved when made: the run's events, what holds the start back, the player's car and the
    // main scene's managers (made before the run controller), the stored state and the remote values.
    private RunEvents _events = null!;
    private RunLinks _links = null!;
    private PlayerMoveMgr _player = null!;
    private PlayerPrefsManager _prefs = null!;
    private RemoteConfigMgr _config = null!;
    private RunRandom _random = null!;
    private LevelsMgr _levels = null!;
    private SceneMgr? _scene;
    private CarPrefabMgr? _carPrefabs;
    private EffectMgr? _effects;
    private CameraMove? _camera;
    private ComboListener? _combo;
    private PhysicsWorld _physics = null!;
    private TapPass _tapPass = null!;
    private ReplayRecorder _recorder = null!;
    private Action? _atTapPass;

    // The lists of newly reached car levels a finish may hand over (up to two levels past the level's
    // final car), made at set-up; never changed once made, since a receiver may keep one.
    private int[][] _newLevels = [];
    private int _newLevelsFrom = -1;

    protected override void OnCreate()
    {
        var context = GameContext.Of(World);
        context.Register(this);
        context.Register<IRunController>(this);
        _events = RunEvents.Of(World);
        _links = context.Singleton<RunLinks>();
        _player = context.Singleton<PlayerMoveMgr>();
        _player.RunController = this;
        _prefs = context.Singleton<PlayerPrefsManager>();
        _config = context.Singleton<RemoteConfigMgr>();
        _random = context.Singleton<RunRandom>();
        _levels = context.Singleton<LevelsMgr>();
        _scene = context.Get<SceneMgr>();
        _carPrefabs = context.Get<CarPrefabMgr>();
        _effects = context.Get<EffectMgr>();
        _camera = context.Get<CameraMove>();
        _combo = context.Get<ComboListener>();
        _physics = PhysicsWorld.Of(World);
        _tapPass = TapPass.Of(World);
        _recorder = ReplayRecorder.Of(World);
        _tapPass.Act = _atTapPass = AtTapPass;
    }

    protected override void OnDestroy()
    {
        var context = GameContext.Of(World);
        context.Unregister(this);
        context.Unregister<IRunController>(this);
        if (_player.RunController == this) _player.RunController = null;
        if (_tapPass.Act == _atTapPass) _tapPass.Act = null;
        World.Time.ReleaseSteps(this);
    }

    protected override void OnStart()
    {
        if (_initDone || !InitOnEnable) return;
        Init(_prefs.CurrentLevel);
    }

    /// <summary>Sets up level <paramref name="lv"/> with a new seed and waits for the start tap.</summary>
    public void Init(int lv) => Init(lv, null, null);

    /// <summary>
    /// Sets up level <paramref name="lv"/> and waits for the start tap: the run draws from
    /// <paramref name="seed"/> (a new one when null), and <paramref name="tapSteps"/> are taps at
    /// those step numbers after set-up (the first starts the run), as a script or a replay gives them.
    /// The physics simulation and the step phase start afresh, so the run plays the same after any history.
    /// </summary>
    public void Init(int lv, int? seed, IReadOnlyList<int>? tapSteps) => SetUp(lv, seed, tapSteps, null);

    /// <summary>
    /// Sets up <paramref name="replay"/>'s run to play again: its level, seed, run values, taps and
    /// skip. Nothing of it is stored or handed on (coins, progress, cars, records, analytics).
    /// </summary>
    public void InitReplay(Replay replay) => SetUp(replay.Level, replay.Seed, replay.Taps, replay);

    private void SetUp(int lv, int? seed, IReadOnlyList<int>? tapSteps, Replay? replay)
    {
        _initDone = true;
        // Setting a level up ends a paused run as it ends any other: nothing of it is banked.
        EndPause();
        _byPerson = tapSteps == null;
        IsReplay = replay != null;
        SkipStep = replay?.SkipStep ?? -1;
        EndSteps = -1;
        CarLvAtEnd = 0;
        EndRushDistance = 0f;
        Trace.Clear();
        if (!IsReplay) _recorder.Prepare();
        _config.HoldForRun(replay?.Remote);
        var prefs = _prefs;
        GameState = GameState.WaitingToStart;
        TouchedCoinCount = TouchedOilCount = TriggeredPerfectCount = TriggeredUnbelievable = 0;
        LockGame = true;
        PreMergedOutMaxCarLv = MergedOutMaxCarLv = prefs.MergeOutMaxCarLv;
        if (lv != PlayingLv)
        {
            PlayingLv = lv;
            ShowingLv = prefs.CurrentShowLevel;
        }
        Seed = seed ?? RunRandom.NewSeed();
        _random.Reseed(Seed);
        _taps.Clear();
        if (tapSteps != null)
        {
            _taps.AddRange(tapSteps);
            _taps.Sort();
        }
        _nextTap = 0;
        StepsSinceSetUp = 0;
        var row = _levels.GetLvCarInfo(lv);
        LvMaxCarLv = StartCarLv = row.init_car_lv;
        FinalCarLv = row.final_car_lv;
        _scene?.LoadLv(lv);
        _carPrefabs?.PrepareRun(StartCarLv, _scene?.Content?.Transform);
        RunFx.PrepareSounds();
        _effects?.Prepare(mergeEffects: 4, emojPerKind: 3);
        var start = StartTrf;
        _player.InitMove(start?.Position ?? default, start?.EulerAngles ?? default, LvMaxCarLv);
        _camera?.Init();
        _combo?.Init();
        int most = PrepareEnd(prefs);
        // The level's objects start after this; in play the player's side cars, spare cars taking
        // over and pooled effects start too: the loop's lists get room for them all now.
        World.ReserveStarts(StartsInPlay);
        SetUpCollection.Run();
        // A fresh simulation, stepped once (the scene meets itself and the simulation sizes its
        // lists, before play) and then held still until the start tap: the run plays the same after
        // any history and however long the player waits to tap.
        _physics.Renew();
        _physics.Paused = false;
        World.Time.ResetStepPhase();
        _events.Started.Raise(new RunStarted(lv, Seed, most, IsReplay));
    }

    /// <summary>A person's tap is read before the frame's steps: it applies at the next step.</summary>
    protected override void OnInput()
    {
        if (World.Input.GamepadLost) PauseByItself(PauseReason.GamepadLost);
        if (RunTap.ThisFrame(World)) Tap();
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused) PauseByItself(PauseReason.FocusLost);
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) PauseByItself(PauseReason.Minimised);
    }

    private void PauseByItself(PauseReason reason)
    {
        if (_byPerson) Pause(reason);
    }

    /// <summary>
    /// Holds the run where it stands: no further step is taken (the frames go on drawing), so it
    /// stops on a step boundary and a resumed run is step for step the run it would have been.
    /// </summary>
    public bool Pause(PauseReason reason)
    {
        if (!CanPause) return false;
        Paused = true;
        World.Time.HoldSteps(this);
        World.Log.Info($"Run paused ({reason}) at step {StepsSinceSetUp} of level {PlayingLv}");
        _events.Paused.Raise(new RunPaused(PlayingLv, StepsSinceSetUp, reason));
        return true;
    }

    public void Resume()
    {
        if (!Paused) return;
        EndPause();
        World.Log.Info($"Run resumed at step {StepsSinceSetUp}");
        _events.Resumed.Raise(new RunResumed(PlayingLv, StepsSinceSetUp));
    }

    private void EndPause()
    {
        Paused = false;
        World.Time.ReleaseSteps(this);
    }

    /// <summary>
    /// A tap seen now, queued for the next physics step (seen in a step's hooks, for that step's
    /// <see cref="TapPass"/> when it has not yet run): while unlocked, and for the start only while
    /// no panel holds it back (the first-play guide).
    /// </summary>
    public void Tap()
    {
        if (LockGame || Paused || IsReplay || GameState is not (GameState.WaitingToStart or GameState.Playing)) return;
        if (GameState == GameState.WaitingToStart && _links.StartHeld()) return;
        int at = StepsSinceSetUp;
        // One tap a step: a second seen before the next step (two frames between steps) takes the
        // step after, so a run's taps are distinct step numbers, as a replay writes them.
        while (_taps.Contains(at)) at++;
        int i = _taps.Count;
        while (i > 0 && _taps[i - 1] > at) i--;
        _taps.Insert(i, at);
    }

    /// <summary>
    /// The run's point in each step (<see cref="TapPass"/>: after the components' step hooks, before
    /// the stepped tweens and the simulation): the taps of this step act, so a divide or merge moves
    /// in this step, then the combo zones let go of the boxes they switched off and a pass they ended
    /// is rated, before the new boxes meet the zone.
    /// </summary>
    private void AtTapPass()
    {
        RouteTaps();
        _combo?.AfterTaps();
    }

    private void RouteTaps()
    {
        int step = StepsSinceSetUp;
        while (_nextTap < _taps.Count && _taps[_nextTap] <= step)
        {
            _nextTap++;
            RouteTap();
        }
    }

    /// <summary>The one place a tap acts: the start while waiting, a divide or merge while playing, nothing after.</summary>
    private void RouteTap()
    {
        if (GameState == GameState.WaitingToStart) Play();
        else if (GameState == GameState.Playing) _player.StateController?.Toggle();
    }

    /// <summary>The end of each step: a rush that has come to a stop finishes the run, and the step is counted.</summary>
    protected override void OnAfterStep()
    {
        if (GameState == GameState.TriggerEnd && _player.MoveController is { RushOver: true }) FinishRun();
        // A replay's skip lands where the player's did: after this step's work, before the next step.
        if (IsReplay && SkipStep == StepsSinceSetUp + 1 && GameState == GameState.TriggerEnd) StopRushNow();
        if (GameState == GameState.WaitingToStart) _physics.Paused = true;
        StepsSinceSetUp++;
        if (StepsSinceSetUp % Replay.HashEvery == 0 && EndSteps < 0) TakeCheckpoint();
    }

    /// <summary>
    /// The run ends after <see cref="EndSteps"/> steps: a step count on a checkpoint takes it now,
    /// inside the step that ended the run (a skip between steps ends after one already taken).
    /// </summary>
    private void EndCheckpoint()
    {
        if (World.Time.InFixedStep && EndSteps % Replay.HashEvery == 0) TakeCheckpoint();
    }

    /// <summary>The poses of every body in play, and the car levels, coins and fuel, as the run's next checkpoint.</summary>
    private void TakeCheckpoint()
    {
        var cars = _player.StateController;
        Span<int> counters =
        [
            cars?.MainCarLv ?? 0, cars?.LeftCarLv ?? 0, cars?.RightCarLv ?? 0, (int)(cars?.CarState ?? 0),
            LvMaxCarLv, TouchedCoinCount, TouchedOilCount,
        ];
        Trace.Add(_physics.PoseHash(PhysicsWorld.HashStart), RunTrace.Counters(counters));
    }

    public void Play()
    {
        _carPrefabs?.StartRun();
        _physics.Paused = false;
        GameState = GameState.Playing;
        if (_scene != null) _player.StartMove(_scene.Path, _scene.PathLength);
        RunFx.Sound("click");
    }

    /// <summary>The player's car crossed the finish: it rushes along <paramref name="runOut"/>.</summary>
    public void CrossFinish(Move move, List<Vector3> runOut, float length)
    {
        if (GameState != GameState.Playing) return;
        move.StartRush(runOut, length);
        GameState = GameState.TriggerEnd;
        CarLvAtEnd = _player.CurCarLv;
        _events.RushStarted.Raise(new RushStarted(PlayingLv, TouchedOilCount, _player.CurCarLv, IsReplay));
    }

    /// <summary>The skip button: the rush stops accelerating, and the run finishes at once (once).</summary>
    public void StopRush()
    {
        // A replay skips where its player did, on its own.
        if (IsReplay) return;
        if (GameState == GameState.TriggerEnd) SkipStep = StepsTaken;
        StopRushNow();
    }

    private void StopRushNow()
    {
        _player.MoveController?.StopRush();
        if (GameState == GameState.TriggerEnd) FinishRun();
    }

    /// <summary>The end of the run at the finish: the record distance, the stored progress, then the run's events.</summary>
    private void FinishRun()
    {
        var prefs = _prefs;
        float rushed = _player.MoveController?.RushedDistance ?? 0f;
        if (!IsReplay && prefs.RecordDistance < rushed) prefs.RecordDistance = rushed;
        OnFinished();
    }

    public void OnFailed()
    {
        if (GameState is GameState.Failed or GameState.Finished) return;
        GameState = GameState.Failed;
        EndSteps = StepsTaken;
        CarLvAtEnd = _player.CurCarLv;
        EndCheckpoint();
        _player.OnFailed();
        _recorder.RunEnded(this);
        _events.Failed.Raise(new RunFailed(PlayingLv, IsReplay));
    }

    /// <summary>
    /// The most newly reached car levels the run can hand over (the lists for them are made now, so
    /// the end of the run makes nothing) and, on the first run of an installation, the player's identity.
    /// </summary>
    private int PrepareEnd(PlayerPrefsManager prefs)
    {
        if (!IsReplay) _ = prefs.PlayerGuid;
        int most = Math.Max(0, FinalCarLv + 2 - PreMergedOutMaxCarLv);
        if (_newLevelsFrom != PreMergedOutMaxCarLv || _newLevels.Length < most)
        {
            _newLevelsFrom = PreMergedOutMaxCarLv;
            _newLevels = [.. Enumerable.Range(1, most).Select(n => Enumerable.Range(PreMergedOutMaxCarLv + 1, n).ToArray())];
        }
        return most;
    }

    public void OnFinished()
    {
        GameState = GameState.Finished;
        EndSteps = StepsTaken;
        EndRushDistance = _player.MoveController?.RushedDistance ?? 0f;
        EndCheckpoint();
        var prefs = _prefs;
        var result = new RunResult(StarRule.Stars(StartCarLv, FinalCarLv, LvMaxCarLv), TouchedCoinCount, TouchedOilCount,
            LvMaxCarLv, EndRushDistance, StepsTaken);
        if (IsReplay)
        {
            _events.Finished.Raise(new RunFinished(PlayingLv, result, [], Replayed: true));
            return;
        }
        // The stand-in track of a level that could not be loaded is no win: the level stays to be played.
        bool counts = _scene?.LevelBroken != true;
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
        // The replay is on its way before anyone is told (an upload sends it).
        _recorder.RunEnded(this);
        _events.Finished.Raise(new RunFinished(PlayingLv, result, discovered));
    }

    public void OnTouchedCoin() => TouchedCoinCount++;

    public void OnTouchedOil()
    {
        TouchedOilCount++;
        _events.FuelChanged.Raise(TouchedOilCount);
    }

    /// <summary>Rates a combo pass: unbelievable for <paramref name="dis"/> 0.5 or less, else perfect; multiplies the fuel by the bonus.</summary>
    public void ShowNearRate(float dis)
    {
        if (GameState != GameState.Playing) return;
        var cfg = _config;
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
        int combos = _combo?.Combos ?? 0;
        bonus += cfg.cfg_buff_combo() * combos;
        _events.ComboRated.Raise(new ComboRated(rate, combos, bonus));
        TouchedOilCount = FuelAfterBonus(TouchedOilCount, bonus);
        _events.FuelChanged.Raise(TouchedOilCount);
    }

    /// <summary>(bonus + 1) × fuel in single precision, truncated toward zero.</summary>
    public static int FuelAfterBonus(int oil, float bonus) => (int)((bonus + 1f) * oil);

    public void UpdateBoostProgress(float rate) => _events.BoostChanged.Raise(rate);

    /// <summary>The car's level changed: told to whoever follows the run.</summary>
    public void CarLevelChanged(CarStateListener cars) =>
        _events.CarLevelChanged.Raise(new CarLevelChanged(cars.MainCarLv, cars.LeftCarLv, cars.RightCarLv, LvMaxCarLv));

    public void DestroyScene() => _scene?.DestroyScene();

    public RunScreenState KeepScreenState() => new(GameState, PlayingLv, ShowingLv, TouchedCoinCount, StartCarLv, FinalCarLv,
        LvMaxCarLv, PreMergedOutMaxCarLv, MergedOutMaxCarLv);

    public void RestoreScreenState(RunScreenState s)
    {
        (GameState, PlayingLv, ShowingLv, TouchedCoinCount, StartCarLv, FinalCarLv) = (s.GameState, s.PlayingLv, s.ShowingLv, s.TouchedCoinCount, s.StartCarLv, s.FinalCarLv);
        (LvMaxCarLv, PreMergedOutMaxCarLv, MergedOutMaxCarLv) = (s.LvMaxCarLv, s.PreMergedOutMaxCarLv, s.MergedOutMaxCarLv);
        IsReplay = false;
        LockGame = true;
    }
}

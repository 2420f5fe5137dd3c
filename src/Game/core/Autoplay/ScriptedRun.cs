using System.Globalization;
using System.Text.Json;
using Engine;
using Game.App;
using Game.Core.Cars;
using Game.Core.Checking;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Core.Tables;

namespace Game.Core.Autoplay;

/// <summary>What the scripted player is asked to play.</summary>
public sealed record ScriptedRunSetup
{
    public int Level { get; init; } = 1;
    public string? LevelFile { get; init; }
    public int? StartCarLv { get; init; }
    public int? FinalCarLv { get; init; }

    /// <summary>Taps by step number after set-up (the first starts the run); <see cref="RunSteps.Of"/> turns seconds into these.</summary>
    public IReadOnlyList<int> TapSteps { get; init; } = [];

    public int? Seed { get; init; }

    /// <summary>Tap by the level check's three-star plan instead of <see cref="TapSteps"/>.</summary>
    public bool PlanTaps { get; init; }

    /// <summary>The autoplay player taps instead of <see cref="TapSteps"/>.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Physics steps after set-up at which the run is given up when it has not ended (ten minutes).</summary>
    public int StepLimit { get; init; } = 600 * 50;
}

/// <summary>The outcome of one scripted run, written as one JSON object.</summary>
public sealed record ScriptedRunReport(
    int level, string state, int coins, int fuel, int carLvAtFinish, int maxCarLv,
    int startCarLv, int finalCarLv, int stars, float rushDistance, long steps)
{
    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.ScriptedRunReport);
}

/// <summary>
/// Plays a level by a tap script: sets it up with the taps' step numbers, unlocks it as the
/// in-run screen would and reports how the run ended. The run itself counts in steps, so the report
/// is the same at any frame rate; works in the window and headless.
/// </summary>
public sealed class ScriptedRun : Component
{
    private ScriptedRunSetup _setup = new();
    private PlayMgr _play = null!;
    private PlayerMoveMgr _player = null!;
    private RunEvents _events = null!;
    private Action<RushStarted>? _onRush;
    private Action<RunFinished>? _onFinished;
    private Action<RunFailed>? _onFailed;
    private int _endStep = -1;
    private float _rushDistance;
    private int _crossedStep = -1, _crossedFuel;
    private bool _crossingSaid;

    /// <summary>The car level the rush used (the single car's level at the finish), or the car's level when the run failed.</summary>
    public int CarLvAtFinish { get; private set; }

    public bool Ended => _endStep >= 0 || TimedOut;

    public bool TimedOut => _play.StepsSinceSetUp > _setup.StepLimit;

    /// <summary>Game seconds of the run so far, counted in steps.</summary>
    public double Seconds => (_endStep >= 0 ? _endStep : _play.StepsTaken) / (double)RunSteps.PerSecond;

    /// <summary>Parses "0,1.5,2" into seconds; throws <see cref="ArgumentException"/> on a bad entry.</summary>
    public static List<double> ParseTaps(string text) => GameOptions.ParseTaps(text);

    /// <summary>The three-star plan of <paramref name="level"/> with car levels <paramref name="row"/>, as tap steps.</summary>
    public static List<int> PlanSteps(Level level, LevelCarInfoUnit row)
    {
        var check = LevelCheck.Check(level.LevelRoads, row.init_car_lv, row.final_car_lv);
        return TapPlanner.TapSteps(level.LevelRoads, check.Plan);
    }

    /// <summary>Sets the level up in the current main scene and starts following the script.</summary>
    public static ScriptedRun Start(World world, ScriptedRunSetup setup)
    {
        var context = GameContext.Of(world);
        var levels = context.Singleton<LevelsMgr>();
        if (setup.LevelFile != null)
        {
            var text = BoundedFile.ReadAllText(setup.LevelFile, LevelFiles.MaxFileBytes);
            world.Resources.Register(TextAsset.FromText(LevelFiles.PathOf(setup.Level), text));
        }
        if (setup.StartCarLv != null || setup.FinalCarLv != null)
        {
            var table = levels.LevelsCarInfo;
            var row = levels.TryGetLvCarInfo(setup.Level, out var r) ? r : new LevelCarInfoUnit { lv_id = setup.Level, init_car_lv = 2, final_car_lv = 2 };
            row.init_car_lv = setup.StartCarLv ?? row.init_car_lv;
            row.final_car_lv = setup.FinalCarLv ?? row.final_car_lv;
            var rows = table.CarInfos.Where(u => u.lv_id != setup.Level).Prepend(row).ToList();
            levels.Init(new LevelsCarInfo { CarInfos = rows });
        }
        IReadOnlyList<int> taps = setup.TapSteps;
        if (setup.PlanTaps)
        {
            taps = PlanSteps(LevelFiles.Load(setup.Level), levels.GetLvCarInfo(setup.Level));
            world.Log.Info($"Planned tap steps: {string.Join(",", taps.Select(t => t.ToString(CultureInfo.InvariantCulture)))}");
        }
        var play = context.Get<PlayMgr>() ?? throw new InvalidOperationException("The main scene has no run controller.");
        var runner = world.CreateObject("ScriptedRun").AddComponent<ScriptedRun>();
        runner._setup = setup;
        runner._play = play;
        runner._player = context.Singleton<PlayerMoveMgr>();
        runner._events = RunEvents.Of(world);
        runner._events.RushStarted.Subscribe(runner._onRush = runner.OnRush);
        runner._events.Finished.Subscribe(runner._onFinished = runner.OnFinished);
        runner._events.Failed.Subscribe(runner._onFailed = runner.OnFailed);
        if (setup.Autoplay) runner.GameObject.AddComponent<AutoPlayer>().Follow(LevelFiles.Load(setup.Level).LevelRoads);
        play.Init(setup.Level, setup.Seed, setup.Autoplay ? [] : taps);
        play.LockGame = false;
        return runner;
    }

    protected override void OnDestroy()
    {
        if (_events == null) return;
        if (_onRush != null) _events.RushStarted.Unsubscribe(_onRush);
        if (_onFinished != null) _events.Finished.Unsubscribe(_onFinished);
        if (_onFailed != null) _events.Failed.Unsubscribe(_onFailed);
    }

    protected override void OnFixedStep()
    {
        if (_play.GameState == GameState.Playing) CarLvAtFinish = _player.CurCarLv;
    }

    private void OnRush(RushStarted e)
    {
        CarLvAtFinish = e.CarLv;
        // Said with the report, after the run: a line made here would be the step's only allocation.
        _crossedStep = _play.StepsSinceSetUp;
        _crossedFuel = e.Fuel;
    }

    private void OnFinished(RunFinished e)
    {
        _endStep = e.Result.Steps;
        _rushDistance = e.Result.RushDistance;
    }

    private void OnFailed(RunFailed e) => _endStep = _play.StepsTaken;

    public ScriptedRunReport Report()
    {
        var play = _play;
        if (_crossedStep >= 0 && !_crossingSaid)
        {
            _crossingSaid = true;
            World.Log.Info($"Scripted run: finish crossed at step {_crossedStep}, car level {CarLvAtFinish}, fuel {_crossedFuel}");
        }
        string state = play.GameState switch
        {
            GameState.Finished => "Finished",
            GameState.Failed => "Failed",
            var s => s.ToString(),
        };
        int stars = play.GameState == GameState.Finished ? StarRule.Stars(play.StartCarLv, play.FinalCarLv, play.LvMaxCarLv) : 0;
        float rushed = play.GameState == GameState.Finished ? _rushDistance : _player.MoveController?.RushedDistance ?? 0f;
        return new ScriptedRunReport(play.PlayingLv, state, play.TouchedCoinCount, play.TouchedOilCount, CarLvAtFinish,
            play.LvMaxCarLv, play.StartCarLv, play.FinalCarLv, stars, rushed, _endStep >= 0 ? _endStep : play.StepsTaken);
    }
}

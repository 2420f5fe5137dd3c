using System.Globalization;
using System.Text.Json;
using Engine;
using Game.App;
using Game.Core.GameStruct;

namespace Game.Core;

/// <summary>What the scripted player is asked to play.</summary>
public sealed record ScriptedRunSetup
{
    public int Level { get; init; } = 1;
    public string? LevelFile { get; init; }
    public int? StartCarLv { get; init; }
    public int? FinalCarLv { get; init; }
    public IReadOnlyList<double> Taps { get; init; } = [];
    public int? Seed { get; init; }

    /// <summary>Tap by the level check's three-star plan instead of <see cref="Taps"/>.</summary>
    public bool PlanTaps { get; init; }

    /// <summary>The autoplay player taps instead of <see cref="Taps"/>.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Game seconds after set-up at which the run is given up when it has not ended.</summary>
    public double TimeLimit { get; init; } = 600;
}

/// <summary>The outcome of one scripted run, written as one JSON object.</summary>
public sealed record ScriptedRunReport(
    int level, string state, int coins, int fuel, int carLvAtFinish, int maxCarLv,
    int startCarLv, int finalCarLv, int stars, float rushDistance, long steps)
{
    public string ToJson() => JsonSerializer.Serialize(this, RunJson.Default.ScriptedRunReport);
}

/// <summary>
/// Plays a level by a tap script: sets it up, unlocks it as the in-run screen would, taps at the
/// given game times after set-up and reports how the run ended. Works in the window and headless.
/// </summary>
public sealed class ScriptedRun : Component
{
    private ScriptedRunSetup _setup = new();
    private double _setupTime;
    private long _setupSteps;
    private int _nextTap;

    /// <summary>The car level the rush used (the single car's level at the finish).</summary>
    public int CarLvAtFinish { get; private set; }

    public bool Ended => PlayMgr.Instance?.GameState is GameState.Finished or GameState.Failed || TimedOut;

    public bool TimedOut => World.Time.Now - _setupTime > _setup.TimeLimit;

    /// <summary>Parses "0,1.5,2" into seconds; throws <see cref="ArgumentException"/> on a bad entry.</summary>
    public static List<double> ParseTaps(string text) => GameOptions.ParseTaps(text);

    /// <summary>Sets the level up in the current main scene and starts following the script.</summary>
    public static ScriptedRun Start(World world, ScriptedRunSetup setup)
    {
        if (setup.Seed is { } seed) RunRandom.Instance.Reseed(seed);
        if (setup.LevelFile != null)
        {
            var text = BoundedFile.ReadAllText(setup.LevelFile, LevelFiles.MaxFileBytes);
            world.Resources.Register(TextAsset.FromText(LevelFiles.PathOf(setup.Level), text));
        }
        if (setup.StartCarLv != null || setup.FinalCarLv != null)
        {
            var table = LevelsMgr.Instance.LevelsCarInfo;
            var row = LevelsMgr.Instance.TryGetLvCarInfo(setup.Level, out var r) ? r : new LevelCarInfoUnit { lv_id = setup.Level, init_car_lv = 2, final_car_lv = 2 };
            row.init_car_lv = setup.StartCarLv ?? row.init_car_lv;
            row.final_car_lv = setup.FinalCarLv ?? row.final_car_lv;
            var rows = table.CarInfos.Where(u => u.lv_id != setup.Level).Prepend(row).ToList();
            LevelsMgr.Instance.Init(new LevelsCarInfo { CarInfos = rows });
        }
        if (setup.PlanTaps)
        {
            var level = LevelFiles.Load(setup.Level);
            var row = LevelsMgr.Instance.GetLvCarInfo(setup.Level);
            var check = LevelCheck.Check(level.LevelRoads, row.init_car_lv, row.final_car_lv);
            setup = setup with { Taps = TapPlanner.Taps(level.LevelRoads, check.Plan) };
            world.Log.Info($"Planned taps: {string.Join(",", setup.Taps.Select(t => t.ToString("0.###", CultureInfo.InvariantCulture)))}");
        }
        var runner = world.CreateObject("ScriptedRun").AddComponent<ScriptedRun>();
        runner._setup = setup;
        if (setup.Autoplay) runner.GameObject.AddComponent<AutoPlayer>().Follow(LevelFiles.Load(setup.Level).LevelRoads);
        var play = PlayMgr.Instance ?? throw new InvalidOperationException("The main scene has no run controller.");
        play.Init(setup.Level);
        play.LockGame = false;
        runner._setupTime = world.Time.Now;
        runner._setupSteps = PhysicsWorld.Of(world).StepCount;
        return runner;
    }

    protected override void OnFrame()
    {
        var play = PlayMgr.Instance;
        if (play == null) return;
        while (_nextTap < _setup.Taps.Count && World.Time.Now - _setupTime >= _setup.Taps[_nextTap] - 1e-9)
        {
            _nextTap++;
            // A tap: the start check while waiting, the car's divide or merge while playing.
            if (play.GameState == GameState.WaitingToStart && !play.LockGame) play.Play();
            else if (play.GameState == GameState.Playing && !play.LockGame) PlayerMoveMgr.Instance.StateController?.Toggle();
        }
        if (play.GameState == GameState.Playing) CarLvAtFinish = PlayerMoveMgr.Instance.CurCarLv;
        if (play.GameState == GameState.TriggerEnd && _crossedFrame < 0)
        {
            // Said with the report, after the run: a line made here would be the frame's only allocation.
            _crossedFrame = World.Time.FrameCount;
            _crossedFuel = play.TouchedOilCount;
        }
    }

    private int _crossedFrame = -1, _crossedFuel;
    private bool _crossingSaid;

    /// <summary>Game seconds since set-up.</summary>
    public double Seconds => World.Time.Now - _setupTime;

    public ScriptedRunReport Report()
    {
        var play = PlayMgr.Instance!;
        if (_crossedFrame >= 0 && !_crossingSaid)
        {
            _crossingSaid = true;
            World.Log.Info($"Scripted run: finish crossed at frame {_crossedFrame}, car level {CarLvAtFinish}, fuel {_crossedFuel}");
        }
        var move = PlayerMoveMgr.Instance.MoveController;
        string state = play.GameState switch
        {
            GameState.Finished => "Finished",
            GameState.Failed => "Failed",
            var s => s.ToString(),
        };
        int stars = play.GameState == GameState.Finished ? StarRule.Stars(play.StartCarLv, play.FinalCarLv, play.LvMaxCarLv) : 0;
        return new ScriptedRunReport(play.PlayingLv, state, play.TouchedCoinCount, play.TouchedOilCount, CarLvAtFinish,
            play.LvMaxCarLv, play.StartCarLv, play.FinalCarLv, stars, move?.RushedDistance ?? 0f,
            PhysicsWorld.Of(World).StepCount - _setupSteps);
    }
}

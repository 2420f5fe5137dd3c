using Engine;
using Game.App;
using Game.Core.Autoplay;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Roads;
using Game.Core.Run;
using Game.Core.Tables;
using Game.Core.Track;
using Game.Shell;

namespace Game.Tests.Run;

/// <summary>The main scene's run objects on the manual clock, with the shipped content and a memory store.</summary>
internal sealed class RunWorld : IDisposable
{
    /// <param name="store">the store the run writes to; a memory store unless given</param>
    public RunWorld(int seed = 7, int width = 1080, int height = 1920, int? cubeRows = null, IKeyValueStore? store = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        World = new World(new WorldOptions
        {
            Log = new Logger(Log),
            ResourceFolder = Game.Tests.Core.TestWorlds.ShippedResources(),
            Store = Store,
        });
        GameRoot.Begin(World);
        GameBindings.BindHooks(World);
        RunRandom.Instance.Reseed(seed);
        Host = new HeadlessHost(World, width, height);
        if (cubeRows is { } rows)
            ColorCubeMgr.Instance.Init(new CubeColors { ColorUnits = Enumerable.Range(1, rows).Select(i => new CubeColorUnit { id = i, color = "FF8800" }).ToList() });
        GameScenes.Register(World);
        RunLinks.Instance.DeferFirstLevel = true;
        World.Scenes.Load(GameScenes.MainScene);
        // The run's hand-offs are recorded: its events, the panels its ends open, and what reaches the ports.
        Record = new RunRecord(RunEvents.Of(World));
        RunBindings.Of(World).Panels = Record;
        var ports = Game.Ports.GamePorts.Of(World);
        ports.Showroom = Showroom;
        ports.Leaderboard = Leaderboard;
        ports.Ads = Ads;
        Host.Step();
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public CaptureLogSink Log { get; } = new();
    public IKeyValueStore Store { get; }
    public RunRecord Record { get; }
    public Game.Tests.UI.ShowroomRecorder Showroom { get; } = new();
    public Game.Tests.UI.LeaderboardRecorder Leaderboard { get; } = new();
    public Game.Tests.UI.AdsRecorder Ads { get; } = new();

    public PlayMgr Play => PlayMgr.Instance!;
    public SceneMgr Scene => SceneMgr.Instance!;
    public Move Move => PlayerMoveMgr.Instance.MoveController!;
    public CarStateListener Cars => PlayerMoveMgr.Instance.StateController!;
    /// <summary>Error lines other than the analytics services' (which are not started in these tests).</summary>
    public List<string> RunErrors => Log.Entries.Where(e => e.Level == LogLevel.Error && !e.Line.Contains("not inited", StringComparison.Ordinal)).Select(e => e.Line).ToList();

    public long Steps => PhysicsWorld.Of(World).StepCount;

    /// <summary>Sets level <paramref name="lv"/> up and unlocks it as the in-run screen does.</summary>
    public void SetUp(int lv)
    {
        Play.Init(lv);
        Play.LockGame = false;
    }

    /// <summary>Makes level <paramref name="id"/> the given units (road type, item, car level) with its car row.</summary>
    public void UseLevel(int id, int initCarLv, int finalCarLv, params (int Road, string Type, string Item, int CarLv)[] units)
    {
        var json = "[" + string.Join(",", units.Select(u =>
            $"{{\"road_id\":{u.Road},\"road_type\":\"{u.Type}\",\"item_type\":\"{u.Item}\",\"if_car_lv\":{u.CarLv}}}")) + "]";
        World.Resources.Register(TextAsset.FromText(LevelFiles.PathOf(id), json));
        var rows = LevelsMgr.Instance.LevelsCarInfo.CarInfos.Where(r => r.lv_id != id).ToList();
        rows.Add(new LevelCarInfoUnit { lv_id = id, init_car_lv = initCarLv, final_car_lv = finalCarLv });
        LevelsMgr.Instance.Init(new LevelsCarInfo { CarInfos = rows });
    }

    /// <summary>A straight level: start, one 90-long straight with up to three items, end.</summary>
    public void UseStraight(int id, int carLv, params (string Item, int CarLv)[] items)
    {
        var units = new List<(int, string, string, int)> { (1, RoadCatalog.Start, "null", 0) };
        if (items.Length == 0) units.Add((2, RoadCatalog.Straight90, "null", 0));
        foreach (var (item, lv) in items) units.Add((2, RoadCatalog.Straight90, item, lv));
        units.Add((3, RoadCatalog.End, "null", 0));
        UseLevel(id, carLv, carLv + 2, [.. units]);
    }

    /// <summary>Steps until the player's car has driven <paramref name="distance"/> along the track.</summary>
    public void DriveTo(float distance) => Host.StepUntil(() => Move.MovedDistance >= distance || Play.GameState != GameState.Playing);

    /// <summary>Runs <paramref name="steps"/> physics steps, one a frame.</summary>
    public void RunSteps(int steps)
    {
        for (int i = 0; i < steps; i++) Host.Step(Engine.Time.FixedDeltaTime);
    }

    /// <summary>Taps: the frame that sees the press, then the frame that sees the release.</summary>
    public void Tap()
    {
        Host.Tap();
        Host.Step();
        Host.Step();
    }

    /// <summary>Steps until the run has ended or <paramref name="seconds"/> of game time have passed.</summary>
    public void RunToEnd(double seconds = 120) =>
        Host.StepUntil(() => Play.GameState is GameState.Finished or GameState.Failed, (int)(seconds * 60));

    /// <summary>Plays level <paramref name="lv"/> by its three-star plan from the level check, tapped as a person taps (through the pointer).</summary>
    public void PlayByPlan(int lv)
    {
        SetUp(lv);
        var taps = ScriptedRun.PlanSteps(LevelFiles.Load(lv), LevelsMgr.Instance.GetLvCarInfo(lv));
        foreach (var step in taps)
        {
            // A press seen at the start of a frame applies at the frame's first step: the frame that runs step `step`.
            Host.StepUntil(() => Play.StepsSinceSetUp >= step);
            Host.Press(new System.Numerics.Vector2(540, 1100));
            Host.Step();
            Host.Release();
        }
        RunToEnd();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>The run's events as they came, and the panels the run's ends asked for.</summary>
internal sealed class RunRecord : IPanelAccess
{
    public RunRecord(RunEvents events)
    {
        events.Started.Subscribe(e => Started.Add(e));
        events.CarLevelChanged.Subscribe(e => CarLevels.Add(e));
        events.RushStarted.Subscribe(e => Rushes.Add(e));
        events.Failed.Subscribe(e => Failed.Add(e));
        events.Finished.Subscribe(e => Finished.Add(e));
        events.FuelChanged.Subscribe(fuel => LastOil = fuel);
        events.ComboRated.Subscribe(e => Rates.Add((e.Rate, e.Combos, e.Bonus)));
    }

    public List<RunStarted> Started { get; } = [];
    public List<CarLevelChanged> CarLevels { get; } = [];
    public List<RushStarted> Rushes { get; } = [];
    public List<RunFailed> Failed { get; } = [];
    public List<RunFinished> Finished { get; } = [];
    public List<(int Rate, int Combos, float Bonus)> Rates { get; } = [];
    public int LastOil { get; private set; }

    /// <summary>Panels shown by the run's ends, in order.</summary>
    public List<string> Shown { get; } = [];
    public bool GuideShown { get; set; }
    public bool IsUIActiveByTag(string tag) => tag == Game.UI.UITagType.UIGuide && GuideShown;
    public void ShowUI(string tag) => Shown.Add(tag);
    public void HideUI(string tag) { }
}

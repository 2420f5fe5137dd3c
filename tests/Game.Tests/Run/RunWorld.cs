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

/// <summary>A test world with the main scene (shipped content, a memory store unless given), with typed access to the run and ways to drive it.</summary>
internal sealed class RunWorld : IDisposable
{
    /// <param name="store">the store the run writes to; a memory store unless given</param>
    public RunWorld(int seed = 7, int width = 1080, int height = 1920, int? cubeRows = null, IKeyValueStore? store = null)
        : this(TestWorld.New().WithShippedResources().WithStore(store).WithSeed(seed).WithScreen(width, height).WithCubeRows(cubeRows).WithMainScene().Start())
    {
    }

    public RunWorld(TestWorld sim) => Sim = sim;

    public TestWorld Sim { get; }
    public World World => Sim.World;
    public HeadlessHost Host => Sim.Host;
    public CaptureLogSink Log => Sim.Log;
    public IKeyValueStore Store => Sim.Store;
    public RunRecord Record => Sim.Record ?? throw new InvalidOperationException("the test world was built without the main scene");
    public Game.Tests.UI.ShowroomRecorder Showroom => Sim.Showroom;
    public Game.Tests.UI.LeaderboardRecorder Leaderboard => Sim.Leaderboard;
    public Game.Tests.UI.AdsRecorder Ads => Sim.Ads;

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

    public void Dispose() => Sim.Dispose();
}

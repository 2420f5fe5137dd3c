using Engine;
using Game.App;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Core.Tables;
using Game.Shell;
using Game.Tests.Run;

namespace Game.Tests;

/// <summary>
/// Builds a game world for a test: <c>TestWorld.New()</c>, the overrides it needs, then <see cref="Start"/>.
/// Unless overridden: no resources, a memory store, empty settings, no data folder, the real calendar,
/// a 1080×1920 headless host, and the foundation's hooks bound as the game binds them.
/// </summary>
public sealed class TestWorldBuilder
{
    private bool _shippedResources;
    private IKeyValueStore? _store;
    private Settings? _settings;
    private readonly List<Action<Settings>> _settingEdits = [];
    private DataFolder? _dataFolder;
    private bool _temporaryDataFolder;
    private DateTime? _calendar;
    private int _width = 1080, _height = 1920;
    private int? _seed;
    private int? _cubeRows;
    private bool _subsystems;
    private bool _mainScene;

    internal TestWorldBuilder() { }

    /// <summary>The game's own resources (levels, tables, templates) instead of none.</summary>
    public TestWorldBuilder WithShippedResources()
    {
        _shippedResources = true;
        return this;
    }

    /// <summary>The store the world writes to; a memory store when null.</summary>
    public TestWorldBuilder WithStore(IKeyValueStore? store)
    {
        _store = store;
        return this;
    }

    /// <summary>These settings, edited further by any <see cref="WithSettings(Action{Settings})"/>.</summary>
    public TestWorldBuilder WithSettings(Settings? settings)
    {
        _settings = settings;
        return this;
    }

    public TestWorldBuilder WithSettings(Action<Settings>? edit)
    {
        if (edit != null) _settingEdits.Add(edit);
        return this;
    }

    /// <summary>A throwaway data folder, removed when the world is disposed.</summary>
    public TestWorldBuilder WithDataFolder()
    {
        _temporaryDataFolder = true;
        return this;
    }

    /// <summary>The caller's data folder, left in place.</summary>
    public TestWorldBuilder WithDataFolder(DataFolder folder)
    {
        _dataFolder = folder;
        return this;
    }

    /// <summary>The calendar the game sees, fixed at <paramref name="now"/> and settable through <see cref="TestWorld.Now"/>.</summary>
    public TestWorldBuilder WithCalendar(DateTime now)
    {
        _calendar = now;
        return this;
    }

    /// <summary>The calendar fixed at a Thursday morning, 2024-03-07 09:05.</summary>
    public TestWorldBuilder WithCalendar() => WithCalendar(new DateTime(2024, 3, 7, 9, 5, 0));

    /// <summary>The headless host's screen size.</summary>
    public TestWorldBuilder WithScreen(int width, int height)
    {
        (_width, _height) = (width, height);
        return this;
    }

    /// <summary>The run's random draws seeded before anything is made.</summary>
    public TestWorldBuilder WithSeed(int seed)
    {
        _seed = seed;
        return this;
    }

    /// <summary>A cube colour table of <paramref name="rows"/> rows (the number of distance cubes) in place of the shipped one.</summary>
    public TestWorldBuilder WithCubeRows(int? rows)
    {
        _cubeRows = rows;
        return this;
    }

    /// <summary>Every subsystem port bound as the game binds them (the ads, the showroom, the leaderboard).</summary>
    public TestWorldBuilder WithSubsystems()
    {
        _subsystems = true;
        return this;
    }

    /// <summary>
    /// The main scene loaded with its first level deferred, the run's hand-offs recorded (its events,
    /// the panels its ends open, the showroom, leaderboard and ads ports) and one frame run.
    /// </summary>
    public TestWorldBuilder WithMainScene()
    {
        _mainScene = true;
        return this;
    }

    public TestWorld Start()
    {
        var log = new CaptureLogSink();
        var logger = new Logger(log);
        var settings = _settings ?? new Settings();
        foreach (var edit in _settingEdits) edit(settings);
        var data = _dataFolder ?? (_temporaryDataFolder ? DataFolder.CreateTemporary("game-test") : null);
        var device = new ScriptedDevice { PackageId = GameBootstrap.PackageId };
        var world = new World(new WorldOptions
        {
            Log = logger,
            ResourceFolder = _shippedResources ? TestWorld.ShippedResources() : null,
            Store = _store ?? new MemoryKeyValueStore(),
            Settings = settings,
            Device = device,
            DataFolder = data,
            HttpTimeout = GameBootstrap.HttpTimeout(settings, logger),
        });
        GameRoot.Begin(world);
        GameBindings.BindHooks(world);
        if (_subsystems) GameBindings.BindSubsystems(world);
        var sim = new TestWorld(world, log, device, _temporaryDataFolder ? data : null);
        if (_calendar is { } now)
        {
            sim.Now = now;
            GameClock.Instance.LocalNow = () => sim.Now;
        }
        if (_seed is { } seed) RunRandom.Instance.Reseed(seed);
        sim.Host = new HeadlessHost(world, _width, _height);
        if (_cubeRows is { } rows)
            ColorCubeMgr.Instance.Init(new CubeColors { ColorUnits = Enumerable.Range(1, rows).Select(i => new CubeColorUnit { id = i, color = "FF8800" }).ToList() });
        if (_mainScene) LoadMainScene(sim);
        return sim;
    }

    private static void LoadMainScene(TestWorld sim)
    {
        var world = sim.World;
        GameScenes.Register(world);
        RunLinks.Instance.DeferFirstLevel = true;
        world.Scenes.Load(GameScenes.MainScene);
        sim.Record = new RunRecord(RunEvents.Of(world));
        RunBindings.Of(world).Panels = sim.Record;
        var ports = Game.Ports.GamePorts.Of(world);
        ports.Showroom = sim.Showroom;
        ports.Leaderboard = sim.Leaderboard;
        ports.Ads = sim.Ads;
        sim.Host.Step();
    }
}

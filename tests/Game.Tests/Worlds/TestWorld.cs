using Engine;
using Game.App;
using Game.Tests.Run;

namespace Game.Tests;

/// <summary>A game world built by <see cref="TestWorldBuilder"/>, on the manual clock, with typed access to what it holds.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly DataFolder? _ownData;

    internal TestWorld(World world, CaptureLogSink log, ScriptedDevice device, DataFolder? ownData)
    {
        World = world;
        Log = log;
        Device = device;
        _ownData = ownData;
    }

    public static TestWorldBuilder New() => new();

    public World World { get; }
    public HeadlessHost Host { get; internal set; } = null!;
    public CaptureLogSink Log { get; }
    public ScriptedDevice Device { get; }
    public IKeyValueStore Store => World.Store;
    public DataFolder? Data => World.DataFolder;

    /// <summary>The calendar time the game sees, when the world was built with a calendar.</summary>
    public DateTime Now { get; set; }

    /// <summary>The run's recorded hand-offs, when the world was built with the main scene.</summary>
    internal RunRecord? Record { get; set; }
    public UI.ShowroomRecorder Showroom { get; } = new();
    public UI.LeaderboardRecorder Leaderboard { get; } = new();
    public UI.AdsRecorder Ads { get; } = new();

    public PlayerPrefsManager Prefs => Resolve<PlayerPrefsManager>();

    /// <summary>The world's plain manager of type <typeparamref name="T"/>, made on first use.</summary>
    public T Resolve<T>() where T : class, new() => GameContext.Of(World).Singleton<T>();

    /// <summary>The world's registered component of type <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => GameContext.Of(World).Get<T>();

    public void Deconstruct(out World world, out CaptureLogSink log) => (world, log) = (World, Log);

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving worker threads real time to finish.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>The Resources folder copied next to the tests, or the checkout's when run from elsewhere.</summary>
    public static string ShippedResources()
    {
        var copied = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(Path.Combine(copied, "Data", "Levels"))) return copied;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? ".", "src", "Game", "Resources");
    }

    public void Dispose()
    {
        World.Dispose();
        if (_ownData != null)
        {
            try { Directory.Delete(_ownData.Root, recursive: true); }
            catch (IOException) { /* a log file still open on a slow machine: left in temp */ }
        }
    }
}

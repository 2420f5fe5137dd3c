using System.Globalization;
using System.Text.Json;
using Engine;
using Game.App;
using Game.Shell;
using Services.Analytics;

namespace Game.Tests.App;

/// <summary>
/// A game world on the manual clock with a memory store, a throwaway data folder, a captured log
/// and a settable calendar clock. Disposing it removes the data folder.
/// </summary>
public sealed class TestGame : IDisposable
{
    public TestGame(Action<Settings>? settings = null, bool withDataFolder = true, IKeyValueStore? store = null)
    {
        var s = new Settings();
        settings?.Invoke(s);
        Data = withDataFolder ? DataFolder.CreateTemporary("game-test") : null;
        Store = store ?? new MemoryKeyValueStore();
        var log = new Logger(Log);
        World = new World(new WorldOptions { Log = log, Settings = s, Store = Store, Device = Device, DataFolder = Data, HttpTimeout = GameBootstrap.HttpTimeout(s, log) });
        GameRoot.Begin(World);
        GameBindings.BindHooks(World);
        GameClock.Instance.LocalNow = () => Now;
        Host = new HeadlessHost(World);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public IKeyValueStore Store { get; }
    public DataFolder? Data { get; }
    public ScriptedDevice Device { get; } = new() { PackageId = GameBootstrap.PackageId };
    public CaptureLogSink Log { get; } = new();

    /// <summary>The calendar time the game sees.</summary>
    public DateTime Now { get; set; } = new(2024, 3, 7, 9, 5, 0);

    public PlayerPrefsManager Prefs => PlayerPrefsManager.Instance();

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

    /// <summary>Every event of every analytics file so far, in the order they were sent.</summary>
    public List<SentEvent> Events()
    {
        var services = AnalyticsServices.Of(World);
        Assert.True(services.Flush(), "the analytics writer did not catch up");
        var folder = services.Folder!;
        var all = new List<SentEvent>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.jsonl"))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            while (reader.ReadLine() is { } line)
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                var p = r.GetProperty("parameters").EnumerateObject().Select(x => (x.Name, x.Value.ToString())).ToList();
                all.Add(new SentEvent(r.GetProperty("seq").GetInt64(), r.GetProperty("service").GetString()!, r.GetProperty("event").GetString()!, p,
                    DateTime.Parse(r.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), Path.GetFileNameWithoutExtension(file)));
            }
        }
        return all.OrderBy(e => e.Seq).ToList();
    }

    /// <summary>Events as "name" or "name{value}" (the "default" parameter), in order, optionally after a mark.</summary>
    public List<string> Names(long afterSeq = 0) => Events().Where(e => e.Seq > afterSeq).Select(e => e.Short).ToList();

    public long LastSeq => Events().LastOrDefault()?.Seq ?? 0;

    public void Dispose()
    {
        World.Dispose();
        if (Data != null)
        {
            try { Directory.Delete(Data.Root, recursive: true); }
            catch (IOException) { /* a log file still open on a slow machine: left in temp */ }
        }
    }
}

public sealed record SentEvent(long Seq, string Service, string Name, List<(string Name, string Value)> Parameters, DateTime Time, string File)
{
    public string Short => Parameters.Count == 1 && Parameters[0].Name == "default" ? $"{Name}{{{Parameters[0].Value}}}" : Name;
}

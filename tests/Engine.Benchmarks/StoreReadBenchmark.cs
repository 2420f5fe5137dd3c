using BenchmarkDotNet.Attributes;

namespace Engine.Benchmarks;

/// <summary>
/// One read of a whole number from the SQLite key-value store: what every localised text pays
/// each frame to compare the stored language with the one it shows.
/// </summary>
[MemoryDiagnoser]
public class StoreReadBenchmark
{
    private string _dir = null!;
    private SqliteKeyValueStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "store-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqliteKeyValueStore(Path.Combine(_dir, "prefs.db"), new Logger(new CaptureLogSink()));
        _store.SetInt("GameLanguage", 34);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public int StoredLanguage() => _store.GetInt("GameLanguage", 10);
}

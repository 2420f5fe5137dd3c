/*
 * Runs the SQLite and in-memory stores through the same typed reads and writes, then checks what
 * matters for the file alone: writes that don't allocate, values that are on disk at once, and
 * recovery from an unreadable file. Open turns the theory's kind name into a store. Durability is
 * proved from outside the writing store, by a second connection, a reopened store or a killed
 * child process. Each test works in its own temporary folder.
 */
using System.Diagnostics;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"kv-{Guid.NewGuid():N}");
    private string DbPath => Path.Combine(_dir, "prefs.db");

    public KeyValueStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    /// <summary>
    /// Repeated "sqlite" calls within a test open the same file, while each "memory" call starts
    /// empty.
    /// </summary>
    private IKeyValueStore Open(string kind) =>
        kind == "sqlite" ? new SqliteKeyValueStore(DbPath, new Logger()) : new MemoryKeyValueStore();

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_keep_their_kind_and_defaults_apply_otherwise(string kind)
    {
        var store = Open(kind);
        Assert.Equal(7, store.GetInt("missing", 7));
        store.SetInt("coins", int.MaxValue);
        store.SetFloat("fuel", 0.1f);
        store.SetString("name", "Zoë ✓");
        Assert.Equal(int.MaxValue, store.GetInt("coins"));
        Assert.Equal(0.1f, store.GetFloat("fuel"));
        Assert.Equal("Zoë ✓", store.GetString("name"));
        // A key read as another kind gives the default, as a typed store should.
        Assert.Equal(-1, store.GetInt("fuel", -1));
        // No conversion between kinds: the stored int comes back as the default "x", not as its
        // digits.
        Assert.Equal("x", store.GetString("coins", "x"));
        // Writing another kind under an existing key replaces both the kind and the value.
        store.SetFloat("coins", 2.5f);
        Assert.Equal(2.5f, store.GetFloat("coins"));
        Assert.True(store.HasKey("name"));
        store.DeleteKey("name");
        Assert.False(store.HasKey("name"));
        // "fuel" has not been deleted on its own, so its absence below is due to this call.
        store.DeleteAll();
        Assert.False(store.HasKey("fuel"));
        (store as IDisposable)?.Dispose();
    }

    [Fact]
    public void Writing_a_known_key_allocates_nothing_and_the_file_has_the_value_at_once()
    {
        // Built before the measurement so its own allocation isn't counted. At 308 characters and
        // 311 UTF-8 bytes it is far longer than the warm-up names, so the write must cope with a
        // longer value without allocating.
        var text = "Ärger ✓ " + new string('x', 300);
        using var store = new SqliteKeyValueStore(DbPath, new Logger());
        // The first write of each key makes its entry; the runtime's first calls are made too.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("coins", i);
            store.SetFloat("distance", i + 0.25f);
            store.SetString("name", "n" + i);
            store.SetString("empty", "e" + i);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt("coins", 1234);
        store.SetFloat("distance", 98.5f);
        store.SetString("name", text);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An empty text is stored as one, not as a missing value.
        store.SetString("empty", "");
        // Read by a second connection while the first is still open: nothing waits for a flush.
        using var other = new SqliteKeyValueStore(DbPath, new Logger());
        // The default passed for "empty" tells the cases apart: a missing value would read as
        // "default", a stored empty text as "".
        Assert.Equal((1234, 98.5f, text, ""), (other.GetInt("coins"), other.GetFloat("distance"), other.GetString("name"), other.GetString("empty", "default")));
        Assert.True(other.HasKey("empty"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_text_given_as_bytes_reads_back_as_the_text_and_only_those_bytes(string kind)
    {
        var store = Open(kind);
        // The bytes are part of a larger buffer: what follows them is not stored.
        var buffer = System.Text.Encoding.UTF8.GetBytes("{\"cars\":[3,4]} ✓ and more");
        // 18 bytes for 16 characters, since the tick takes three bytes; the 9 bytes of " and more"
        // stay outside the slice.
        int length = System.Text.Encoding.UTF8.GetByteCount("{\"cars\":[3,4]} ✓");
        store.SetText("layout", buffer.AsSpan(0, length));
        // A default span has no bytes, and must still create the key with an empty text.
        store.SetText("empty", default);
        Assert.Equal(("{\"cars\":[3,4]} ✓", ""), (store.GetString("layout"), store.GetString("empty", "default")));
        Assert.True(store.HasKey("layout"));
        if (store is SqliteKeyValueStore file)
        {
            // Shortens the value to 3 bytes first, so the measured write has to put all 18 back
            // and can't pass by leaving the old text in place.
            store.SetText("layout", buffer.AsSpan(0, 3));
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetText("layout", buffer.AsSpan(0, length));
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            file.Dispose();
            using var again = new SqliteKeyValueStore(DbPath, new Logger());
            Assert.Equal("{\"cars\":[3,4]} ✓", again.GetString("layout"));
        }
    }

    [Fact]
    public void Values_written_survive_a_process_killed_right_after_the_write()
    {
        // The probe must lie beside the test assembly. It gets the database path and a count, and
        // has to write int, float and text keys numbered 0 to 49.
        var probe = Path.Combine(AppContext.BaseDirectory, "StoreProbe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(DbPath);
        psi.ArgumentList.Add("50");
        using var p = Process.Start(psi)!;
        try
        {
            // Blocks until the child reports its writes done. If the child ends early, ReadLine
            // gives null and the assertion fails.
            Assert.Equal("written", p.StandardOutput.ReadLine());
        }
        finally
        {
            // Killing gives the child no chance to close its store, so only what was already
            // written can be found. Kill doesn't wait for the end, so WaitForExit must come before
            // the file is opened again.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        using var store = new SqliteKeyValueStore(DbPath, new Logger());
        for (int i = 0; i < 50; i++)
        {
            // The default is -1 because a missing int0 would otherwise pass as its expected value,
            // 0.
            Assert.Equal(i, store.GetInt($"int{i}", -1));
            Assert.Equal(i + 0.5f, store.GetFloat($"float{i}", -1));
            Assert.Equal($"value {i} ✓", store.GetString($"text{i}"));
        }
    }

    [Fact]
    public void An_unreadable_store_is_moved_aside_with_a_log_line_and_a_new_one_started()
    {
        // Plain text has no SQLite header, so it can't be opened as a database.
        File.WriteAllText(DbPath, "this is not a database, but somebody's data all the same");
        var log = new CaptureLogSink();
        using (var store = new SqliteKeyValueStore(DbPath, new Logger(log)))
        {
            Assert.Equal(0, store.GetInt("coins"));
            store.SetInt("coins", 5);
            Assert.Equal(5, store.GetInt("coins"));
        }
        // The old content must survive under the new name, while the original path now holds the
        // working database.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.db.corrupt-*"));
        Assert.StartsWith("this is not a database", File.ReadAllText(aside), StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Contains("moved it to", StringComparison.Ordinal));
    }
}

/*
 * Feeds wrong settings, wrong database rows and failing files to Settings, SqliteKeyValueStore and
 * ConsoleFileLogSink, and checks that the caller gets a default or carries on while the log says
 * so. Every test instance owns a temporary directory and a capturing log sink. The store tests
 * first let the store create its file, then change rows through WriteRaw on a separate connection,
 * and read the result back through the store or ReadRaw. The log tests write to memory streams,
 * one of which runs out of room.
 */
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Robustness;

/// <summary>Settings, stored values and log files that are wrong or fail: a default with one line, never a throw.</summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh Guid keeps cases from sharing a
    /// database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"bad-input-{Guid.NewGuid():N}");
    private readonly CaptureLogSink _log = new();

    public BadInputTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections can keep the database file open after they are disposed, which would
        // block the delete on some systems. A directory that still cannot be removed must not fail
        // the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, "prefs.db");

    /// <summary>
    /// The range asked for is 1 to 600. "1" sits on the lower bound and is accepted, "0" falls just
    /// below it, and "1e10" parses but is too large. NaN needs its own row because every ordered
    /// comparison with it is false, so a test for "below or above" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("30", 30, false)]
    [InlineData("1", 1, false)]
    [InlineData("0", 15, true)]
    [InlineData("-1", 15, true)]
    [InlineData("NaN", 15, true)]
    [InlineData("Infinity", 15, true)]
    [InlineData("-Infinity", 15, true)]
    [InlineData("1e10", 15, true)]
    [InlineData("fast", 15, true)]
    public void A_ranged_setting_outside_its_range_gives_the_default_with_one_warning(string text, double expected, bool warned)
    {
        var s = new Settings();
        s.Set("http.timeoutSeconds", text);
        var log = new Logger(_log);
        // The same setting is read twice so that the count below can tell one warning per setting
        // from one per read.
        Assert.Equal(expected, s.GetDouble("http.timeoutSeconds", 15, 1, 600, log));
        Assert.Equal(expected, s.GetDouble("http.timeoutSeconds", 15, 1, 600, log));
        var lines = _log.Lines.Where(l => l.Contains("http.timeoutSeconds", StringComparison.Ordinal)).ToList();
        Assert.Equal(warned ? 1 : 0, lines.Count);
        if (warned) Assert.Contains($"http.timeoutSeconds={text} is not a number from 1 to 600; 15 is used", lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void A_plain_decimal_setting_is_never_infinite_or_not_a_number(string text)
    {
        var s = new Settings();
        s.Set("x", text);
        Assert.Equal(2.5, s.GetDouble("x", 2.5));
    }

    /// <summary>A row as the file holds it: "kind|type|value" (the value's bytes in hex when binary).</summary>
    private string ReadRaw(string key)
    {
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // for the store or the clean-up to meet.
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT kind, typeof(value), value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read(), key + " is not in the file");
        var v = r.GetValue(2);
        // Bytes are turned into hex so that two rows can be compared by content as plain strings.
        return $"{r.GetInt32(0)}|{r.GetString(1)}|{(v is byte[] b ? Convert.ToHexString(b) : Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))}";
    }

    /// <summary>A row written behind the store's back, as a hand edit or another version would.</summary>
    private void WriteRaw(string key, int kind, object value)
    {
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // This needs the prefs table to exist already, so callers open and dispose a store once
        // before they write.
        cmd.CommandText = "INSERT OR REPLACE INTO prefs(key, kind, value) VALUES($k, $t, $v)";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$t", kind);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Kind 0 is read with GetInt, 1 with GetFloat and 2 with GetString; the last column is the
    /// wording expected in the log. Some rows have the wrong type, others the right type but no
    /// fitting value: 5,000,000,000 is above int.MaxValue (2,147,483,647), 2.5 is not whole, and
    /// 1e308 is beyond what a float can hold.
    /// </summary>
    public static TheoryData<int, object, string> Unreadable => new()
    {
        { 0, 1e308, "whole number" },
        { 0, "abc", "whole number" },
        { 0, 5_000_000_000L, "whole number" },
        { 0, 2.5, "whole number" },
        { 0, DBNull.Value, "whole number" },
        { 1, "abc", "decimal" },
        { 1, 1e308, "decimal" },
        { 1, DBNull.Value, "decimal" },
        { 2, new byte[] { 0x9F, 0x00, 0xFF }, "text" },
        { 2, DBNull.Value, "text" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_stored_value_that_is_not_of_its_kind_reads_as_the_default_once_logged_and_stays_in_the_file(int kind, object raw, string what)
    {
        new SqliteKeyValueStore(DbPath, new Logger()).Dispose();
        WriteRaw("PlayerCoin", kind, raw);
        using (var store = new SqliteKeyValueStore(DbPath, new Logger(_log)))
        {
            // Three reads must each give the default, while the single log line checked below
            // shows that only one of them reports it.
            for (int i = 0; i < 3; i++)
            {
                if (kind == 0) Assert.Equal(7, store.GetInt("PlayerCoin", 7));
                else if (kind == 1) Assert.Equal(0.5f, store.GetFloat("PlayerCoin", 0.5f));
                else Assert.Equal("d", store.GetString("PlayerCoin", "d"));
            }
            // An unreadable value still counts as present, so HasKey and the getters answer
            // different questions here.
            Assert.True(store.HasKey("PlayerCoin"));
        }
        var line = Assert.Single(_log.Lines);
        Assert.Contains($"'PlayerCoin' is not a {what}", line, StringComparison.Ordinal);
        // Kept in the file, and a copy of it keeps its kind and bytes.
        using (var store = new SqliteKeyValueStore(DbPath, new Logger()))
            store.CopyKey("PlayerCoin", "PlayerCoin_Copy");
        // Both stores are disposed by now, so this compares what is in the file: kind, storage
        // type and value.
        Assert.Equal(ReadRaw("PlayerCoin"), ReadRaw("PlayerCoin_Copy"));
        Assert.Contains("the file is kept", line, StringComparison.Ordinal);
        // One bad row must not be handled as a broken database, which would leave a file with this
        // name pattern behind.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void Whole_values_written_as_integral_decimals_still_read()
    {
        new SqliteKeyValueStore(DbPath, new Logger()).Dispose();
        // 12.0 is stored as a decimal under the whole-number kind. It has no fraction, so it reads
        // as 12 without a warning, unlike the 2.5 in the table above.
        WriteRaw("CurrentLevel", 0, 12.0);
        using var store = new SqliteKeyValueStore(DbPath, new Logger(_log));
        Assert.Equal(12, store.GetInt("CurrentLevel", 1));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_store_on_a_full_disk_keeps_the_game_going_and_says_so_once()
    {
        using var store = new SqliteKeyValueStore(DbPath, new Logger(_log));
        var reasons = new List<string>();
        store.SaveFailed += reasons.Add;
        store.SetInt("before", 1);
        // The value "before" is set while the file may still grow; the 200 strings of 2000
        // characters after this call are what runs out of room.
        store.FreezeSize();
        for (int i = 0; i < 200; i++) store.SetString($"k{i}", new string('x', 2000));
        // Many writes come after the first failure, yet the handler may be called only once.
        Assert.Single(reasons);
        Assert.Contains("full", reasons[0], StringComparison.Ordinal);
        Assert.Equal(1, store.GetInt("before"));
        Assert.True(_log.ErrorCount > 0);
    }

    /// <summary>A file that takes a few lines, then fails every write as a full disk does.</summary>
    private sealed class FillingStream(int room) : MemoryStream
    {
        /// <summary>
        /// Both overloads are overridden because a writer may use either, and one left alone could
        /// let bytes past the limit.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            // The check comes before the write, so a refused write leaves nothing behind: with
            // room for 200 and 190 held, 20 more bytes throw and the length stays 190.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Length + buffer.Length > room) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void A_log_line_is_stamped_into_the_file_without_allocating()
    {
        // Room for every line, so the test's own stream does not grow.
        var file = new MemoryStream(1 << 16);
        using var sink = new ConsoleFileLogSink(file, console: false);
        var log = new Logger(sink);
        var longLine = new string('y', 3000);
        // One short and one long line go first, so that one-off costs, such as a buffer growing to
        // 3000 characters, fall before the measurement starts.
        log.Info("warm-up");
        log.Warning(longLine);
        long before = GC.GetAllocatedBytesForCurrentThread();
        log.Error("AppMetricaEventMgr not inited!");
        log.Warning(longLine);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // GetBuffer returns the whole 64 KB array, so only the written length is decoded. The sink
        // is still open here, so the lines must already have reached the stream.
        var lines = System.Text.Encoding.UTF8.GetString(file.GetBuffer(), 0, (int)file.Length).Split('\n');
        // Four lines, each ended by a newline, split into five pieces with the last one empty.
        // Index 2 is therefore the first measured line.
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z E AppMetricaEventMgr not inited!$", lines[2]);
        Assert.EndsWith(" W " + longLine, lines[3], StringComparison.Ordinal);
        Assert.Equal("", lines[4]);
    }

    [Fact]
    public void A_log_file_on_a_full_disk_never_throws_out_of_the_log()
    {
        // A stamped line of this text takes about 56 bytes, so three fit in 200 and the fourth
        // fails; the rest are logged after the file has stopped working.
        using var sink = new ConsoleFileLogSink(new FillingStream(200), console: false);
        var log = new Logger(sink);
        for (int i = 0; i < 20; i++) log.Error($"line {i} of a run that goes on");
        log.Exception(new InvalidOperationException("boom"), "a component");
        Assert.False(sink.FileWorking);
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Engine;

/// <summary>
/// The key-value store in one SQLite file. Each write is its own transaction in WAL mode, so a
/// value is on disk when the call returns and a killed process loses nothing already set.
/// A file that is not a readable database is moved aside (with a log line) and a fresh one started.
/// Write failures (disk full, read-only folder) are logged and the game goes on; the first one is
/// also announced through <see cref="SaveFailed"/>. A stored value that cannot be read as its kind
/// (edited by hand, written by another version) reads as the default, with one warning per key, and
/// is left in the file. Every row is read when the file is opened and kept with what this process
/// writes (it is the file's only writer), so a read is a dictionary look-up rather than a query and
/// allocates nothing, whenever it comes. A write of a key already known allocates nothing either:
/// it binds the key and the value straight into a prepared statement, and the value is kept unboxed.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private const int KindInt = 0, KindFloat = 1, KindString = 2;

    private readonly Logger _log;
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _get, _delete;
    // The write, on the connection's own handle: the command object binds through boxes and UTF-8 copies.
    private readonly sqlite3_stmt _set;

    /// <summary>A row as this process knows it: no row, a whole number, a decimal, or another stored value (text, binary, null).</summary>
    private readonly struct Row
    {
        // Unread: a text written from bytes, in the file but not yet made into a string here.
        public const byte None = 0, Whole = 1, Real = 2, Other = 3, Unread = 4;

        public readonly int Kind;
        public readonly byte Type;
        public readonly long WholeValue;
        public readonly double RealValue;
        public readonly object? OtherValue;

        public Row(int kind, byte type, long whole, double real, object? other)
        {
            Kind = kind;
            Type = type;
            WholeValue = whole;
            RealValue = real;
            OtherValue = other;
        }

        public static readonly Row Missing = new(-1, None, 0, 0, null);

        public static Row FromFile(int kind, object value) => value switch
        {
            long l => new(kind, Whole, l, 0, null),
            double d => new(kind, Real, 0, d, null),
            _ => new(kind, Other, 0, 0, value),
        };

        /// <summary>The value as the file reader gives it (boxes a number: for messages and odd rows only).</summary>
        public object Boxed => Type switch { Whole => WholeValue, Real => RealValue, _ => OtherValue ?? DBNull.Value };
    }

    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    // What the file holds for a key as far as this process knows.
    private readonly Dictionary<string, Row> _known = new(StringComparer.Ordinal);
    private bool _saveFailed;

    public string FilePath { get; }

    /// <summary>Raised once, on the first write that fails, with the reason.</summary>
    public event Action<string>? SaveFailed;

    public SqliteKeyValueStore(string filePath, Logger log)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _db = OpenChecked();
        int rc = raw.sqlite3_prepare_v2(_db.Handle, "INSERT INTO prefs(key, kind, value) VALUES(?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", out _set);
        if (rc != raw.SQLITE_OK) throw new SqliteException($"SQLite Error {rc}: '{raw.sqlite3_errmsg(_db.Handle).utf8_to_string()}'.", rc);
        // The first call of each binding costs the runtime a little on the heap: paid here, not in
        // the frame of the first write of its kind.
        raw.sqlite3_bind_int(_set, 2, 0);
        raw.sqlite3_bind_int64(_set, 3, 0);
        raw.sqlite3_bind_double(_set, 3, 0);
        raw.sqlite3_bind_text16(_set, 3, "x".AsSpan());
        raw.sqlite3_bind_text(_set, 3, "x"u8);
        raw.sqlite3_clear_bindings(_set);
        _delete = Prepare("DELETE FROM prefs WHERE key = $k", "$k");
        _get = Prepare("SELECT kind, value FROM prefs WHERE key = $k", "$k");
        using (var all = _db.CreateCommand())
        {
            all.CommandText = "SELECT key, kind, value FROM prefs";
            using var r = all.ExecuteReader();
            while (r.Read()) _known[r.GetString(0)] = Row.FromFile(r.GetInt32(1), r.GetValue(2));
        }
        // Room for the keys the game has yet to write, so a first write rarely grows the table.
        _known.EnsureCapacity(_known.Count + 256);
    }

    private SqliteConnection OpenChecked()
    {
        try
        {
            return Open();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11)
        {
            // 26: not a database, 11: malformed. Keep the damaged file for inspection.
            SqliteConnection.ClearAllPools();
            var aside = $"{FilePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
            File.Move(FilePath, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
            _log.Warning($"Key-value store was unreadable ({e.Message}); moved it to {aside} and started a new one");
            return Open();
        }
    }

    private SqliteConnection Open()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        db.Open();
        try
        {
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=NORMAL");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new SqliteException($"integrity check failed: {result}", 11);
            }
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        cmd.Prepare();
        return cmd;
    }

    // A key that is not known is not in the file.
    private bool TryRead(string key, int kind, out Row value)
    {
        if (!_known.TryGetValue(key, out value) || value.Type == Row.None || value.Kind != kind) return false;
        if (value.Type == Row.Unread) value = ReadBack(key);
        return value.Type != Row.None;
    }

    private Row ReadBack(string key)
    {
        var row = Row.Missing;
        try
        {
            _get.Parameters[0].Value = key;
            using var r = _get.ExecuteReader();
            if (r.Read()) row = Row.FromFile(r.GetInt32(0), r.GetValue(1));
        }
        catch (SqliteException e)
        {
            _log.Error($"Key-value store read failed for '{key}': {e.Message}");
            return row;
        }
        _known[key] = row;
        return row;
    }

    private void Write(string key, Row row)
    {
        var db = _db.Handle!;
        Bind(1, key);
        raw.sqlite3_bind_int(_set, 2, row.Kind);
        switch (row.Type)
        {
            case Row.Whole: raw.sqlite3_bind_int64(_set, 3, row.WholeValue); break;
            case Row.Real: raw.sqlite3_bind_double(_set, 3, row.RealValue); break;
            case Row.Unread: break; // bound by the caller
            default: Bind(3, (string)row.OtherValue!); break;
        }
        int rc = raw.sqlite3_step(_set);
        // The message is read before the reset, which may replace it.
        string? fault = rc == raw.SQLITE_DONE ? null : $"write failed for '{key}': SQLite Error {rc}: '{raw.sqlite3_errmsg(db).utf8_to_string()}'.";
        raw.sqlite3_reset(_set);
        // Lets go of the statement's copies of the texts.
        raw.sqlite3_clear_bindings(_set);
        // A failed write is rolled back: the file, and so the remembered row, keeps what it had.
        if (fault == null) _known[key] = row;
        else Failed(fault);
    }

    private void Bind(int index, string text)
    {
        // An empty span pins as a null pointer, which would bind NULL rather than an empty text.
        if (text.Length == 0) raw.sqlite3_bind_text(_set, index, "");
        else raw.sqlite3_bind_text16(_set, index, text.AsSpan());
    }

    private void Failed(string what)
    {
        _log.Error($"Key-value store {what}");
        if (_saveFailed) return;
        _saveFailed = true;
        SaveFailed?.Invoke(what);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryRead(key, KindInt, out var v)) return defaultValue;
        switch (v.Type)
        {
            case Row.Whole when v.WholeValue is >= int.MinValue and <= int.MaxValue:
                return (int)v.WholeValue;
            case Row.Real when v.RealValue is >= int.MinValue and <= int.MaxValue && v.RealValue == Math.Floor(v.RealValue):
                return (int)v.RealValue;
            default:
                Unreadable(key, v.Boxed, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
                return defaultValue;
        }
    }

    public void SetInt(string key, int value) => Write(key, new Row(KindInt, Row.Whole, value, 0, null));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryRead(key, KindFloat, out var v)) return defaultValue;
        float f = v.Type switch
        {
            Row.Real => (float)v.RealValue,
            Row.Whole => v.WholeValue,
            _ => float.NaN,
        };
        if (float.IsFinite(f)) return f;
        Unreadable(key, v.Boxed, "a decimal number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    private void Unreadable(string key, object value, string kind, string used)
    {
        if (!_unreadable.Add(key)) return;
        var shown = value is DBNull ? "nothing" : value is byte[] ? "binary data" : $"'{Convert.ToString(value, CultureInfo.InvariantCulture)}'";
        _log.Warning($"Stored value of '{key}' is not {kind} ({shown}); the default {used} is used and the file is kept");
    }

    public void SetFloat(string key, float value) => Write(key, new Row(KindFloat, Row.Real, 0, value, null));

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryRead(key, KindString, out var v)) return defaultValue;
        if (v.OtherValue is string s) return s;
        // A number reads as its text; binary data or a NULL is no text (it would read as "System.Byte[]").
        if (v.Type is Row.Whole or Row.Real) return Convert.ToString(v.Boxed, CultureInfo.InvariantCulture) ?? defaultValue;
        Unreadable(key, v.Boxed, "a text", $"'{defaultValue}'");
        return defaultValue;
    }

    public void SetString(string key, string value) => Write(key, new Row(KindString, Row.Other, 0, 0, value ?? ""));

    /// <summary>Binds the bytes as they are: nothing is allocated, and the first read of the key makes its string from the file.</summary>
    public void SetText(string key, ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
        {
            SetString(key, "");
            return;
        }
        raw.sqlite3_bind_text(_set, 3, utf8);
        Write(key, new Row(KindString, Row.Unread, 0, 0, null));
    }

    public bool HasKey(string key) => _known.TryGetValue(key, out var row) && row.Type != Row.None;

    public void DeleteKey(string key)
    {
        try
        {
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
            _known[key] = Row.Missing;
        }
        catch (SqliteException e)
        {
            Failed($"delete failed for '{key}': {e.Message}");
        }
    }

    public void CopyKey(string key, string copyKey)
    {
        if (!_known.TryGetValue(key, out var row) || row.Type == Row.None) return;
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO prefs(key, kind, value) SELECT $to, kind, value FROM prefs WHERE key = $from ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            cmd.Parameters.AddWithValue("$to", copyKey);
            cmd.Parameters.AddWithValue("$from", key);
            cmd.ExecuteNonQuery();
            _known[copyKey] = row;
        }
        catch (SqliteException e)
        {
            Failed($"copy of '{key}' to '{copyKey}' failed: {e.Message}");
        }
    }

    public void DeleteAll()
    {
        try
        {
            Exec(_db, "DELETE FROM prefs");
            _known.Clear();
        }
        catch (SqliteException e)
        {
            Failed($"delete of every key failed: {e.Message}");
        }
    }

    /// <summary>Caps the file at its present size, as a full disk would (tests).</summary>
    internal void FreezeSize()
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        var pages = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        Exec(_db, $"PRAGMA max_page_count = {pages.ToString(CultureInfo.InvariantCulture)}");
    }

    public void Dispose()
    {
        _get.Dispose();
        _set.Dispose();
        _delete.Dispose();
        _db.Dispose();
    }
}

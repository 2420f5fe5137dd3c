using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The key-value store in one SQLite file. Each write is its own transaction in WAL mode, so a
/// value is on disk when the call returns and a killed process loses nothing already set.
/// A file that is not a readable database is moved aside (with a log line) and a fresh one started.
/// Write failures (disk full, read-only folder) are logged and the game goes on; the first one is
/// also announced through <see cref="SaveFailed"/>. A stored value that cannot be read as its kind
/// (edited by hand, written by another version) reads as the default, with one warning per key, and
/// is left in the file. Rows read or written are remembered, so the values the game asks for every
/// frame (the coin count, settings) cost a dictionary look-up rather than a query; this process is
/// the file's only writer.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    private const int KindInt = 0, KindFloat = 1, KindString = 2;

    private readonly Logger _log;
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _get, _set, _has, _delete;

    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    // What the file holds for a key as far as this process knows: its kind and value, or no row (Value null).
    private readonly Dictionary<string, (int Kind, object? Value)> _known = new(StringComparer.Ordinal);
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
        _get = Prepare("SELECT kind, value FROM prefs WHERE key = $k", "$k");
        _set = Prepare("INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$k", "$t", "$v");
        _has = Prepare("SELECT 1 FROM prefs WHERE key = $k", "$k");
        _delete = Prepare("DELETE FROM prefs WHERE key = $k", "$k");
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

    private bool TryRead(string key, int kind, out object value)
    {
        value = DBNull.Value;
        if (!_known.TryGetValue(key, out var row))
        {
            try
            {
                _get.Parameters[0].Value = key;
                using var r = _get.ExecuteReader();
                row = r.Read() ? (r.GetInt32(0), r.GetValue(1)) : (-1, null);
                _known[key] = row;
            }
            catch (SqliteException e)
            {
                _log.Error($"Key-value store read failed for '{key}': {e.Message}");
                return false;
            }
        }
        if (row.Value == null || row.Kind != kind) return false;
        value = row.Value;
        return true;
    }

    private void Write(string key, int kind, object value)
    {
        try
        {
            _set.Parameters[0].Value = key;
            _set.Parameters[1].Value = kind;
            _set.Parameters[2].Value = value;
            _set.ExecuteNonQuery();
            _known[key] = (kind, value);
        }
        catch (SqliteException e)
        {
            _known.Remove(key);
            Failed($"write failed for '{key}': {e.Message}");
        }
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
        switch (v)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue:
                return (int)l;
            case double d when d is >= int.MinValue and <= int.MaxValue && d == Math.Floor(d):
                return (int)d;
            default:
                Unreadable(key, v, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
                return defaultValue;
        }
    }

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryRead(key, KindFloat, out var v)) return defaultValue;
        float f = v switch
        {
            double d => (float)d,
            long l => l,
            _ => float.NaN,
        };
        if (float.IsFinite(f)) return f;
        Unreadable(key, v, "a decimal number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    private void Unreadable(string key, object value, string kind, string used)
    {
        if (!_unreadable.Add(key)) return;
        var shown = value is DBNull ? "nothing" : value is byte[] ? "binary data" : $"'{Convert.ToString(value, CultureInfo.InvariantCulture)}'";
        _log.Warning($"Stored value of '{key}' is not {kind} ({shown}); the default {used} is used and the file is kept");
    }

    public void SetFloat(string key, float value) => Write(key, KindFloat, (double)value);

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, KindString, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? defaultValue : defaultValue;

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");

    public bool HasKey(string key)
    {
        if (_known.TryGetValue(key, out var row)) return row.Value != null;
        try
        {
            _has.Parameters[0].Value = key;
            return _has.ExecuteScalar() != null;
        }
        catch (SqliteException e)
        {
            _log.Error($"Key-value store read failed for '{key}': {e.Message}");
            return false;
        }
    }

    public void DeleteKey(string key)
    {
        try
        {
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
            _known[key] = (-1, null);
        }
        catch (SqliteException e)
        {
            _known.Remove(key);
            Failed($"delete failed for '{key}': {e.Message}");
        }
    }

    public void DeleteAll()
    {
        _known.Clear();
        try
        {
            Exec(_db, "DELETE FROM prefs");
        }
        catch (SqliteException e)
        {
            _known.Clear();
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
        _has.Dispose();
        _delete.Dispose();
        _db.Dispose();
    }
}

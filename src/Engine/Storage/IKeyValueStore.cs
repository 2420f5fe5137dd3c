namespace Engine;

/// <summary>
/// Whole numbers, decimals and texts by key; every write is durable at once. A key holds one kind:
/// reading it as another kind gives the default. Main thread only.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    /// <summary>Stores a text given as UTF-8 bytes; a store that can keeps it without making a string (a later read makes one).</summary>
    void SetText(string key, ReadOnlySpan<byte> utf8) => SetString(key, System.Text.Encoding.UTF8.GetString(utf8));
    bool HasKey(string key);

    /// <summary>
    /// Keeps what <paramref name="key"/> holds, of whatever kind (a value that cannot be read and is
    /// about to be replaced), under <paramref name="copyKey"/> as well; nothing happens when the key holds nothing.
    /// </summary>
    void CopyKey(string key, string copyKey);
    void DeleteKey(string key);
    void DeleteAll();
}

/// <summary>A store in memory, for tests and as the fallback when the file store cannot be opened.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public void SetFloat(string key, float value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void CopyKey(string key, string copyKey)
    {
        if (_values.TryGetValue(key, out var v)) _values[copyKey] = v;
    }

    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
}

using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Settings of the build as flat dotted keys ("rank.host"), in layers where later ones win:
/// the shipped settings file, the user's file in the data folder, a --config file, then
/// environment variables (with the prefix "APP_", <c>APP_RANK_HOST</c> sets "rank.host"). Keys that look like
/// credentials are never shown in full by <see cref="Describe"/>.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public void Set(string key, string value) => _values[key] = value;

    public bool Contains(string key) => _values.ContainsKey(key);

    public string Get(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    /// <summary>The key as a finite decimal; anything else ("NaN", "Infinity", text) gives the default.</summary>
    public double GetDouble(string key, double defaultValue) =>
        _values.TryGetValue(key, out var v) && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : defaultValue;

    /// <summary>
    /// The key as a decimal from <paramref name="min"/> to <paramref name="max"/>. A value that is not
    /// a number, not finite or out of range gives the default, with one warning per key.
    /// </summary>
    public double GetDouble(string key, double defaultValue, double min, double max, Logger log)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= min && d <= max) return d;
        WarnOnce(key, v, $"a number from {Invariant(min)} to {Invariant(max)}", Invariant(defaultValue), log);
        return defaultValue;
    }

    /// <summary>The key as a whole number from <paramref name="min"/> to <paramref name="max"/>; otherwise the default, with one warning per key.</summary>
    public int GetInt(string key, int defaultValue, int min, int max, Logger log)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= min && i <= max) return i;
        WarnOnce(key, v, $"a whole number from {Invariant(min)} to {Invariant(max)}", Invariant(defaultValue), log);
        return defaultValue;
    }

    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);

    private void WarnOnce(string key, string value, string expected, string used, Logger log)
    {
        lock (_warned)
            if (!_warned.Add(key)) return;
        log.Warning($"Setting {key}={(IsSecret(key) ? "***" : value)} is not {expected}; {used} is used");
    }

    private static string Invariant(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);

    public bool GetBool(string key, bool defaultValue) =>
        _values.TryGetValue(key, out var v) ? v is "1" || v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("yes", StringComparison.OrdinalIgnoreCase) : defaultValue;

    /// <summary>The largest settings file read.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonDocumentOptions FileOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Merges a JSON file of (possibly nested) objects; a missing file is skipped, a broken one reported.</summary>
    public void LoadFile(string path, Logger log, bool required = false)
    {
        if (!File.Exists(path))
        {
            if (required) log.Error($"Settings file not found: {path}");
            return;
        }
        try
        {
            using var doc = Read(path);
            Flatten(doc.RootElement, "");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings file ignored ({path}): {e.Message}");
        }
    }

    /// <summary>Why the file at <paramref name="path"/> cannot be loaded as settings (not a regular file, too large, unreadable, not a JSON object), or null.</summary>
    public static string? FileProblem(string path)
    {
        try
        {
            using var doc = Read(path);
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static JsonDocument Read(string path)
    {
        var doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, MaxFileBytes), FileOptions);
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        throw new JsonException("the settings are not a JSON object");
    }

    public void LoadJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        Flatten(doc.RootElement, "");
    }

    private void Flatten(JsonElement e, string prefix)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    Flatten(p.Value, prefix.Length == 0 ? p.Name : prefix + "." + p.Name);
                break;
            case JsonValueKind.String:
                _values[prefix] = e.GetString()!;
                break;
            case JsonValueKind.True:
                _values[prefix] = "true";
                break;
            case JsonValueKind.False:
                _values[prefix] = "false";
                break;
            case JsonValueKind.Null:
                _values.Remove(prefix);
                break;
            default:
                _values[prefix] = e.GetRawText();
                break;
        }
    }

    /// <summary>
    /// Applies the environment variables named <paramref name="prefix"/> + key: with "APP_",
    /// <c>APP_A_B=value</c> sets "a.b". Underscores inside a key are written "__".
    /// </summary>
    public void LoadEnvironment(string prefix, IDictionary<string, string?>? environment = null)
    {
        IEnumerable<KeyValuePair<string, string?>> vars = environment ?? Environment.GetEnvironmentVariables()
            .Cast<System.Collections.DictionaryEntry>()
            .Select(d => new KeyValuePair<string, string?>((string)d.Key, d.Value as string));
        foreach (var (name, value) in vars)
        {
            if (value == null || !name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var key = name[prefix.Length..].Replace("__", "\u0001", StringComparison.Ordinal)
                .Replace('_', '.').Replace('\u0001', '_').ToLowerInvariant();
            _values[key] = value;
        }
    }

    /// <summary>True for keys whose values must never be logged or shown.</summary>
    public static bool IsSecret(string key)
    {
        var k = key.ToLowerInvariant();
        return k.Contains("password", StringComparison.Ordinal) || k.Contains("secret", StringComparison.Ordinal)
            || k.Contains("token", StringComparison.Ordinal) || k.EndsWith("key", StringComparison.Ordinal)
            || k.Contains("apikey", StringComparison.Ordinal) || k.Contains("sdkkey", StringComparison.Ordinal);
    }

    /// <summary>"key=value" lines with secrets masked.</summary>
    public IEnumerable<string> Describe() =>
        _values.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => $"{p.Key}={(IsSecret(p.Key) ? "***" : p.Value)}");
}

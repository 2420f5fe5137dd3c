using System.Text.Json;

namespace RankGateway.Records;

/// <summary>
/// The cfg_ values a run may have been played with: those that change a run, as the live remote
/// configuration serves them (a JSON object file, read at start). A replay must carry exactly these
/// names with exactly these values; a replay played with other values, or without one of them (the
/// game's default then applies, which may differ from the live one), is not a run of this week's game.
/// </summary>
public sealed class AllowedRemoteValues
{
    private readonly Dictionary<string, double> _values;

    private AllowedRemoteValues(Dictionary<string, double> values) => _values = values;

    public IReadOnlyDictionary<string, double> Values => _values;

    public static AllowedRemoteValues Load(string file)
    {
        if (file.Length == 0) return new AllowedRemoteValues(new Dictionary<string, double>(StringComparer.Ordinal));
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new OptionException("Records:RemoteValuesFile", $"{file} is not a JSON object");
            var map = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!p.Name.StartsWith("cfg_", StringComparison.Ordinal)) continue;
                double v = p.Value.ValueKind switch
                {
                    JsonValueKind.Number => p.Value.GetDouble(),
                    JsonValueKind.String when double.TryParse(p.Value.GetString(), System.Globalization.NumberStyles.Float,
                        System.Globalization.CultureInfo.InvariantCulture, out var d) => d,
                    _ => throw new OptionException("Records:RemoteValuesFile", $"{p.Name} in {file} is not a number"),
                };
                map[p.Name] = v;
            }
            return new AllowedRemoteValues(map);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new OptionException("Records:RemoteValuesFile", $"cannot read {file}: {e.Message}");
        }
    }

    /// <summary>The first name whose value the replay does not share with the allowed set, or null when they agree.</summary>
    public string? FirstDifference(IReadOnlyDictionary<string, double> replay)
    {
        foreach (var (name, value) in replay)
            if (!_values.TryGetValue(name, out var allowed) || allowed != value) return name;
        foreach (var name in _values.Keys)
            if (!replay.ContainsKey(name)) return name;
        return null;
    }
}

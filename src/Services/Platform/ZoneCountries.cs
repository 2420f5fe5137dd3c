namespace Services.Platform;

/// <summary>
/// The country of a tz database time zone ("Europe/Berlin" is DE), from the system's zone table
/// (tzdata's zone.tab: a country code, coordinates and a zone name per line). Zones of no country
/// (UTC, Etc/GMT+3) have none. A missing or unreadable table gives none, with one log line.
/// </summary>
public sealed class ZoneCountries
{
    public const string DefaultTable = "/usr/share/zoneinfo/zone.tab";

    private readonly string _table;
    private readonly Engine.Logger _log;
    private Dictionary<string, string>? _byZone;

    public ZoneCountries(Engine.Logger log, string table = DefaultTable)
    {
        _log = log;
        _table = table;
    }

    /// <summary>The two-letter country of <paramref name="zone"/>, or null.</summary>
    public string? CountryOf(string zone)
    {
        if (zone.Length == 0) return null;
        _byZone ??= Read();
        return _byZone.GetValueOrDefault(zone);
    }

    private Dictionary<string, string> Read()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (var line in File.ReadLines(_table))
            {
                if (line.Length == 0 || line[0] == '#') continue;
                var f = line.Split('\t');
                if (f.Length >= 3 && f[0].Length == 2 && f[0].All(char.IsAsciiLetterUpper)) map.TryAdd(f[2], f[0]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Time zone table {_table} unreadable ({e.Message}): the country is not taken from the time zone");
        }
        return map;
    }
}

using System.Globalization;
using Game.App;
using Services.RemoteConfig;

namespace Game.Analytics;

/// <summary>
/// The read side of the remote tunables. Each accessor asks the service on every call and converts
/// the value; any failure on the way (service not ready, no value, not a number of its kind, not
/// finite) gives the accessor's built-in fallback, and a value outside the tunable's
/// <see cref="Ranges"/> gives the registered default. A bad value from the server is logged once
/// per key (the accessors are read every physics step).
/// </summary>
public sealed class RemoteConfigMgr
{
    public static RemoteConfigMgr Instance() => GameRoot.Singleton<RemoteConfigMgr>();

    /// <summary>The defaults registered with the service, in registration order (whole numbers as int, decimals as float).</summary>
    public static IReadOnlyList<KeyValuePair<string, object>> Defaults { get; } =
    [
        new("cfg_popTime_rewReduce_s", 15),
        new("cfg_ads_enable", 1),
        new("cfg_ads_open_enable", 1),
        new("cfg_popTime_normal_s", 25),
        new("cfg_popTime_failMax_s", 50),
        new("cfg_bgm_id", 2),
        new("cfg_ads_mrce_enable", 0),
        new("cfg_runSpeed_mps", 20.0f),
        new("cfg_crossPro_enable", 1),
        new("cfg_buff_carLv", 0.05f),
        new("cfg_timePerFuel_s", 0.01f),
        new("cfg_buff_perfect", 0.05f),
        new("cfg_buff_unbelieve", 0.15f),
        new("cfg_buff_combo", 0.02f),
        new("cfg_userActive_finsh", 1),
    ];

    /// <summary>
    /// The sane range of each tunable (docs/remote-values.md). A remote value outside it is not used:
    /// the registered default is, with one log line per key. The ad and feature switches have none:
    /// their users decide what a value means (non-zero, or exactly 1).
    /// </summary>
    public static IReadOnlyDictionary<string, (double Min, double Max)> Ranges { get; } = new Dictionary<string, (double, double)>(StringComparer.Ordinal)
    {
        ["cfg_popTime_rewReduce_s"] = (0, 3600),
        ["cfg_popTime_normal_s"] = (0, 3600),
        ["cfg_popTime_failMax_s"] = (0, 3600),
        ["cfg_bgm_id"] = (0, 3),
        ["cfg_runSpeed_mps"] = (5, 50),
        ["cfg_buff_carLv"] = (0, 0.5),
        ["cfg_timePerFuel_s"] = (0, 0.05),
        ["cfg_buff_perfect"] = (0, 1),
        ["cfg_buff_unbelieve"] = (0, 1),
        ["cfg_buff_combo"] = (0, 0.5),
        ["cfg_userActive_finsh"] = (0, 10_000),
    };

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>
    /// The tunables that change a run's result (its speed, the rush's fuel time and car-level buff,
    /// the combo bonuses): a replay carries them, and a run holds them from its set-up to its end.
    /// </summary>
    public static IReadOnlyList<string> RunValueNames { get; } =
        ["cfg_runSpeed_mps", "cfg_timePerFuel_s", "cfg_buff_carLv", "cfg_buff_perfect", "cfg_buff_unbelieve", "cfg_buff_combo"];

    // The values the current run plays with, by name; read in place of the service while held.
    private readonly Dictionary<string, double> _held = new(8, StringComparer.Ordinal);
    private bool _holding;

    /// <summary>
    /// Holds the run values for one run, from its set-up: <paramref name="given"/> (a replay's, every
    /// name of <see cref="RunValueNames"/>), or the live ones when null. A fetch that lands during a
    /// run then applies from the next, so a run is a function of the values it recorded. Main thread.
    /// </summary>
    public void HoldForRun(IReadOnlyDictionary<string, double>? given)
    {
        _holding = false;
        foreach (var name in RunValueNames)
            _held[name] = given != null && given.TryGetValue(name, out var v) ? v : Number(name, Convert.ToDouble(Registered(name, 0), CultureInfo.InvariantCulture));
        _holding = true;
    }

    /// <summary>The values the current run holds (empty before the first set-up).</summary>
    public IReadOnlyDictionary<string, double> HeldRunValues => _held;

    /// <summary>Low 32 bits of the key's value read as a 64-bit whole number, or <paramref name="fallback"/>.</summary>
    private int Whole(string key, int fallback)
    {
        if (!TryRead(key, out var value)) return fallback;
        long n;
        try
        {
            n = value.LongValue;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Unreadable(key, value, "a whole number", fallback);
            return fallback;
        }
        // The low 32 bits are the value, as the service's whole numbers are read; the range applies to them.
        int low = unchecked((int)n);
        return InRange(key, low, value) ? low : Convert.ToInt32(Registered(key, fallback), CultureInfo.InvariantCulture);
    }

    /// <summary>The key's value as a finite decimal within its range, else the fallback or the registered default.</summary>
    private double Number(string key, double fallback)
    {
        if (_holding && _held.TryGetValue(key, out var held)) return held;
        if (!TryRead(key, out var value)) return fallback;
        double d;
        try
        {
            d = value.DoubleValue;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Unreadable(key, value, "a number", fallback);
            return fallback;
        }
        // "NaN" and "Infinity" parse as numbers, but no tunable can use them.
        if (!double.IsFinite(d))
        {
            Unreadable(key, value, "a finite number", fallback);
            return fallback;
        }
        return InRange(key, d, value) ? d : Convert.ToDouble(Registered(key, fallback), CultureInfo.InvariantCulture);
    }

    private float Decimal(string key, float fallback) => (float)Number(key, fallback);

    // Not ready: every accessor gives its fallback.
    private static bool TryRead(string key, out RemoteConfigValue value) => Service.TryGetValue(key, out value);

    private bool InRange(string key, double v, RemoteConfigValue value)
    {
        if (!Ranges.TryGetValue(key, out var r) || (v >= r.Min && v <= r.Max)) return true;
        if (_reported.Add(key))
            GameRoot.World.Log.Warning($"Remote value {key}={value.Text} is outside {Show(r.Min)} to {Show(r.Max)}; the default {Show(Registered(key, 0))} is used");
        return false;
    }

    /// <summary>A value from the server that is not of the key's kind: the fallback, said once. Missing values stay silent.</summary>
    private void Unreadable(string key, RemoteConfigValue value, string kind, double fallback)
    {
        if (value.Source != ValueSource.RemoteValue || !_reported.Add(key)) return;
        GameRoot.World.Log.Warning($"Remote value {key}={value.Text} is not {kind}; the fallback {Show(fallback)} is used");
    }

    private static object Registered(string key, double fallback)
    {
        foreach (var (k, v) in Defaults)
            if (k == key) return v;
        return fallback;
    }

    private static string Show(object v) => Convert.ToDouble(v, CultureInfo.InvariantCulture).ToString("0.####", CultureInfo.InvariantCulture);

    private static RemoteConfigService Service => RemoteConfigService.Of(GameRoot.World);

    public int cfg_ads_enable() => Whole("cfg_ads_enable", 1);
    public int ShowBannerRemoteConfig() => cfg_ads_enable();
    public int ShowPopAdRemoteConfig() => cfg_ads_enable();
    public int ShowRewardAdRemoteConfig() => cfg_ads_enable();
    public int ShowOpenAdRemoteConfig() => Whole("cfg_ads_open_enable", 1);
    public int cfg_ads_mrce_enable() => Whole("cfg_ads_mrce_enable", 0);
    public int cfg_popTime_normal_s() => Whole("cfg_popTime_normal_s", 25);
    public int cfg_popTime_failMax_s() => Whole("cfg_popTime_failMax_s", 50);
    /// <summary>Registered 15 but falls back to 25: the two defaults differ on purpose.</summary>
    public int RewardAdReduceTime() => Whole("cfg_popTime_rewReduce_s", 25);
    public int cfg_bgm_id() => Whole("cfg_bgm_id", 2);
    /// <summary>Run speed in metres per physics step (the setting is metres per second; 50 steps per second).</summary>
    public float cfg_runSpeed_mpf() => (float)(Number("cfg_runSpeed_mps", 20.0) / 50.0);
    public int CrossPromationEnable() => Whole("cfg_crossPro_enable", 1);
    public float cfg_buff_carLv() => Decimal("cfg_buff_carLv", 0.05f);
    public float cfg_timePerFuel_s() => Decimal("cfg_timePerFuel_s", 0.01f);
    public float cfg_buff_perfect() => Decimal("cfg_buff_perfect", 0.05f);
    public float cfg_buff_unbelieve() => Decimal("cfg_buff_unbelieve", 0.15f);
    public float cfg_buff_combo() => Decimal("cfg_buff_combo", 0.02f);
    public int cfg_userActive_finsh() => Whole("cfg_userActive_finsh", 1);
    public int RemoteConfigExample() => Whole("RemoteConfigExample", 1);
}

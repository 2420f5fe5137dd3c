using Game.App;
using Services.RemoteConfig;

namespace Game.Analytics;

/// <summary>
/// The read side of the remote tunables. Each accessor asks the service on every call and converts
/// the value; any failure on the way (service not ready, no value, not a number) gives the
/// accessor's built-in fallback.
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

    /// <summary>Low 32 bits of the key's value read as a 64-bit whole number, or <paramref name="fallback"/>.</summary>
    private static int Whole(string key, int fallback)
    {
        try { return unchecked((int)Service.GetValue(key).LongValue); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException) { return fallback; }
    }

    private static float Decimal(string key, float fallback)
    {
        try { return (float)Service.GetValue(key).DoubleValue; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException) { return fallback; }
    }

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
    public float cfg_runSpeed_mpf()
    {
        try { return (float)(Service.GetValue("cfg_runSpeed_mps").DoubleValue / 50.0); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException) { return 0.4f; }
    }
    public int CrossPromationEnable() => Whole("cfg_crossPro_enable", 1);
    public float cfg_buff_carLv() => Decimal("cfg_buff_carLv", 0.05f);
    public float cfg_timePerFuel_s() => Decimal("cfg_timePerFuel_s", 0.01f);
    public float cfg_buff_perfect() => Decimal("cfg_buff_perfect", 0.05f);
    public float cfg_buff_unbelieve() => Decimal("cfg_buff_unbelieve", 0.15f);
    public float cfg_buff_combo() => Decimal("cfg_buff_combo", 0.02f);
    public int cfg_userActive_finsh() => Whole("cfg_userActive_finsh", 1);
    public int RemoteConfigExample() => Whole("RemoteConfigExample", 1);
}

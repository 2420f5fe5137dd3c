using System.Globalization;
using Engine;

namespace Game.App;

/// <summary>
/// The keys of the player's progress, currencies, settings, leaderboard bookkeeping and login
/// counters in the world's key-value store. Holds nothing itself: every property reads or writes
/// the store when used, so a write is seen everywhere at once and survives a restart.
/// </summary>
public sealed class PlayerPrefsManager
{
    public static PlayerPrefsManager Instance() => GameRoot.Singleton<PlayerPrefsManager>();

    private static IKeyValueStore Store => GameRoot.World.Store;

    /// <summary>Reads the device's language code; the composition root binds it to the localisation's reading of the system language.</summary>
    public Func<int>? DeviceLanguageCode { get; set; }

    /// <summary>Language code of the device (read at each use), the language while none is stored.</summary>
    public static int SystemLanguageCode => Instance().DeviceLanguageCode?.Invoke()
        ?? throw new InvalidOperationException("PlayerPrefsManager.DeviceLanguageCode is not bound (GameBindings.BindHooks binds it)");

    public int CurrentLevel { get => Store.GetInt("CurrentLevel", 1); set => Store.SetInt("CurrentLevel", value); }
    public int CurrentShowLevel { get => Store.GetInt("CurrentShowLevel", 1); set => Store.SetInt("CurrentShowLevel", value); }
    public int PlayerCoin { get => Store.GetInt("PlayerCoin", 0); set => Store.SetInt("PlayerCoin", value); }
    public int PlayerDiamond { get => Store.GetInt("PlayerDiamond", 0); set => Store.SetInt("PlayerDiamond", value); }
    public int MergeOutMaxCarLv { get => Store.GetInt("MergeOutMaxCarLv", 2); set => Store.SetInt("MergeOutMaxCarLv", value); }
    public int SoundSet { get => Store.GetInt("SoundSet", 1); set => Store.SetInt("SoundSet", value); }
    public int MusicSet { get => Store.GetInt("MusicSet", 1); set => Store.SetInt("MusicSet", value); }
    public int Vibrate { get => Store.GetInt("Vibrate", 1); set => Store.SetInt("Vibrate", value); }
    public int Rated { get => Store.GetInt("Rated", 0); set => Store.SetInt("Rated", value); }
    public int GameLanguage { get => Store.GetInt("GameLanguage", SystemLanguageCode); set => Store.SetInt("GameLanguage", value); }

    /// <summary>The player's identity on the rank server: made once (a random lower-case UUID) and kept.</summary>
    public string PlayerGuid
    {
        get
        {
            var s = Store.GetString("PlayerGuid", "");
            if (s.Length > 0) return s;
            s = Guid.NewGuid().ToString("D");
            Store.SetString("PlayerGuid", s);
            return s;
        }
    }

    /// <summary>The bearer secret the rank gateway of <paramref name="deployment"/> gave this install; empty until it registers. Never logged.</summary>
    public string GetRankGatewaySecret(string deployment) => Store.GetString("RankGatewaySecret_" + deployment, "");
    public void SetRankGatewaySecret(string deployment, string secret) => Store.SetString("RankGatewaySecret_" + deployment, secret);

    /// <summary>The player id this install is registered under at the rank gateway of <paramref name="deployment"/> (normally <see cref="PlayerGuid"/>).</summary>
    public string GetRankGatewayPlayerId(string deployment) => Store.GetString("RankGatewayPlayerId_" + deployment, "");
    public void SetRankGatewayPlayerId(string deployment, string id) => Store.SetString("RankGatewayPlayerId_" + deployment, id);

    public string PlayerNickname { get => Store.GetString("PlayerNickname", "null"); set => Store.SetString("PlayerNickname", value); }
    public int SetedNickname { get => Store.GetInt("SetedNickname", 0); set => Store.SetInt("SetedNickname", value); }
    public string PlayerCountry { get => Store.GetString("PlayerCountry", ""); set => Store.SetString("PlayerCountry", value); }
    public int PlayerCurrentYear { get => Store.GetInt("PlayerCurrentYear", -1); set => Store.SetInt("PlayerCurrentYear", value); }
    public int PlayerCurrentWeek { get => Store.GetInt("PlayerCurrentWeek", -1); set => Store.SetInt("PlayerCurrentWeek", value); }
    public string PlayerRankWeekSign { get => Store.GetString("PlayerRankWeekSign", ""); set => Store.SetString("PlayerRankWeekSign", value); }
    public float RecordDistance { get => Store.GetFloat("RecordDistance", 0f); set => Store.SetFloat("RecordDistance", value); }
    public int PlayerUpdatedRankInfo { get => Store.GetInt("PlayerUpdatedRankInfo", 0); set => Store.SetInt("PlayerUpdatedRankInfo", value); }

    /// <summary>
    /// Key of the "row inserted" flag, built from the configured rank server address and database
    /// (settings "rank.host" and "rank.database"), so another server or database starts a fresh flag.
    /// </summary>
    public static string PlayerInMySqlKey(string server, string database) => "PlayerInMySql_" + server + "_" + database + "_1";

    private static string CurrentPlayerInMySqlKey =>
        PlayerInMySqlKey(GameRoot.World.Settings.Get("rank.host", ""), GameRoot.World.Settings.Get("rank.database", ""));

    public int PlayerInMySql { get => Store.GetInt(CurrentPlayerInMySqlKey, 0); set => Store.SetInt(CurrentPlayerInMySqlKey, value); }

    public int LoginTimes { get => Store.GetInt("LoginTimes", 0); set => Store.SetInt("LoginTimes", value); }
    public int LoginDays { get => Store.GetInt("LoginDays", 0); set => Store.SetInt("LoginDays", value); }
    public string LastLoginDay { get => Store.GetString("LastLoginDay", "0-0-0"); set => Store.SetString("LastLoginDay", value); }
    public string LastLoginBefore24Hours { get => Store.GetString("LastLoginBefore24Hours", ""); set => Store.SetString("LastLoginBefore24Hours", value); }
    public int LoginDays24Hours { get => Store.GetInt("LoginDays24Hours", 0); set => Store.SetInt("LoginDays24Hours", value); }

    /// <summary>Raised with the whole points each time the ad value is stored (the analytics report it).</summary>
    public event Action<int>? AdValueChanged;

    /// <summary>Ad value points. Every store reports the ad-value events (the ad adapter adds one point per store).</summary>
    public float PlayerAdValue
    {
        get => Store.GetFloat("PlayerAdValue", 0f);
        set
        {
            Store.SetFloat("PlayerAdValue", value);
            AdValueChanged?.Invoke((int)value);
        }
    }

    /// <summary>
    /// Starts a new leaderboard week at the first launch in it: the year and week of today (weeks
    /// begin on Monday, week 1 holds 1 January) are stored with the week sign, and the week's
    /// distance record and upload flag are cleared. A launch in the same week changes nothing.
    /// </summary>
    public void InitDayWeek()
    {
        var now = GameClock.Instance.Now;
        int year = now.Year;
        int week = WeekOfYear(now);
        if (year == PlayerCurrentYear && week == PlayerCurrentWeek) return;
        PlayerCurrentYear = year;
        PlayerCurrentWeek = week;
        PlayerRankWeekSign = year.ToString(CultureInfo.InvariantCulture) + "_" + week.ToString(CultureInfo.InvariantCulture);
        RecordDistance = 0f;
        PlayerUpdatedRankInfo = 0;
    }

    /// <summary>Week of the year, Monday first, week 1 being the week that holds 1 January.</summary>
    public static int WeekOfYear(DateTime date)
    {
        var jan1 = new DateTime(date.Year, 1, 1);
        int d = ((int)jan1.DayOfWeek + 6) % 7; // days from the Monday on or before 1 January
        return (date.DayOfYear - 1 + d) / 7 + 1;
    }

    /// <summary>Padded count: "00" before values below 10, "0" before the rest (7 → "007", 345 → "0345").</summary>
    public static string IntToFormatString(int v) => (v < 10 ? "00" : "0") + v.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using Engine;

namespace Game.App;

/// <summary>
/// The keys of the player's progress, currencies, settings, leaderboard bookkeeping and login
/// counters in the world's key-value store. Holds nothing itself: every property reads or writes
/// the store when used, so a write is seen everywhere at once and survives a restart. A stored value
/// out of its key's range (edited by hand, written by another version) reads as the nearest valid
/// value or the default, with one warning per key; the file keeps what it holds until the game
/// next writes the key.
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

    /// <summary>The number of shipped levels: <see cref="CurrentLevel"/> is 1 to this. The composition root binds it.</summary>
    public int LevelCount { get; set; } = int.MaxValue;

    /// <summary>The highest car level the car table has: <see cref="MergeOutMaxCarLv"/> is 1 to this. The composition root binds it.</summary>
    public Func<int>? HighestCarLevel { get; set; }

    /// <summary>How many language codes there are: <see cref="GameLanguage"/> is 0 to one less. The composition root binds it.</summary>
    public int LanguageCodeCount { get; set; } = int.MaxValue;

    public int CurrentLevel { get => Ranged("CurrentLevel", 1, 1, LevelCount); set => Store.SetInt("CurrentLevel", value); }
    public int CurrentShowLevel { get => Ranged("CurrentShowLevel", 1, 1, int.MaxValue); set => Store.SetInt("CurrentShowLevel", value); }
    public int PlayerCoin { get => Ranged("PlayerCoin", 0, 0, int.MaxValue); set => Store.SetInt("PlayerCoin", value); }
    public int PlayerDiamond { get => Ranged("PlayerDiamond", 0, 0, int.MaxValue); set => Store.SetInt("PlayerDiamond", value); }
    public int MergeOutMaxCarLv { get => Ranged("MergeOutMaxCarLv", 2, 1, HighestCarLevel?.Invoke() is > 0 and var h ? h : int.MaxValue); set => Store.SetInt("MergeOutMaxCarLv", value); }
    public int SoundSet { get => Store.GetInt("SoundSet", 1); set => Store.SetInt("SoundSet", value); }
    public int MusicSet { get => Store.GetInt("MusicSet", 1); set => Store.SetInt("MusicSet", value); }
    public int Vibrate { get => Store.GetInt("Vibrate", 1); set => Store.SetInt("Vibrate", value); }
    public int Rated { get => Store.GetInt("Rated", 0); set => Store.SetInt("Rated", value); }
    public int GameLanguage
    {
        get
        {
            if (!Store.HasKey("GameLanguage")) return SystemLanguageCode;
            int v = Store.GetInt("GameLanguage", SystemLanguageCode);
            if (v >= 0 && v < LanguageCodeCount) return v;
            int used = SystemLanguageCode;
            OutOfRange("GameLanguage", Invariant(v), $"0 to {Invariant(LanguageCodeCount - 1)}", Invariant(used) + " (the device's language)");
            return used;
        }
        set => Store.SetInt("GameLanguage", value);
    }

    public const string GuidKey = "PlayerGuid", UnusableGuidKey = "PlayerGuid_Unusable";

    /// <summary>
    /// The player's identity on the rank server: made once (a random lower-case UUID) and kept. A
    /// stored value the server's id column cannot hold (binary data, control characters, more than
    /// 36 characters) is kept under "PlayerGuid_Unusable" and a new identity made, with one warning.
    /// </summary>
    public string PlayerGuid
    {
        get
        {
            var s = Store.GetString(GuidKey, "");
            if (IsUsableId(s)) return s;
            if (Store.HasKey(GuidKey))
            {
                Store.CopyKey(GuidKey, UnusableGuidKey);
                OutOfRange(GuidKey, s.Length > 0 ? $"'{s}'" : "not a text", "a UUID", $"a new one (the old value is kept under {UnusableGuidKey})");
            }
            s = Guid.NewGuid().ToString("D");
            Store.SetString(GuidKey, s);
            return s;
        }
    }

    /// <summary>The bearer secret the rank gateway of <paramref name="deployment"/> gave this install; empty until it registers. Never logged.</summary>
    public string GetRankGatewaySecret(string deployment) => Store.GetString("RankGatewaySecret_" + deployment, "");
    public void SetRankGatewaySecret(string deployment, string secret) => Store.SetString("RankGatewaySecret_" + deployment, secret);

    /// <summary>The player id this install is registered under at the rank gateway of <paramref name="deployment"/> (normally <see cref="PlayerGuid"/>).</summary>
    public string GetRankGatewayPlayerId(string deployment) => Store.GetString("RankGatewayPlayerId_" + deployment, "");
    public void SetRankGatewayPlayerId(string deployment, string id) => Store.SetString("RankGatewayPlayerId_" + deployment, id);

    /// <summary>1 to 36 printable ASCII characters: what the rank server's id column holds (the ids this game makes are UUIDs).</summary>
    public static bool IsUsableId(string s)
    {
        if (s.Length is 0 or > 36) return false;
        foreach (char c in s)
            if (c is < '!' or > '~') return false;
        return true;
    }

    /// <summary>The nickname; a stored one the server's column cannot hold reads as "null" (none chosen), see <see cref="NicknameRule"/>.</summary>
    public string PlayerNickname
    {
        get
        {
            var s = Store.GetString(NicknameKey, NicknameRule.None);
            if (s == NicknameRule.None || NicknameRule.FitsColumn(s)) return s;
            OutOfRange(NicknameKey, $"{NicknameRule.CodePoints(s)} code points", $"well-formed text of at most {NicknameRule.MaxCodePoints}", NicknameRule.None);
            return NicknameRule.None;
        }
        set => Store.SetString(NicknameKey, value);
    }

    public const string NicknameKey = "PlayerNickname";

    /// <summary>The nickname exactly as stored, whatever it is (the rank client checks it before the first cycle).</summary>
    public string StoredNickname => Store.GetString(NicknameKey, NicknameRule.None);

    public int SetedNickname { get => Store.GetInt("SetedNickname", 0); set => Store.SetInt("SetedNickname", value); }

    /// <summary>1 from the moment a nickname is chosen until the server has it; a game closed in between sends it at the next start.</summary>
    public int NicknameNotOnServer { get => Store.GetInt("NicknameNotOnServer", 0); set => Store.SetInt("NicknameNotOnServer", value); }
    /// <summary>Three capital letters, or empty while not known (start-up fills it again); anything else reads as empty.</summary>
    public string PlayerCountry
    {
        get
        {
            var s = Store.GetString("PlayerCountry", "");
            if (s.Length == 0 || (s.Length == 3 && s[0] is >= 'A' and <= 'Z' && s[1] is >= 'A' and <= 'Z' && s[2] is >= 'A' and <= 'Z')) return s;
            OutOfRange("PlayerCountry", $"'{s}'", "three capital letters", "none");
            return "";
        }
        set => Store.SetString("PlayerCountry", value);
    }

    public int PlayerCurrentYear { get => Ranged("PlayerCurrentYear", -1, 1, 9999, unsetToo: true); set => Store.SetInt("PlayerCurrentYear", value); }
    public int PlayerCurrentWeek { get => Ranged("PlayerCurrentWeek", -1, 1, 54, unsetToo: true); set => Store.SetInt("PlayerCurrentWeek", value); }
    public string PlayerRankWeekSign { get => Store.GetString("PlayerRankWeekSign", ""); set => Store.SetString("PlayerRankWeekSign", value); }
    /// <summary>The week's best rush distance in metres: 0 to a million (it is uploaded as a whole number).</summary>
    public float RecordDistance { get => Ranged("RecordDistance", 0f, 0f, 1_000_000f); set => Store.SetFloat("RecordDistance", value); }
    public int PlayerUpdatedRankInfo { get => Store.GetInt("PlayerUpdatedRankInfo", 0); set => Store.SetInt("PlayerUpdatedRankInfo", value); }

    /// <summary>
    /// Key of the "row inserted" flag, built from the configured rank server address and database
    /// (settings "rank.host" and "rank.database"), so another server or database starts a fresh flag.
    /// </summary>
    public static string PlayerInMySqlKey(string server, string database) => "PlayerInMySql_" + server + "_" + database + "_1";

    private static string CurrentPlayerInMySqlKey =>
        PlayerInMySqlKey(GameRoot.World.Settings.Get("rank.host", ""), GameRoot.World.Settings.Get("rank.database", ""));

    public int PlayerInMySql { get => Store.GetInt(CurrentPlayerInMySqlKey, 0); set => Store.SetInt(CurrentPlayerInMySqlKey, value); }

    public int LoginTimes { get => Ranged("LoginTimes", 0, 0, int.MaxValue); set => Store.SetInt("LoginTimes", value); }
    public int LoginDays { get => Ranged("LoginDays", 0, 0, int.MaxValue); set => Store.SetInt("LoginDays", value); }
    public string LastLoginDay { get => Store.GetString("LastLoginDay", "0-0-0"); set => Store.SetString("LastLoginDay", value); }
    public string LastLoginBefore24Hours { get => Store.GetString("LastLoginBefore24Hours", ""); set => Store.SetString("LastLoginBefore24Hours", value); }
    // Not range-checked: a negative count has a meaning of its own for the ad-value events (none are sent).
    public int LoginDays24Hours { get => Store.GetInt("LoginDays24Hours", 0); set => Store.SetInt("LoginDays24Hours", value); }

    /// <summary>Raised with the whole points each time the ad value is stored (the analytics report it).</summary>
    public event Action<int>? AdValueChanged;

    /// <summary>Ad value points. Every store reports the ad-value events (the ad adapter adds one point per store).</summary>
    public float PlayerAdValue
    {
        get => Ranged("PlayerAdValue", 0f, 0f, 1e9f);
        set
        {
            Store.SetFloat("PlayerAdValue", value);
            AdValueChanged?.Invoke((int)value);
        }
    }

    // Keys already reported out of range (once each).
    private readonly HashSet<string> _outOfRange = new(StringComparer.Ordinal);

    /// <summary>
    /// The stored whole number when it is from <paramref name="min"/> to <paramref name="max"/>, else
    /// the nearest of the two (or, with <paramref name="unsetToo"/>, the default: a value that
    /// marks "not set yet" and is itself outside the range), with one warning. Allocates nothing.
    /// </summary>
    private int Ranged(string key, int defaultValue, int min, int max, bool unsetToo = false)
    {
        int v = Store.GetInt(key, defaultValue);
        if ((v >= min && v <= max) || (unsetToo && v == defaultValue)) return v;
        int used = unsetToo ? defaultValue : Math.Clamp(v, min, max);
        OutOfRange(key, Invariant(v), $"{Invariant(min)} to {Invariant(max)}", Invariant(used));
        return used;
    }

    private float Ranged(string key, float defaultValue, float min, float max)
    {
        float v = Store.GetFloat(key, defaultValue);
        if (v >= min && v <= max) return v;
        float used = Math.Clamp(v, min, max);
        OutOfRange(key, v.ToString(CultureInfo.InvariantCulture), $"{min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}", used.ToString(CultureInfo.InvariantCulture));
        return used;
    }

    private void OutOfRange(string key, string stored, string expected, string used)
    {
        if (!_outOfRange.Add(key)) return;
        GameRoot.World.Log.Warning($"Stored value of '{key}' is out of range ({stored}, not {expected}); {used} is used and the file is kept");
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);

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

using System.Globalization;
using Game.App;

namespace Game.Analytics;

/// <summary>
/// Login bookkeeping once per start (calendar days with play, completed 24-hour periods, starts),
/// reported to the event hub five seconds later, and two formatters of second counts.
/// </summary>
public sealed class GameTimeMgr
{
    public static GameTimeMgr Instance => GameRoot.Singleton<GameTimeMgr>();

    /// <summary>Seconds after a start at which the login reports go out (real time).</summary>
    public const float ReportDelay = 5f;

    public void LoginGame()
    {
        var prefs = PlayerPrefsManager.Instance();
        var hub = GameEventMgr.Instance;
        var now = new GameTime();
        var today = now.GetGameTimeWithDay();

        if (prefs.LastLoginDay != today)
        {
            prefs.LoginDays += 1;
            prefs.LastLoginDay = today;
            DelayedCalls.AfterRealSeconds(ReportDelay, () => hub.RRDay(prefs.LoginDays - 1));
        }

        // An anchor that cannot be read back (hand-edited or damaged) counts as no anchor.
        if (!GameTime.TryParseFull(prefs.LastLoginBefore24Hours, out var anchor))
        {
            prefs.LastLoginBefore24Hours = now.GetGameTimeFull();
        }
        else
        {
            long elapsed = (long)now.GetTimeSpaceSecond(anchor!);
            if (elapsed >= 86400)
            {
                prefs.LoginDays24Hours += 1;
                DelayedCalls.AfterRealSeconds(ReportDelay, () => hub.RRDay_24h(prefs.LoginDays24Hours));
                prefs.LastLoginBefore24Hours = now.GetGameTimeFull();
            }
        }

        prefs.LoginTimes += 1;
        hub.EnableLogLoginEvent = true;
        DelayedCalls.AfterRealSeconds(ReportDelay, () => hub.OnLogin(prefs.LoginTimes));
    }

    private static string Two(long v) => v.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>"h:mm:ss" with a leading 0 on the hours below ten hours: 3725 → "01:02:05", 40000 → "11:06:40".</summary>
    public static string SecondsToHour(int seconds)
    {
        long h = seconds / 3600, m = seconds % 3600 / 60, s = seconds % 60;
        var hours = (seconds <= 35999 ? "0" : "") + h.ToString(CultureInfo.InvariantCulture);
        return hours + ":" + Two(m) + ":" + Two(s);
    }

    /// <summary>Two spaces, two-digit hours, "h", two spaces, two-digit minutes, "m": 3725 → "  01h  02m".</summary>
    public static string SecondsToHoursHM(int seconds) => "  " + Two(seconds / 3600) + "h" + "  " + Two(seconds % 3600 / 60) + "m";

    /// <summary>A leading "0" on 9 or less.</summary>
    public static string IntToStringFormat(int v) => (v <= 9 ? "0" : "") + v.ToString(CultureInfo.InvariantCulture);
}

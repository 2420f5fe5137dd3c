using System.Globalization;
using Game.App;

namespace Game.Analytics;

/// <summary>
/// A calendar moment in local time, stored as text with its parts joined by "_" and no leading
/// zeros: the day text "2024_3_7" and the full text "2024_3_7_9_5_0".
/// </summary>
public sealed class GameTime
{
    public int Year { get; }
    public int Month { get; }
    public int Day { get; }
    public int Hour { get; }
    public int Min { get; }
    public int Second { get; }
    public DateTime DTime { get; }

    /// <summary>Now, on the game's clock.</summary>
    public GameTime() : this(GameRoot.HasWorld ? GameClock.Instance.Now : DateTime.Now) { }

    public GameTime(DateTime dateTime)
    {
        DTime = dateTime;
        Year = dateTime.Year;
        Month = dateTime.Month;
        Day = dateTime.Day;
        Hour = dateTime.Hour;
        Min = dateTime.Minute;
        Second = dateTime.Second;
    }

    /// <summary>From year, month, day, hour, minute and second as decimal texts; throws <see cref="FormatException"/> or <see cref="ArgumentOutOfRangeException"/> on bad parts.</summary>
    public GameTime(IReadOnlyList<string> parts)
        : this(new DateTime(P(parts, 0), P(parts, 1), P(parts, 2), P(parts, 3), P(parts, 4), P(parts, 5), DateTimeKind.Local)) { }

    private static int P(IReadOnlyList<string> parts, int i) =>
        i < parts.Count ? int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture) : throw new FormatException("time text has fewer than six parts");

    /// <summary>Reads a full text back; false when it is not six whole numbers forming a valid moment.</summary>
    public static bool TryParseFull(string? text, out GameTime? time)
    {
        time = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            time = new GameTime(text.Split('_'));
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private static string S(int v) => v.ToString(CultureInfo.InvariantCulture);

    public string GetGameTimeWithDay() => S(Year) + "_" + S(Month) + "_" + S(Day);

    public string GetGameTimeFull() => GetGameTimeWithDay() + "_" + S(Hour) + "_" + S(Min) + "_" + S(Second);

    /// <summary>This moment minus <paramref name="other"/>, in seconds (signed).</summary>
    public double GetTimeSpaceSecond(DateTime other) => (DTime - other).TotalSeconds;
    public double GetTimeSpaceSecond(GameTime other) => GetTimeSpaceSecond(other.DTime);

    /// <summary>The distance between the two moments in seconds.</summary>
    public double GetTimeSpace(DateTime other) => Math.Abs(GetTimeSpaceSecond(other));
    public double GetTimeSpace(GameTime other) => GetTimeSpace(other.DTime);

    /// <summary>Compares only the dates: 1 when this one is later than the date in the first three texts, −1 when earlier, 0 when equal.</summary>
    public int CompareTo(IReadOnlyList<string> parts)
    {
        int c = Year.CompareTo(P(parts, 0));
        if (c == 0) c = Month.CompareTo(P(parts, 1));
        if (c == 0) c = Day.CompareTo(P(parts, 2));
        return Math.Sign(c);
    }

    /// <summary>The first non-zero comparison of year, month, day, hour, minute and second (negative when this one is earlier).</summary>
    public int CompareToFull(GameTime other)
    {
        int[] a = [Year, Month, Day, Hour, Min, Second];
        int[] b = [other.Year, other.Month, other.Day, other.Hour, other.Min, other.Second];
        for (int i = 0; i < a.Length; i++)
        {
            int c = a[i].CompareTo(b[i]);
            if (c != 0) return c;
        }
        return 0;
    }

    public override string ToString() => GetGameTimeFull();
}

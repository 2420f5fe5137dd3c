namespace RankGateway.Records;

/// <summary>The rank week as the game counts it (Monday first, week 1 holding 1 January), on the UTC calendar.</summary>
public static class RankWeek
{
    public static int Of(DateTime utc)
    {
        var jan1 = new DateTime(utc.Year, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        int d = ((int)jan1.DayOfWeek + 6) % 7; // days from the Monday on or before 1 January
        return (utc.DayOfYear - 1 + d) / 7 + 1;
    }

    /// <summary>When the week holding <paramref name="utc"/> began (a new year starts a new week).</summary>
    public static DateTime StartOf(DateTime utc)
    {
        var day = utc.Date;
        var monday = day.AddDays(-(((int)day.DayOfWeek + 6) % 7));
        var jan1 = new DateTime(utc.Year, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        return DateTime.SpecifyKind(monday < jan1 ? jan1 : monday, DateTimeKind.Utc);
    }
}

namespace ContentBuilder.Levels;

/// <summary>
/// How the levels rise: the target car level climbs from 4 to the top of the collection (131) over
/// the 149 levels, and the gain asked within one level from 2 to 10, so the target of a level is
/// always reachable from its own start whatever was played before (levels 127-149 repeat).
/// </summary>
internal static class LevelCurve
{
    public const int Levels = 149;

    /// <summary>The collection counts this many cars; no run may show a higher car level.</summary>
    public const int TopCarLv = 131;

    /// <summary>0 for the first level, 1 for the last.</summary>
    public static double Difficulty(int lv) => (lv - 1) / (double)(Levels - 1);

    public static int FinalCarLv(int lv) => 4 + (int)Math.Round((TopCarLv - 4) * Difficulty(lv), MidpointRounding.AwayFromZero);

    public static int Gain(int lv) => Math.Min(FinalCarLv(lv) - 1, 2 + (int)Math.Round(8 * Math.Pow(Difficulty(lv), 0.75), MidpointRounding.AwayFromZero));

    /// <summary>The start car level: target minus gain, never below the level before's.</summary>
    public static int InitCarLv(int lv)
    {
        int start = 0;
        for (int n = 1; n <= lv; n++) start = Math.Max(start, FinalCarLv(n) - Gain(n));
        return start;
    }

    /// <summary>
    /// The fewest taps a three-star run of a level with <paramref name="items"/> items may need: from
    /// about one per ten items at the start to one in two at the end, so later levels ask for a
    /// change of form at most items.
    /// </summary>
    public static (int Min, int Max) TapRange(int lv, int items)
    {
        double d = Difficulty(lv);
        int min = (int)Math.Floor(1 + items * (0.1 + 0.4 * d));
        int max = (int)Math.Ceiling(2 + items * (0.45 + 0.45 * d));
        return (Math.Min(min, max), max);
    }
}

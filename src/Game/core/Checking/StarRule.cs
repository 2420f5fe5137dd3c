namespace Game.Core.Checking;

/// <summary>How the completed screen grades a run from the level's start and target car levels.</summary>
public static class StarRule
{
    /// <summary>The two-star car level: (start + target) / 2, truncated.</summary>
    public static int Middle(int startCarLv, int finalCarLv) => (startCarLv + finalCarLv) / 2;

    /// <summary>3 when the highest car level reached is at least the target, 2 from the middle, 1 from the start, else 0.</summary>
    public static int Stars(int startCarLv, int finalCarLv, int reachedCarLv)
    {
        if (reachedCarLv >= finalCarLv) return 3;
        if (reachedCarLv >= Middle(startCarLv, finalCarLv)) return 2;
        return reachedCarLv >= startCarLv ? 1 : 0;
    }
}

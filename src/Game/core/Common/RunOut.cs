namespace Game.Core.Common;

/// <summary>The straight run-out past the finish that the fuel rush drives down.</summary>
public static class RunOut
{
    /// <summary>Distances of the run-out points beyond the finish.</summary>
    public static readonly float[] Distances =
    [
        50, 500, 1000, 1500, 2000, 2500, 3000, 3500, 5000, 6000, 7000, 8000, 9000, 10000, 12000, 13000, 14000,
        15000, 18000, 20000, 23000, 26000, 29000, 32000, 35000, 38000, 40050,
    ];

    /// <summary>Length of the run-out past its first point.</summary>
    public const float Length = 40000f;
}

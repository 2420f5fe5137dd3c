namespace Game.Core.Common;

/// <summary>Game time as the run counts it: physics steps after a level's set-up.</summary>
public static class RunSteps
{
    /// <summary>Steps per second of game time.</summary>
    public const int PerSecond = 50;

    /// <summary>
    /// The step a tap made <paramref name="seconds"/> of game time after set-up applies at: the
    /// first step at or after that moment (steps fall at 0.02, 0.04, ... s; a tap at 0 applies at step 0).
    /// </summary>
    public static int Of(double seconds) => Math.Max(0, (int)Math.Ceiling(seconds * PerSecond - 1e-6) - 1);
}

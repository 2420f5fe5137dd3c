using System.Globalization;
using Game.Core.Common;

namespace Game.Core.Replays;

/// <summary>How a run ended, as a replay records it and as a re-simulation gives it.</summary>
public sealed record ReplayResult(string State, int Stars, int MaxCarLv, int CarLvAtFinish, int Coins, int Fuel, double RushDistance, int Steps)
{
    public const string Finished = "Finished", Failed = "Failed";

    /// <summary>How the run <paramref name="run"/> ended, as a replay records it.</summary>
    public static ReplayResult Of(IRecordedRun run) => new(run.GameState == GameState.Finished ? Finished : Failed, run.Stars,
        run.LvMaxCarLv, run.CarLvAtEnd, run.TouchedCoinCount, run.TouchedOilCount, run.EndRushDistance, run.EndSteps);

    /// <summary>The first field in which <paramref name="claimed"/> differs from this one, as "coins 41, the replay says 40", or null.</summary>
    public string? FirstDifference(ReplayResult claimed)
    {
        if (State != claimed.State) return $"the run ends {State}, the replay says {claimed.State}";
        if (Steps != claimed.Steps) return $"the run ends after {Steps} steps, the replay says {claimed.Steps}";
        if (Stars != claimed.Stars) return Said("stars", Stars, claimed.Stars);
        if (MaxCarLv != claimed.MaxCarLv) return Said("maxCarLv", MaxCarLv, claimed.MaxCarLv);
        if (CarLvAtFinish != claimed.CarLvAtFinish) return Said("carLvAtFinish", CarLvAtFinish, claimed.CarLvAtFinish);
        if (Coins != claimed.Coins) return Said("coins", Coins, claimed.Coins);
        if (Fuel != claimed.Fuel) return Said("fuel", Fuel, claimed.Fuel);
        // The distance is a single-precision figure written as its shortest text: compared as that.
        if ((float)RushDistance != (float)claimed.RushDistance)
            return $"rushDistance {Show(RushDistance)}, the replay says {Show(claimed.RushDistance)}";
        return null;
    }

    private static string Said(string name, int actual, int claimed) =>
        $"{name} {actual.ToString(CultureInfo.InvariantCulture)}, the replay says {claimed.ToString(CultureInfo.InvariantCulture)}";

    private static string Show(double d) => ((float)d).ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// One run as its inputs and checkpoints: everything a re-simulation needs (level, seed, the level's
/// car levels, the run values, the tap steps, the step the rush was skipped at) and what it must
/// meet (a state hash every <see cref="HashEvery"/> steps, the result). The file format is in
/// docs/replays.md; <see cref="ReplayFile"/> reads and writes it.
/// </summary>
public sealed record Replay
{
    public const string FormatName = "twinlanes-replay";

    /// <summary>The format this game writes and reads.</summary>
    public const int CurrentFormatVersion = 1;

    /// <summary>Steps between two state hashes.</summary>
    public const int HashEvery = 50;

    public int FormatVersion { get; init; } = CurrentFormatVersion;
    public required string GameVersion { get; init; }
    public required string Fingerprint { get; init; }
    public required int Level { get; init; }
    public required int Seed { get; init; }
    public required int StartCarLv { get; init; }
    public required int FinalCarLv { get; init; }
    public required IReadOnlyDictionary<string, double> Remote { get; init; }
    public required IReadOnlyList<int> Taps { get; init; }

    /// <summary>The step before which the player skipped the rush, or -1 when the rush ran out by itself.</summary>
    public int SkipStep { get; init; } = -1;

    public required IReadOnlyList<string> Hashes { get; init; }
    public required DateTime PlayedAt { get; init; }
    public required ReplayResult Result { get; init; }

    public bool Finished => Result.State == ReplayResult.Finished;
}

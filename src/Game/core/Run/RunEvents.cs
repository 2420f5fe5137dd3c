using Engine;
using Game.App;
using Game.Core.GameStruct;

namespace Game.Core.Run;

/// <summary>A level was set up: the run waits for its start tap.</summary>
/// <param name="MostNewCarLevels">The most car levels the run can reach for the first time (what the showroom makes ready for).</param>
/// <param name="Replayed">A replay plays again: nothing of it is stored or handed on.</param>
public readonly record struct RunStarted(int Level, int Seed, int MostNewCarLevels, bool Replayed = false);

/// <summary>A car of the player's changed level (absorbed a waiting car, merged, divided, hit an obstacle).</summary>
public readonly record struct CarLevelChanged(int MainCarLv, int LeftCarLv, int RightCarLv, int LvMaxCarLv);

/// <summary>The finish was crossed: the rush along the run-out begins.</summary>
public readonly record struct RushStarted(int Level, int Fuel, int CarLv, bool Replayed = false);

/// <summary>A car of the player's reached level 0: the run is lost.</summary>
public readonly record struct RunFailed(int Level, bool Replayed = false);

/// <summary>What a finished run achieved; <see cref="Steps"/> counts the physics steps from set-up to the finish, that one included.</summary>
public readonly record struct RunResult(int Stars, int Coins, int Fuel, int MaxCarLv, float RushDistance, int Steps);

/// <summary>The rush is over (or was skipped) and the run's results are stored.</summary>
/// <param name="NewCarLevels">The car levels reached for the first time, ascending (empty when none).</param>
/// <param name="Replayed">A replay played again: nothing was stored, and nothing is to be handed on.</param>
public readonly record struct RunFinished(int Level, RunResult Result, IReadOnlyList<int> NewCarLevels, bool Replayed = false);

/// <summary>A combo pass was rated: 0 perfect, 1 unbelievable; the bonus multiplied the fuel.</summary>
public readonly record struct ComboRated(int Rate, int Combos, float Bonus);

/// <summary>Why a run paused: the player asked (the back key), or it paused by itself.</summary>
public enum PauseReason
{
    Asked,
    FocusLost,
    Minimised,
    GamepadLost,
}

/// <summary>The run stands still on a step boundary at <paramref name="Step"/> until it is resumed or set up again.</summary>
public readonly record struct RunPaused(int Level, int Step, PauseReason Reason);

/// <summary>A paused run goes on from the step it stood at.</summary>
public readonly record struct RunResumed(int Level, int Step);

/// <summary>
/// What the run controller tells the rest of the game, as typed events: the composition root
/// subscribes the screens, the showroom, the leaderboard, the ads and the analytics when the main
/// scene is made. Raised on the main thread after the run's own state has changed; what the run
/// decides is raised inside the physics step that decided it.
/// </summary>
public sealed class RunEvents
{
    private RunEvents(Logger log)
    {
        Started = new(log, nameof(Started));
        CarLevelChanged = new(log, nameof(CarLevelChanged));
        RushStarted = new(log, nameof(RushStarted));
        Failed = new(log, nameof(Failed));
        Finished = new(log, nameof(Finished));
        FuelChanged = new(log, nameof(FuelChanged));
        ComboRated = new(log, nameof(ComboRated));
        BoostChanged = new(log, nameof(BoostChanged));
        Paused = new(log, nameof(Paused));
        Resumed = new(log, nameof(Resumed));
    }

    /// <summary>The run events of <paramref name="world"/>, made on first use.</summary>
    public static RunEvents Of(World world) => world.Module(static w => new RunEvents(w.Log));

    public RunEvent<RunStarted> Started { get; }
    public RunEvent<CarLevelChanged> CarLevelChanged { get; }
    public RunEvent<RushStarted> RushStarted { get; }
    public RunEvent<RunFailed> Failed { get; }
    public RunEvent<RunFinished> Finished { get; }

    /// <summary>The fuel count changed (a coin, a combo's bonus): the in-run screen shows "x" and the count.</summary>
    public RunEvent<int> FuelChanged { get; }

    public RunEvent<ComboRated> ComboRated { get; }

    /// <summary>The rush bar, 1 full to 0 empty.</summary>
    public RunEvent<float> BoostChanged { get; }

    public RunEvent<RunPaused> Paused { get; }
    public RunEvent<RunResumed> Resumed { get; }
}

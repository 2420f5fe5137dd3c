using Engine;
using Game.App;
using Game.Core;
using Game.Core.Common;
using Game.Core.Replays;
using Game.Core.Run;

namespace Game.UI.Screens;

/// <summary>
/// Watching a replay in the window: the run played again from its file on the main scene's own
/// track, camera, sounds and effects, at ×1, ×2 or ×4, paused, or sped to its end; leaving returns to
/// the screen it came from (the result screens showing the run they showed). A replay stores and hands
/// on nothing, so the player's stored state is as it was. Per world, made on first use.
/// </summary>
public sealed class ReplayWatch
{
    /// <summary>Game time per real second while skipping to the end.</summary>
    public const float SkipScale = 16f;

    private readonly World _world;
    private readonly PlayerNotices _notices;
    private readonly ScreenLinks _links;
    private RunScreenState _kept;

    private ReplayWatch(World world)
    {
        _world = world;
        _notices = PlayerNotices.Of(world);
        _links = ScreenLinks.Instance;
    }

    public static ReplayWatch Of(World world) => world.Module(static w => new ReplayWatch(w));

    /// <summary>The notice for a replay the game cannot play.</summary>
    public static Notice Refused { get; } = new("replay-refused", "CANNOT PLAY REPLAY",
        "This replay cannot be played: it comes from another version of the game, or its file is damaged.");

    /// <summary>The replay being watched, or null.</summary>
    public Replay? Watching { get; private set; }

    /// <summary>The screen to go back to: UIStart, UIReplays, UICompleted or UIFailed.</summary>
    public string ReturnTo { get; private set; } = UITagType.UIStart;

    /// <summary>×1, ×2 or ×4.</summary>
    public int Speed { get; private set; } = 1;

    public bool Paused { get; private set; }

    /// <summary>Speeding to the run's end (until it has ended).</summary>
    public bool Skipping { get; private set; }

    /// <summary>
    /// Watches the replay at <paramref name="path"/>, coming from the screen <paramref name="returnTo"/>;
    /// false when it cannot be played (one log line, and a notice for the player). Main thread.
    /// </summary>
    public bool Watch(string path, string returnTo)
    {
        var replay = ReplayFile.Read(path, out var problem);
        if (replay != null && ReplayCheck.Problem(replay, _world) is { } mismatch)
        {
            problem = mismatch;
            replay = null;
        }
        if (replay == null)
        {
            _world.Log.Warning($"Replay not played: {problem}");
            _notices.Post(Refused);
            return false;
        }
        var run = _links.Run;
        if (Watching == null) _kept = run.KeepScreenState();
        Watching = replay;
        ReturnTo = returnTo;
        UIManager.HideAll();
        run.InitReplay(replay);
        Speed = 1;
        Paused = Skipping = false;
        ApplyTime();
        UIManager.ShowUI(UITagType.UIReplay);
        _world.Log.Info($"Watching the replay {Path.GetFileName(path)} of level {replay.Level}");
        return true;
    }

    public void TogglePause()
    {
        Paused = !Paused;
        ApplyTime();
    }

    /// <summary>×1 → ×2 → ×4 → ×1.</summary>
    public void NextSpeed()
    {
        Speed = Speed >= 4 ? 1 : Speed * 2;
        ApplyTime();
    }

    /// <summary>Plays on as fast as the window allows until the run has ended.</summary>
    public void SkipToEnd()
    {
        if (Ended) return;
        Skipping = true;
        Paused = false;
        ApplyTime();
    }

    public bool Ended => _links.Run.GameState is GameState.Finished or GameState.Failed;

    /// <summary>Each frame while watching: a skip ends with the run.</summary>
    public void Follow()
    {
        if (!Skipping || !Ended) return;
        Skipping = false;
        ApplyTime();
    }

    /// <summary>Back to the screen the replay was started from.</summary>
    public void Leave()
    {
        if (Watching == null) return;
        Watching = null;
        Paused = Skipping = false;
        Speed = 1;
        ApplyTime();
        var run = _links.Run;
        UIManager.HideUI(UITagType.UIReplay);
        if (ReturnTo == UITagType.UICompleted || ReturnTo == UITagType.UIFailed)
        {
            run.RestoreScreenState(_kept);
            var links = _links;
            links.BackFromReplay = true;
            try
            {
                if (ReturnTo == UITagType.UICompleted) UIManager.ShowUI(UITagType.UIFinishTop);
                UIManager.ShowUI(ReturnTo);
            }
            finally
            {
                links.BackFromReplay = false;
            }
            return;
        }
        run.Init(PlayerPrefsManager.Instance().CurrentLevel);
        UIManager.ShowUI(UITagType.UIStart);
        if (ReturnTo == UITagType.UIReplays) UIManager.ShowUI(UITagType.UIReplays);
    }

    private void ApplyTime() => _world.Time.TimeScale = Watching == null ? 1f : Paused ? 0f : Skipping ? SkipScale : Speed;
}

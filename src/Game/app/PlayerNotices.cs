using Engine;

namespace Game.App;

/// <summary>One message the player must read: what went wrong and what it means for them (English keys, localised when shown).</summary>
public sealed record Notice(string Id, string Title, string Text);

/// <summary>
/// Messages the player has to see, such as a level that could not be loaded or progress that cannot
/// be saved. Any part of the game posts them; the notice screen shows them one after another. Each
/// id is posted once per process, so a fault that repeats is not shown again. Main thread only.
/// </summary>
public sealed class PlayerNotices
{
    public const string SaveFailedId = "save-failed";

    private readonly Queue<Notice> _waiting = new();
    private readonly HashSet<string> _posted = new(StringComparer.Ordinal);

    /// <summary>The world's notices, made on first use.</summary>
    public static PlayerNotices Of(World world) => world.Module(_ => new PlayerNotices());

    /// <summary>Queues <paramref name="notice"/> unless one with its id was posted before; false when it was.</summary>
    public bool Post(Notice notice)
    {
        if (!_posted.Add(notice.Id)) return false;
        _waiting.Enqueue(notice);
        return true;
    }

    public bool HasWaiting => _waiting.Count > 0;

    /// <summary>The next notice to show, if any.</summary>
    public bool TryTake(out Notice notice) => _waiting.TryDequeue(out notice!);

    /// <summary>Ids posted so far, in no particular order.</summary>
    public IReadOnlyCollection<string> Posted => _posted;

    /// <summary>The notice that progress cannot be saved.</summary>
    public static Notice SaveFailed { get; } = new(SaveFailedId, "CANNOT SAVE",
        "Your progress cannot be saved on this computer right now. You can keep playing, but what you win may be lost when the game closes.");

    /// <summary>The notice that the leaderboard did not take the chosen nickname.</summary>
    public static Notice RankNameRefused { get; } = new("rank-name-refused", "NAME NOT TAKEN",
        "The leaderboard did not take this name. Open the leaderboard to choose another one.");

    /// <summary>The notice that the leaderboard could not confirm a run.</summary>
    public static Notice RankRunNotCounted { get; } = new("rank-run-not-counted", "RUN NOT COUNTED",
        "The leaderboard could not confirm this run, so it does not count for this week's record. Your progress in the game is kept.");

    /// <summary>The notice that the leaderboard cannot check runs of this version of the game.</summary>
    public static Notice RankBuildUnknown { get; } = new("rank-build-unknown", "UPDATE NEEDED",
        "This version of the game cannot post records to the leaderboard. Update the game to take part again.");

    /// <summary>The notice that level <paramref name="lv"/> could not be loaded.</summary>
    public static Notice LevelBroken(int lv) => new($"level-broken-{lv}", "LEVEL MISSING",
        "This level could not be loaded. You can drive a practice track, but it does not count: the level stays to be played.");
}

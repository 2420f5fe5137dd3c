using Game.App;
using Game.Ports;

namespace Game.Rank;

/// <summary>One area tab's display list and whether a fetched list is waiting to be shown.</summary>
public sealed class RankDataFetchInfo
{
    public RankData RankData { get; } = new();

    public bool Completed { get; set; }

    public void InitToUnfetched() => Completed = false;

    public bool FetchCompleted => Completed;
}

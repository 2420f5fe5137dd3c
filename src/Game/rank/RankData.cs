using Game.App;
using Game.Ports;

namespace Game.Rank;

/// <summary>
/// One displayed leaderboard: the top of the board, the rows around the player and the player's
/// own row even when the player is not on the fetched board. An absent element is the gap row.
/// </summary>
public sealed class RankData
{
    /// <summary>The top list is cut to this many rows when the player is not in the top 20.</summary>
    public const int TopBlock = 10;
    /// <summary>Fetched boards of this size or more hold players beyond the fetch.</summary>
    public const int FullBoard = 100;

    /// <summary>The world's board on display (a plain manager of the world).</summary>
    public sealed class Shown
    {
        public RankData Current { get; set; } = new();
    }

    /// <summary>The list the rank rows read: the one of the tab on display.</summary>
    public static RankData Instance
    {
        get => GameRoot.Singleton<Shown>().Current;
        set => GameRoot.Singleton<Shown>().Current = value;
    }

    public List<HighestLevel?> RankScores { get; private set; } = new();

    public int RankCount => RankScores.Count;

    /// <summary>Marks the player's entries, names the nameless and numbers the ranks (in place); playerIndex is the player's rank or -1.</summary>
    public static List<HighestLevel> LoadHighestLevels(List<HighestLevel> rankData, out int playerIndex) =>
        Mark(rankData, MySqlConnectMgr.Instance.BoardSelfId(PlayerPrefsManager.Instance()), out playerIndex);

    public static List<HighestLevel> Mark(List<HighestLevel> rankData, string playerGuid, out int playerIndex)
    {
        playerIndex = -1;
        for (int i = 0; i < rankData.Count; i++)
        {
            var e = rankData[i];
            e.IsPlayerSelf = e.UserId == playerGuid;
            if (e.Nickname == "null") e.Nickname = "Player" + (e.UserId is { } id ? id[..Math.Min(5, id.Length)] : "");
            e.PlayerRank = i + 1;
            if (e.IsPlayerSelf) playerIndex = i + 1;
        }
        return rankData;
    }

    /// <summary>Builds <see cref="RankScores"/> from a fetched list; the own entry shows distance 0 until this week's first upload.</summary>
    public void GetRankScores(List<HighestLevel> rankData)
    {
        bool resetValue = PlayerPrefsManager.Instance().PlayerUpdatedRankInfo == 0;
        Mark(rankData, MySqlConnectMgr.Instance.BoardSelfId(PlayerPrefsManager.Instance()), out int p);
        RankScores = DisplayRows(rankData, p, rank => DatabaseMgr.PlayerRankInfo(resetValue, rank));
    }

    /// <summary>The rows to show for a marked list with the player at rank <paramref name="p"/> (or -1).</summary>
    public static List<HighestLevel?> DisplayRows(IReadOnlyList<HighestLevel> marked, int p, Func<int, HighestLevel> ownEntry)
    {
        int n = marked.Count;
        var rows = new List<HighestLevel?>();
        void Ranks(int from, int to)
        {
            for (int r = from; r <= to; r++) rows.Add(marked[r - 1]);
        }
        if (p == -1 && n < FullBoard)
        {
            Ranks(1, n);
            rows.Add(ownEntry(n + 1));
        }
        else if (p == -1)
        {
            Ranks(1, TopBlock);
            rows.Add(null);
            Ranks(n - 4, n);
            rows.Add(ownEntry(FullBoard + 1));
        }
        else if (p <= 20)
        {
            Ranks(1, Math.Min(n, 50));
        }
        else
        {
            Ranks(1, TopBlock);
            rows.Add(null);
            Ranks(p - 4, p);
            Ranks(p + 1, Math.Min(n, p + 5));
        }
        return rows;
    }
}

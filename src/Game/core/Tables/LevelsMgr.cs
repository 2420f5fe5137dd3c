using System.Diagnostics.CodeAnalysis;
using Game.App;
using Game.Core.GameStruct;

namespace Game.Core.Tables;

/// <summary>The level car table: start and target car level of every level. Made on first use of <see cref="Instance"/>.</summary>
public sealed class LevelsMgr
{
    /// <summary>Start and target car level used when a level has no row, so a data error never stops the game.</summary>
    public const int StandInCarLv = 2;

    public static LevelsMgr Instance => GameRoot.Singleton<LevelsMgr>();

    public LevelsCarInfo LevelsCarInfo { get; private set; } = new();

    /// <summary>Loads and parses "Data/level_car_info", replacing any earlier content (empty after a logged error).</summary>
    public void Init() => LevelsCarInfo = GameTables.Read<LevelsCarInfo>(GameTables.LevelCarInfoPath) ?? new LevelsCarInfo();

    /// <summary>Uses an already parsed table (tools and tests).</summary>
    public void Init(LevelsCarInfo table) => LevelsCarInfo = table;

    /// <summary>
    /// A fresh copy of the first row for <paramref name="lv"/>. A missing row is a data error: it is
    /// logged with the table and the level, and a stand-in row (car level 2 to 2) lets the level run.
    /// </summary>
    public LevelCarInfoUnit GetLvCarInfo(int lv)
    {
        if (TryGetLvCarInfo(lv, out var row)) return row;
        GameRoot.World.Log.Error($"Table {GameTables.LevelCarInfoPath} has no row for level {lv}; using car level {StandInCarLv}");
        return new LevelCarInfoUnit { lv_id = lv, init_car_lv = StandInCarLv, final_car_lv = StandInCarLv };
    }

    /// <summary>A fresh copy of the first row for <paramref name="lv"/>, quietly false when there is none.</summary>
    public bool TryGetLvCarInfo(int lv, [NotNullWhen(true)] out LevelCarInfoUnit? row)
    {
        foreach (var u in LevelsCarInfo.CarInfos)
        {
            if (u.lv_id != lv) continue;
            row = u.Clone();
            return true;
        }
        row = null;
        return false;
    }
}

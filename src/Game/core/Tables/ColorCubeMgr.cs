using Engine;
using Game.App;
using Game.Core.GameStruct;

namespace Game.Core.Tables;

/// <summary>The cube colour table; its row count is the number of distance cubes. Made on first use of <see cref="Instance"/>.</summary>
public sealed class ColorCubeMgr
{
    public static ColorCubeMgr Instance => GameRoot.Singleton<ColorCubeMgr>();

    public CubeColors CubeColors { get; private set; } = new();

    /// <summary>Loads and parses "Data/cube_color" (empty after a logged error).</summary>
    public void Init() => CubeColors = GameTables.Read<CubeColors>(GameTables.CubeColorPath) ?? new CubeColors();

    /// <summary>Uses an already parsed table (tools and tests).</summary>
    public void Init(CubeColors table) => CubeColors = table;

    public int Count => CubeColors.ColorUnits.Count;

    /// <summary>The colour of row <paramref name="cid"/> modulo <see cref="Count"/>; transparent black when there are no rows.</summary>
    public Color GetColor(int cid)
    {
        int n = Count;
        if (n == 0) return Color.Clear;
        int row = ((cid % n) + n) % n;
        return CubeColors.ColorUnits[row].GetColor();
    }
}

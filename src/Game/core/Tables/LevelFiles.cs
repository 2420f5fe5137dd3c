using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Game.App;
using Game.Core.GameStruct;
using Game.Core.Roads;

namespace Game.Core.Tables;

/// <summary>
/// Level files ("Data/Levels/Lv" + id): bare JSON arrays of units, read by wrapping them as
/// {"Units": ...}. A level that cannot be read is reported and replaced by a plain stand-in track,
/// so the player always gets a level to drive. Items a piece cannot hold (too many, or any on a turn
/// or a hill) do not spoil the level: the game places what fits and logs each item it leaves out.
/// </summary>
public static class LevelFiles
{
    public const string Folder = "Data/Levels/Lv";

    /// <summary>Shipped levels: ids 1 to this.</summary>
    public const int LevelCount = 149;

    /// <summary>
    /// The largest level file read (the shipped ones are a few KB) and the most road pieces a level
    /// may have (they have at most a few dozen): beyond them a file is refused, not built for minutes.
    /// </summary>
    public const int MaxFileBytes = 256 * 1024, MaxPieces = 200;

    /// <summary>"Data/Levels/Lv12" for level 12.</summary>
    public static string PathOf(int lv) => Folder + lv.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses a level file's text and checks it strictly, as the content check does: at least one
    /// unit, every item type known, every road type in <see cref="RoadCatalog"/>, every waiting car
    /// at level 1 or more, and no piece given more items than it holds. Null and a one-line reason otherwise.
    /// </summary>
    public static Level? Parse(string text, out string? error)
    {
        var level = Read(text, out error);
        if (level == null) return null;
        error = Overflow(level).FirstOrDefault();
        return error == null ? level : null;
    }

    /// <summary>
    /// Parses a level file's text as the game plays it: null and a one-line reason when the level
    /// cannot be built at all; otherwise the level with every item its piece cannot hold left out,
    /// each one reported to <paramref name="skipped"/>.
    /// </summary>
    public static Level? Read(string text, Action<string> skipped, out string? error)
    {
        var level = Read(text, out error);
        if (level == null) return null;
        foreach (var reason in FitItems(level)) skipped(reason);
        return level;
    }

    private static Level? Read(string text, out string? error)
    {
        var level = GameTables.Parse<Level>("{\"Units\":" + text + "}", out error);
        if (level == null) return null;
        error = Validate(level);
        return error == null ? level : null;
    }

    /// <summary>Null when the game can build <paramref name="level"/>, otherwise what is wrong with it.</summary>
    public static string? Validate(Level level)
    {
        if (level.Units.Count == 0) return "the level has no units";
        int pieces = 0;
        for (int i = 0; i < level.Units.Count; i++)
            if (i == 0 || level.Units[i]?.road_id != level.Units[i - 1]?.road_id) pieces++;
        if (pieces > MaxPieces) return $"the level has {pieces} road pieces, more than {MaxPieces}";
        foreach (var u in level.Units)
        {
            if (u == null) return "a unit is null";
            if (!ItemTypes.TryParse(u.item_type, out var type)) return $"unknown item type '{u.item_type}' (road_id {u.road_id})";
            if (type.IsCar() && u.if_car_lv < 1) return $"waiting car of level {u.if_car_lv} (road_id {u.road_id})";
        }
        foreach (var road in level.LevelRoads)
            if (!RoadCatalog.TryGet(road.road_type, out _)) return $"unknown road type '{road.road_type}' (road_id {road.road_id})";
        return null;
    }

    /// <summary>One line per piece that is given more items than it holds.</summary>
    private static IEnumerable<string> Overflow(Level level) =>
        from road in level.LevelRoads
        let piece = RoadCatalog.Find(road.road_type)
        where piece != null && road.itemUnits.Count > piece.MaxItems
        select $"{road.itemUnits.Count} items on {road.road_type}, which holds {piece.MaxItems} (road_id {road.road_id})";

    /// <summary>Turns every item beyond its piece's capacity into "null" (no item); one line per item left out.</summary>
    private static List<string> FitItems(Level level)
    {
        var skipped = new List<string>();
        int start = 0;
        while (start < level.Units.Count)
        {
            // One piece: the run of units up to the next change of road_id, as LevelRoads groups them.
            int end = start;
            while (end < level.Units.Count && level.Units[end].road_id == level.Units[start].road_id) end++;
            var first = level.Units[start];
            int holds = RoadCatalog.Find(first.road_type)?.MaxItems ?? 0;
            int placed = 0;
            for (int i = start; i < end; i++)
            {
                var unit = level.Units[i];
                if (unit.itemType == ItemType.none) continue;
                if (placed < holds)
                {
                    placed++;
                    continue;
                }
                skipped.Add(holds == 0
                    ? $"{unit.item_type} on {first.road_type} (road_id {first.road_id}) left out: {first.road_type} holds no items"
                    : $"{unit.item_type} on {first.road_type} (road_id {first.road_id}) left out: {first.road_type} holds {holds}");
                unit.item_type = ItemTypes.NullText;
            }
            start = end;
        }
        return skipped;
    }

    /// <summary>Reads level <paramref name="lv"/> from the world's resources; false after an error line naming the file. Main thread.</summary>
    public static bool TryLoad(int lv, [NotNullWhen(true)] out Level? level)
    {
        var world = GameRoot.World;
        string path = PathOf(lv);
        level = null;
        var asset = world.Resources.Find<TextAsset>(path);
        if (asset == null)
        {
            world.Log.Error($"Level file {path} not found");
            return false;
        }
        level = Read(asset.Text, reason => world.Log.Warning($"Level file {path}: {reason}"), out var error);
        if (level == null) world.Log.Error($"Level file {path} cannot be used: {error}");
        return level != null;
    }

    /// <summary>Level <paramref name="lv"/>, or after a logged error the stand-in track, so setting up a level never stops the game.</summary>
    public static Level Load(int lv) => Load(lv, out _);

    /// <summary>As <see cref="Load(int)"/>; <paramref name="standIn"/> tells whether the stand-in track replaced the level.</summary>
    public static Level Load(int lv, out bool standIn)
    {
        standIn = !TryLoad(lv, out var level);
        if (!standIn) return level!;
        GameRoot.World.Log.Warning($"Level {lv} replaced by the plain stand-in track");
        return StandIn();
    }

    /// <summary>A short straight track without items: what the player drives when a level file is broken.</summary>
    public static Level StandIn() => new()
    {
        Units =
        [
            new LevelUnit { road_id = 1, road_type = RoadCatalog.Start, item_type = ItemTypes.NullText },
            new LevelUnit { road_id = 2, road_type = RoadCatalog.Straight90, item_type = ItemTypes.NullText },
            new LevelUnit { road_id = 3, road_type = RoadCatalog.End, item_type = ItemTypes.NullText },
        ],
    };
}

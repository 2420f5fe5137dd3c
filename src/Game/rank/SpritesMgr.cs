using Engine;
using Engine.UI;
using Game.App;
using Game.Core.Tables;

namespace Game.Rank;

/// <summary>
/// Country flags of the rank screen: the country table, a cache from three-letter code to flag
/// path, and a cache from path to picture (a missing picture is remembered too). Main thread.
/// </summary>
public sealed class SpritesMgr
{
    public const string CountryTablePath = "Data/Country";
    public const string FlagFolder = "Sprites/country/";
    public const string NullFlag = FlagFolder + "Null";

    public static SpritesMgr Instance => GameRoot.Singleton<SpritesMgr>();

    public List<CountryInfo> CountryInfos { get; private set; } = new();
    public Dictionary<string, string> CountryInfoDic { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Sprite?> SpritesDic { get; } = new(StringComparer.Ordinal);

    /// <summary>Loads the country table (an unreadable table is logged and leaves every flag the Null one).</summary>
    public void Init() => CountryInfos = GameTables.Read(CountryTablePath, RankTableJson.Default.CountryTable)?.Infos ?? new List<CountryInfo>();

    /// <summary>The flag resource of a three-letter code; "Sprites/country/Null" for a code not in the table.</summary>
    public string GetCountryIconPath(string cID_3)
    {
        if (CountryInfoDic.TryGetValue(cID_3, out var path)) return path;
        var row = CountryInfos.FirstOrDefault(c => c.cID_3 == cID_3);
        path = row == null ? NullFlag : FlagFolder + row.flagName;
        CountryInfoDic[cID_3] = path;
        return path;
    }

    /// <summary>The picture at a resource path, or null when there is none (logged once, then remembered).</summary>
    public Sprite? LoadSprite(string path)
    {
        if (SpritesDic.TryGetValue(path, out var s)) return s;
        var world = GameRoot.World;
        var asset = world.Resources.Load<ImageAsset>(path);
        s = asset == null ? null : new Sprite(PictureDecoder.Decode(asset));
        SpritesDic[path] = s;
        return s;
    }

    /// <summary>The flag picture of a three-letter code.</summary>
    public Sprite? Flag(string cID_3) => LoadSprite(GetCountryIconPath(cID_3));
}

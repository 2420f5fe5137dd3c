using Engine;
using Engine.UI;
using Game.App;
using Game.Core.Tables;

namespace Game.Rank;

/// <summary>A row of the country table "Data/Country".</summary>
public sealed class CountryInfo
{
    public string cName { get; set; } = "";
    public string cID_2 { get; set; } = "";
    public string cID_3 { get; set; } = "";
    /// <summary>The flag picture is the resource "Sprites/country/" + this name.</summary>
    public string flagName { get; set; } = "";
}

/// <summary>The country table as shipped.</summary>
public sealed class CountryTable
{
    public List<CountryInfo> Infos { get; set; } = new();
}

/// <summary>The country table's serialization code, made when the game is compiled.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(CountryTable))]
internal sealed partial class RankTableJson : System.Text.Json.Serialization.JsonSerializerContext;

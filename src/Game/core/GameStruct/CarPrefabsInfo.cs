namespace Game.Core.GameStruct;

/// <summary>The car model table ("Data/car_info"): which template of "AllCars" shows each car level.</summary>
public sealed class CarPrefabsInfo
{
    public List<CarPrefabUnit> CarUnits { get; set => field = value ?? []; } = [];

    /// <summary>car_name of the first row for <paramref name="clv"/>, or null when the table has none.</summary>
    public string? GetCarName(int clv)
    {
        foreach (var u in CarUnits)
            if (u.car_lv == clv) return u.car_name;
        return null;
    }

    /// <summary>The highest car level the table has a row for (0 when empty).</summary>
    public int MaxCarLv => CarUnits.Count == 0 ? 0 : CarUnits.Max(u => u.car_lv);
}

public sealed class CarPrefabUnit
{
    public int car_lv { get; set; }

    /// <summary>Name of the car model template in "AllCars".</summary>
    public string car_name { get; set => field = value ?? ""; } = "";
}

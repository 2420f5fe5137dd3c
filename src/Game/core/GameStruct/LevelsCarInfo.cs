namespace Game.Core.GameStruct;

/// <summary>The level car table ("Data/level_car_info").</summary>
public sealed class LevelsCarInfo
{
    public List<LevelCarInfoUnit> CarInfos { get; set => field = value ?? []; } = [];
}

/// <summary>Start and target car level of one level.</summary>
public sealed class LevelCarInfoUnit
{
    /// <summary>Level id, the same as in the level file's resource name.</summary>
    public int lv_id { get; set; }

    /// <summary>Car level of the player's car when the level starts.</summary>
    public int init_car_lv { get; set; }

    /// <summary>Target car level; the completed screen grades the run against it.</summary>
    public int final_car_lv { get; set; }

    public LevelCarInfoUnit Clone() => new() { lv_id = lv_id, init_car_lv = init_car_lv, final_car_lv = final_car_lv };
}

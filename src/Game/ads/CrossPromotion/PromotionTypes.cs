namespace Game.Ads.CrossPromotion;

public enum AdsPlayType
{
    PlayInTurn = 0,
    PlayFirstOne = 1,
    PlayLastOne = 2,
}

public enum VideoState
{
    None = 0,
    StartPlay = 1,
    Playing = 2,
    Pause = 3,
    Stop = 4,
}

public enum PictureType
{
    GamePicture = 0,
    GameIcon = 1,
}

/// <summary>A picture request: its address, cache id and the package it promotes.</summary>
public sealed record PictureAdsInfo(string Url, string PId, string GameUrl)
{
    public bool PictureInfoEnable => Url.Length > 0 && GameUrl.Length > 0;
}

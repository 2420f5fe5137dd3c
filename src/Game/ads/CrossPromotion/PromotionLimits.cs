using Engine;

namespace Game.Ads.CrossPromotion;

/// <summary>
/// How large the promotion's downloads may be: the list ("promotion.maxListBytes", 1 MB), a picture
/// ("promotion.maxPictureBytes", 4 MB) and a video ("promotion.maxVideoBytes", 32 MB), each from 1 KB
/// up (a bad value gives the default, with one warning); pictures also at most 4096 pixels a side.
/// Anything larger is refused with one log line.
/// </summary>
public sealed record PromotionLimits(long ListBytes, long PictureBytes, long VideoBytes, int PictureSide)
{
    public const string ListKey = "promotion.maxListBytes", PictureKey = "promotion.maxPictureBytes", VideoKey = "promotion.maxVideoBytes";
    public const int DefaultListBytes = 1 << 20, DefaultPictureBytes = 4 << 20, DefaultVideoBytes = 32 << 20, MaxPictureSide = 4096;

    public static PromotionLimits From(Settings s, Logger log) => new(
        s.GetInt(ListKey, DefaultListBytes, 1024, 64 << 20, log),
        s.GetInt(PictureKey, DefaultPictureBytes, 1024, 64 << 20, log),
        s.GetInt(VideoKey, DefaultVideoBytes, 1024, 1 << 30, log),
        MaxPictureSide);
}

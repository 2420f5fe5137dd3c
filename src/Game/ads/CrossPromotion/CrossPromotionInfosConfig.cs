using System.Text.Json;

namespace Game.Ads.CrossPromotion;

/// <summary>One promoted app of the list: its package, media addresses and cache ids, and how it rotates.</summary>
public sealed record CrossPromotionAdsInfo
{
    public string GameUrl { get; init; } = "";
    public string VideoUrl { get; init; } = "";
    public string VideoId { get; init; } = "";
    public string PictureUrl { get; init; } = "";
    public string PictureId { get; init; } = "";
    public string IconUrl { get; init; } = "";
    public string IconId { get; init; } = "";
    public int LoopTimes { get; init; }
    public int ShowOrder { get; init; }
    public int ShowTimes { get; init; }

    public bool VideoInfoEnable => VideoUrl.Length > 0 && GameUrl.Length > 0;
    public bool PictureInfoEnable => PictureUrl.Length > 0 && IconUrl.Length > 0 && GameUrl.Length > 0;

    public PictureAdsInfo GetGamePictureAdsInfo() => new(PictureUrl, PictureId, GameUrl);
    public PictureAdsInfo GetGameIconAdsInfo() => new(IconUrl, IconId, GameUrl);
}

/// <summary>
/// The promotion list: {"Infos":[entry, ...]}. A missing member is the empty text or 0; members of
/// another type count as missing; unknown members are ignored.
/// </summary>
public sealed class CrossPromotionInfosConfig
{
    public List<CrossPromotionAdsInfo> Infos { get; } = new();

    /// <summary>Reads a list; throws <see cref="JsonException"/> when the text is not a list of that form.</summary>
    public static CrossPromotionInfosConfig Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Infos", out var infos)
            || infos.ValueKind != JsonValueKind.Array)
            throw new JsonException("no \"Infos\" array at the top");
        var list = new CrossPromotionInfosConfig();
        foreach (var e in infos.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            list.Infos.Add(new CrossPromotionAdsInfo
            {
                GameUrl = Str(e, "GameUrl"),
                VideoUrl = Str(e, "VideoUrl"),
                VideoId = Str(e, "VideoId"),
                PictureUrl = Str(e, "PictureUrl"),
                PictureId = Str(e, "PictureId"),
                IconUrl = Str(e, "IconUrl"),
                IconId = Str(e, "IconId"),
                LoopTimes = Int(e, "LoopTimes"),
                ShowOrder = Int(e, "ShowOrder"),
                ShowTimes = Int(e, "ShowTimes"),
            });
        }
        return list;
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
}

using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Analytics;
using Game.App;

namespace Game.Ads.CrossPromotion;

/// <summary>
/// The cross-promotion: downloads the list of promoted apps once, from the setting "promotion.url"
/// (an http(s) address, or a JSON file given as an absolute path or relative to the data folder),
/// sorts it, drops the running app and entries with unsafe media ids, and rotates through it, one
/// showing at a time, in the shared promotion views that the screens' slots borrow. With no address,
/// or a list that fails to arrive or parse, no promotion is shown for the rest of the process.
/// </summary>
public sealed class CrossPromotionMgr : Component
{
    public const string UrlSetting = "promotion.url";

    public static CrossPromotionMgr? Instance => GameContext.Find<CrossPromotionMgr>();

    /// <summary>The object that holds the promotion views.</summary>
    public GameObject Root = null!;
    public CrossPromotionAdsGroup AdsGroup = null!;

    public CrossPromotionInfosConfig? CrossPromotionInfos { get; private set; }
    public CrossPromotionAdsInfo? CurCrossPromotionAdsInfo { get; private set; }
    public int CurShowIndex { get; private set; }
    public int ShowedTimes { get; private set; }
    public bool LoadConfigCompleted { get; private set; }

    private GameEventMgr _analytics = null!;

    protected override void OnCreate()
    {
        _analytics = GameContext.Of(World).Singleton<GameEventMgr>();
        GameContext.Of(World).Register(this);
    }

    protected override void OnDestroy() => GameContext.Of(World).Unregister(this);

    private PromotionLimits _limits = null!;

    protected override void OnStart()
    {
        _limits = PromotionLimits.From(World.Settings, World.Log);
        RequestList();
    }

    /// <summary>Adds a callback told the package of every tapped promotion view (callbacks accumulate).</summary>
    public Action<string> OnAdClicked
    {
        set
        {
            PictureAds.OnPictureAdsClickedAct += value;
            VideoAds.OnVideoAdsClicked += value;
        }
    }

    private void RequestList()
    {
        var address = World.Settings.Get(UrlSetting, "").Trim();
        if (address.Length == 0)
        {
            World.Log.Info($"Promotion list address not set ({UrlSetting}): no cross-promotion");
            return;
        }
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            var url = address + (address.Contains('?') ? "&" : "?") + "inline=false";
            World.Http.Get(url, _limits.ListBytes).Completed += r =>
            {
                if (!r.Succeeded) World.Log.Info($"Promotion list not loaded: {r.Error}");
                else OnListText(r.Text);
            };
            return;
        }
        string text;
        try
        {
            var path = uri is { IsFile: true } ? uri.LocalPath : Path.IsPathRooted(address) ? address
                : World.DataFolder?.PathFor(address) ?? throw new IOException("no data folder");
            text = BoundedFile.ReadAllText(path, _limits.ListBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            World.Log.Info($"Promotion list not loaded: {e.Message}");
            return;
        }
        // Like a download, the list arrives in a later frame.
        World.MainThread.Post(() => OnListText(text));
    }

    /// <summary>Parses, sorts by "ShowOrder" (stable), drops the running app and entries whose media ids are unsafe.</summary>
    internal void OnListText(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            World.Log.Info("Promotion list not loaded: empty");
            return;
        }
        CrossPromotionInfosConfig list;
        try { list = CrossPromotionInfosConfig.Parse(text); }
        catch (JsonException e)
        {
            World.Log.Info($"Promotion list not loaded: {e.Message}");
            return;
        }
        var own = World.Device.PackageId;
        var kept = list.Infos.OrderBy(i => i.ShowOrder).Where(i => i.GameUrl != own && SafeIds(i)).ToList();
        list.Infos.Clear();
        list.Infos.AddRange(kept);
        CrossPromotionInfos = list;
        LoadConfigCompleted = true;
        World.Log.Info($"Promotion list loaded: {kept.Count} entries");
    }

    private bool SafeIds(CrossPromotionAdsInfo i)
    {
        foreach (var (url, id, what) in new[] { (i.VideoUrl, i.VideoId, "VideoId"), (i.PictureUrl, i.PictureId, "PictureId"), (i.IconUrl, i.IconId, "IconId") })
        {
            if (url.Length == 0 || AdsResourcesMgr.IsPlainFileName(id)) continue;
            World.Log.Warning($"Promotion entry {AdsResourcesMgr.Printable(i.GameUrl)} skipped: {what} '{AdsResourcesMgr.Printable(id)}' is not a plain file name");
            return false;
        }
        return true;
    }

    private bool HasEntries => LoadConfigCompleted && CrossPromotionInfos is { Infos.Count: > 0 };

    /// <summary>Starts one showing of the current entry and moves the rotation on; false while no list (or an empty one) is loaded.</summary>
    public bool ShowOnce(Action? startedAct, Action? completedAct)
    {
        if (!HasEntries) return false;
        var infos = CrossPromotionInfos!.Infos;
        if (CurShowIndex >= infos.Count) CurShowIndex = 0;
        Root.SetActive(true);
        ShowedTimes++;
        var entry = infos[CurShowIndex];
        CurCrossPromotionAdsInfo = entry;
        AdsGroup.InitAdsInfo([entry], AdsPlayType.PlayFirstOne, startedAct, completedAct, true);
        if (ShowedTimes >= entry.ShowTimes)
        {
            CurShowIndex = CurShowIndex + 1 >= infos.Count ? 0 : CurShowIndex + 1;
            ShowedTimes = 0;
        }
        _analytics.ShowCrossPo();
        return true;
    }

    /// <summary>Plays every entry one after another.</summary>
    public void ShowInTurn(Action? startedAct, Action? completedAct)
    {
        if (!HasEntries) return;
        Root.SetActive(true);
        AdsGroup.InitAdsInfo(CrossPromotionInfos!.Infos, AdsPlayType.PlayInTurn, startedAct, completedAct, true);
    }

    public void Hide() => Root.SetActive(false);

    /// <summary>Moves the promotion views under another object with a local position, a uniform scale and no rotation.</summary>
    public void SetParent(Transform parent, Vector3 localPosition, float scale)
    {
        var t = Root.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = localPosition;
        t.LocalScale = new Vector3(scale, scale, scale);
        t.LocalRotation = Quaternion.Identity;
    }

    public string PlayingVideoAdsGameUrl() => AdsGroup.GamePkg;
}

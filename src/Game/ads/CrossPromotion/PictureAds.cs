using Engine;
using Engine.UI;
using Game.App;

namespace Game.Ads.CrossPromotion;

/// <summary>
/// A picture view of the promotion (the large picture or the icon): a loading marker until the
/// picture arrives, then the picture for <see cref="TotalStayTime"/> seconds of game time, and a tap
/// that opens the promoted app's store page. The callbacks are one-shot.
/// </summary>
public class PictureAds : Component
{
    public Image AdsCarrierImg = null!;
    public GameObject ClickBtn = null!;
    public GameObject Loading = null!;

    public PictureAdsInfo? CurPictureAdsInfo { get; private set; }
    public bool PictureLoaded { get; private set; }
    public float ShowedTime { get; private set; }
    public float TotalShowTime { get; private set; }
    public float TotalStayTime { get; private set; }
    public (int Width, int Height) PictureSize { get; private set; }
    public PictureType PictureType { get; private set; }

    public Action? OnPictureLoadedAct { get; set; }
    public Action? OnAdsShowFinishAct { get; set; }

    /// <summary>Told the package of every tapped picture view (shared by all picture views of the world).</summary>
    public static Action<string>? OnPictureAdsClickedAct
    {
        get => GameRoot.Singleton<PromotionClicks>().Picture;
        set => GameRoot.Singleton<PromotionClicks>().Picture = value;
    }

    protected override void OnStart() => Game.UI.UIEventManager.Get(ClickBtn).OnClick = _ => OnClicked();

    public void InitPictureAdsInfo(PictureAdsInfo? info, PictureType pictureType, bool andShow, float showTimes, float stayTime)
    {
        GameObject.SetActive(true);
        Loading.SetActive(true);
        AdsCarrierImg.GameObject.SetActive(false);
        ShowedTime = 0f;
        PictureLoaded = false;
        CurPictureAdsInfo = info;
        TotalShowTime = showTimes;
        TotalStayTime = stayTime;
        PictureType = pictureType;
        PictureSize = GetPictureSize(pictureType);
        if (andShow) ShowPicture();
    }

    public void ShowPicture()
    {
        var info = CurPictureAdsInfo;
        if (info is not { PictureInfoEnable: true }) return;
        GameContext.Of(World).Get<AdsResourcesMgr>()?.LoadPicture(info.Url, info.PId, PictureSize, sprite =>
        {
            // A picture of an earlier request that arrives late is not shown.
            if (!Exists || CurPictureAdsInfo != info) return;
            AdsCarrierImg.Sprite = sprite;
            AdsCarrierImg.GameObject.SetActive(true);
            PictureLoaded = true;
            Loading.SetActive(false);
            OnPictureLoaded();
            DoAct(OnPictureLoadedAct, () => OnPictureLoadedAct = null);
        });
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>Clears a callback slot, then calls what it held.</summary>
    public static void DoAct(Action? callback, Action clear)
    {
        clear();
        callback?.Invoke();
    }

    protected override void OnFrame()
    {
        if (!PictureLoaded || ShowedTime >= TotalStayTime) return;
        ShowedTime += World.Time.DeltaTime;
        if (ShowedTime < TotalStayTime) return;
        OnAdsShowFinished();
        DoAct(OnAdsShowFinishAct, () => OnAdsShowFinishAct = null);
    }

    private void OnClicked()
    {
        if (CurPictureAdsInfo is not { PictureInfoEnable: true } info) return;
        StorePages.Open(info.GameUrl);
        OnPictureAdsClicked();
        OnPictureAdsClickedAct?.Invoke(info.GameUrl);
    }

    protected virtual void OnPictureLoaded() { }
    protected virtual void OnAdsShowFinished() { }
    protected virtual void OnPictureAdsClicked() { }

    protected virtual (int Width, int Height) GetPictureSize(PictureType type) => type == PictureType.GameIcon ? (192, 192) : (400, 400);
}

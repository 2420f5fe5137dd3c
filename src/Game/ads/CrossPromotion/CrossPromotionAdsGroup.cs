using Engine;
using Game.App;

namespace Game.Ads.CrossPromotion;

/// <summary>
/// Plays, for one promoted app after another, the large picture, the video and the icon: the
/// loading marker, then the picture (it stays 10 s), the video replacing it as soon as it starts,
/// then the icon for 3 s. <see cref="OnAdsStart"/> is called once per showing, when the first media
/// is on screen; <see cref="OnAdsCompleted"/> when the showing ends (never with <see cref="AdsPlayType.PlayInTurn"/>).
/// </summary>
public sealed class CrossPromotionAdsGroup : Component
{
    public VideoAds VideoAds = null!;
    public PictureAds GamePictureAds = null!;
    public PictureAds GameIconAds = null!;

    public List<CrossPromotionAdsInfo> CrossPromotionAdsInfos { get; } = new();
    public CrossPromotionAdsInfo? CurCrossPromotionAdsInfo { get; private set; }
    public int CurGroupIndex { get; private set; }
    public AdsPlayType AdsPlayType { get; set; }
    public bool CalledStartAct { get; private set; }
    public bool EnableShowAds { get; set; } = true;
    public Action? OnAdsStart { get; set; }
    public Action? OnAdsCompleted { get; set; }

    /// <summary>The package of the entry on show, or the empty text.</summary>
    public string GamePkg => CurCrossPromotionAdsInfo?.GameUrl ?? "";

    // Media of an earlier entry or showing that arrive late are ignored.
    private int _generation;

    public void InitAdsInfo(IEnumerable<CrossPromotionAdsInfo> infos, AdsPlayType playType, Action? onAdsStart, Action? onAdsCompleted, bool show)
    {
        OnAdsStart = onAdsStart;
        OnAdsCompleted = onAdsCompleted;
        CalledStartAct = false;
        EnableShowAds = true;
        CurGroupIndex = 0;
        AdsPlayType = playType;
        HideAllAds();
        CrossPromotionAdsInfos.Clear();
        CrossPromotionAdsInfos.AddRange(infos);
        if (show) ShowAdsGroup();
    }

    public void ShowAdsGroup()
    {
        switch (AdsPlayType)
        {
            case AdsPlayType.PlayInTurn: PlayAdsGroupByIndex(0, true); break;
            case AdsPlayType.PlayFirstOne: PlayAdsGroupByIndex(0, false); break;
            case AdsPlayType.PlayLastOne: PlayAdsGroupByIndex(CrossPromotionAdsInfos.Count - 1, false); break;
        }
    }

    public void PlayAdsGroupByIndex(int index, bool autoMoveToNext)
    {
        if (!EnableShowAds || CrossPromotionAdsInfos.Count == 0) return;
        if (index >= CrossPromotionAdsInfos.Count || index < 0) index = 0;
        CurGroupIndex = index;
        var info = CrossPromotionAdsInfos[index];
        CurCrossPromotionAdsInfo = info;
        int generation = ++_generation;
        bool Current() => generation == _generation && Exists;

        GamePictureAds.OnPictureLoadedAct = () =>
        {
            if (Current()) CallStart();
        };
        GamePictureAds.OnAdsShowFinishAct = () =>
        {
            if (Current()) OnShowCompleted();
        };
        GamePictureAds.InitPictureAdsInfo(info.GetGamePictureAdsInfo(), PictureType.GamePicture, true, 3, 10);

        GameContext.Of(World).Get<AdsResourcesMgr>()?.LoadVideo(info.VideoUrl, info.VideoId, path =>
        {
            if (!Current() || !EnableShowAds) return;
            VideoAds.InitVideoInfo(path, info.GameUrl, () =>
            {
                if (!Current()) return;
                GamePictureAds.Hide();
                CallStart();
            }, () =>
            {
                if (Current()) ShowIcon(info, autoMoveToNext, generation);
            }, info.LoopTimes);
        });
    }

    private void ShowIcon(CrossPromotionAdsInfo info, bool autoMoveToNext, int generation)
    {
        VideoAds.Hide();
        GameIconAds.OnAdsShowFinishAct = () =>
        {
            if (generation != _generation || !Exists) return;
            if (autoMoveToNext)
            {
                GameIconAds.Hide();
                CurGroupIndex++;
                PlayAdsGroupByIndex(CurGroupIndex, true);
            }
            else
            {
                OnShowCompleted();
            }
        };
        GameIconAds.InitPictureAdsInfo(info.GetGameIconAdsInfo(), PictureType.GamePicture, true, 3, 3);
    }

    private void CallStart()
    {
        if (CalledStartAct) return;
        CalledStartAct = true;
        OnAdsStart?.Invoke();
    }

    public void HideAllAds()
    {
        VideoAds.Hide();
        GamePictureAds.Hide();
        GameIconAds.Hide();
    }

    /// <summary>Ends the showing: a video that arrives later is ignored.</summary>
    public void OnShowCompleted()
    {
        EnableShowAds = false;
        OnAdsCompleted?.Invoke();
    }

    protected override void OnDisable()
    {
        EnableShowAds = true;
        HideAllAds();
    }
}

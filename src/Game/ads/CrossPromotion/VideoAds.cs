using Engine;
using Engine.UI;
using Game.App;

namespace Game.Ads.CrossPromotion;

/// <summary>
/// The video view of the promotion: the video surface (kept at the video's aspect inside the view),
/// a progress bar, and a tap that opens the promoted app's store page.
/// </summary>
public sealed class VideoAds : Component
{
    public GameVideo GameVideo = null!;
    public Image Surface = null!;
    public Image SliderImg = null!;
    public GameObject ClickBtn = null!;

    public string GamePkg { get; private set; } = "";

    /// <summary>Told the package of every tapped video view (shared by all video views of the world).</summary>
    public static Action<string>? OnVideoAdsClicked
    {
        get => GameRoot.Singleton<PromotionClicks>().Video;
        set => GameRoot.Singleton<PromotionClicks>().Video = value;
    }

    private Picture? _shown;

    protected override void OnCreate() => Game.UI.UIEventManager.Get(ClickBtn).OnClick = _ => OnClicked();

    public void InitVideoInfo(string pathUrl, string gameUrl, Action? videoStartAct, Action? videoCompletedAct, int loopTimes)
    {
        GameObject.SetActive(true);
        GamePkg = gameUrl;
        GameVideo.OnVideoStart = videoStartAct;
        GameVideo.OnVideoCompleted = videoCompletedAct;
        GameVideo.PlayVideo(pathUrl, loopTimes);
    }

    public void StopVideo() => GameVideo.StopVideo();

    public void Hide() => GameObject.SetActive(false);

    protected override void OnFrame()
    {
        if (GameVideo.VideoState == VideoState.Playing) SliderImg.FillAmount = GameVideo.VideoProgress;
        var pic = GameVideo.VideoClip;
        if (pic != null && pic != _shown)
        {
            _shown = pic;
            Surface.Sprite = new Sprite(pic);
        }
        if (pic != null) Fit(pic);
        Surface.Enabled = pic != null && GameVideo.VideoState is VideoState.Playing or VideoState.Pause;
    }

    /// <summary>Sizes the surface to the largest rectangle of the video's aspect inside the view.</summary>
    private void Fit(Picture pic)
    {
        var r = GameObject.GetComponent<RectTransform>()!.LocalRect; // the view fills its slot: its size is the last layout's
        var view = new System.Numerics.Vector2(r.Width, r.Height);
        if (view.X <= 0 || view.Y <= 0) return;
        float aspect = pic.Width / (float)Math.Max(1, pic.Height);
        float w = view.X, h = view.X / aspect;
        if (h > view.Y)
        {
            h = view.Y;
            w = h * aspect;
        }
        Surface.RectTransform.SizeDelta = new System.Numerics.Vector2(w, h);
    }

    protected override void OnDisable() => GameVideo.StopVideo();

    private void OnClicked()
    {
        if (GamePkg.Length == 0) return;
        StorePages.Open(GamePkg);
        OnVideoAdsClicked?.Invoke(GamePkg);
    }
}

/// <summary>The click callbacks every promotion view of the world shares.</summary>
internal sealed class PromotionClicks
{
    public Action<string>? Picture;
    public Action<string>? Video;
}

/// <summary>Opens a promoted app's store page through the platform helper, which refuses a text that is not a package name.</summary>
internal static class StorePages
{
    public static void Open(string package) => AndroidBase.JumpToMarketByPackageName(package, true);
}

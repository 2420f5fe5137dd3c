using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.Collection;
using Game.Core.Run;
using Game.Core.Track;
using Game.I18n;

namespace Game.UI.Screens;

/// <summary>
/// The progress view over the 3D showroom after a run: the cars already standing are counted, the
/// new ones drop onto their stands one after the other while the counter and the bar count them
/// towards the next milestone (5, 8, 11, … 131). Continue goes home with the next level ready.
/// </summary>
public sealed class UICarCollection : UIPanelBase
{
    /// <summary>Canvas units kept free at the bottom edge, where the banner ad sits on this screen.</summary>
    private const float BannerRoom = 150f;

    /// <summary>The number of different cars.</summary>
    public const int TotalCarCount = 131;

    public GameObject Root = null!;
    public Image ProgressImg = null!;
    public Text ProgressText = null!;
    public GameObject ContinueBtn = null!;
    public Text CarCount = null!;

    public List<int> NewCarLvs { get; } = new();

    /// <summary>
    /// Set by the start screen's "My cars" before it shows this screen: the showroom is only looked
    /// at (no new cars drop), and continue goes back to the start screen as it was, asking for no ad.
    /// </summary>
    public bool OpenedFromStart { get; private set; }

    public override bool OnBack() => Press(ContinueBtn);

    /// <summary>Cars counted so far.</summary>
    public int CurCarCount { get; private set; }

    protected override UILayer Layer => UILayer.Low;

    // Resolved when made (see Resolve).
    private ScreenLinks _links = null!;
    private PlayerPrefsManager _prefs = null!;

    protected override void Resolve(GameContext context)
    {
        _links = context.Singleton<ScreenLinks>();
        _prefs = context.Singleton<PlayerPrefsManager>();
    }

    private IRunControl Run => _links.Run;

    /// <summary>The next milestone: 5 below five cars, then every third count from 8, never above <paramref name="totalCount"/>.</summary>
    public static int GetCarTargetBase(int curCarCount, int totalCount) =>
        curCarCount < 5 ? 5 : Math.Min(totalCount, (curCarCount - 5) / 3 * 3 + 8);

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        ProgressImg = Get<Image>("ProgressImg");
        ProgressText = Get<Text>("ProgressText");
        ContinueBtn = Btn("ContinueBtn");
        CarCount = Get<Text>("CarCount");
    }

    protected override void Refresh()
    {
        NewCarLvs.Clear();
        OpenedFromStart = _links.CollectionFromStart;
        _links.CollectionFromStart = false;
        if (!OpenedFromStart) NewCarLvs.AddRange(ScreenLinks.NewCarLevels(Run));
        var showroom = Context.Get<CarsStandSceneMgr>();
        CurCarCount = showroom?.CurrentLoadedCarCount() ?? 0;
        ShowCount();
        showroom?.ShowCamera();
        Context.Get<SceneMgr>()?.HideCamera();
        showroom?.AddCarWithAnimation(NewCarLvs, () =>
        {
            CurCarCount++;
            ShowCount();
        });
    }

    private void ShowCount()
    {
        int target = GetCarTargetBase(CurCarCount, TotalCarCount);
        CarCount.Value = CurCarCount.ToString(CultureInfo.InvariantCulture);
        ProgressText.Value = CurCarCount.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        ProgressImg.FillAmount = (float)CurCarCount / target;
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name != ContinueBtn.Name) return;
        Context.Get<CarsStandSceneMgr>()?.HideCamera();
        Context.Get<SceneMgr>()?.ShowCamera();
        if (OpenedFromStart)
        {
            UIManager.HideUI(UITagType.UICarCollection);
            UIManager.ShowUI(UITagType.UIStart);
            Sound("MainClick_3");
            return;
        }
        var run = Run;
        UIManager.HideAll();
        run.Init(_prefs.CurrentLevel);
        UIManager.ShowUI(UITagType.UIStart);
        run.LockGame = true;
        _links.Ads.EnablePopAds();
        _links.Ads.ShowInterstitial();
        Sound("MainClick_3");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var root = k.Name(UIKit.Fill(k.Root, "Root"));

        // Drags anywhere off the widgets move the showroom camera along the column.
        var drag = UIKit.Fill(root, "DragArea");
        drag.GameObject.AddComponent<Image>().Color = Color.Clear;
        drag.GameObject.AddComponent<StandSceneCameraDrag>();

        var top = UIKit.Node(root, "Top", new Vector2(880, 400), new Vector2(0, -UIKit.SafeMargin - 330), UIKit.Top);
        var card = k.Card(top, "Card", new Vector2(880, 400), Vector2.Zero).RectTransform;
        LanguageSetting.For(k.Ribbon(card, "Ribbon", "MY CARS", ButtonColor.Purple, 720), "MY CARS");
        var count = UIKit.Body(card, "CarCount", "0", 120, new Vector2(360, 140), new Vector2(0, 50));
        count.Wrap = false;
        k.Name(count);
        var caption = UIKit.Body(card, "Caption", "Cars collected", 44, new Vector2(700, 80), new Vector2(0, -30));
        caption.Color = UIPalette.InkSoft;
        LanguageSetting.For(caption, "Cars collected");
        var bar = UIKit.Img(card, "ProgressBG", k.Art.Bar, UIPalette.Ink, new Vector2(700, 84), new Vector2(0, -115), sliced: true).RectTransform;
        var fill = UIKit.Img(bar, "ProgressImg", CollectionArt.Of(k.World).BarFill, Color.White, new Vector2(672, 60), Vector2.Zero);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        k.Name(fill);
        var progress = UIKit.Label(bar, "ProgressText", "0/5", 56, new Vector2(660, 76), Vector2.Zero);
        progress.Wrap = false;
        k.Name(progress);

        LanguageSetting.For(k.PillLabel(root, "Hint", "HintText", "Drag to see all your cars", new Vector2(900, 96), new Vector2(0, BannerRoom + 310), UIKit.Bottom, 44),
            "Drag to see all your cars");
        var cont = k.Name(k.Button(root, "ContinueBtn", ButtonColor.Green, new Vector2(600, 188), new Vector2(0, BannerRoom + 120), UIKit.Bottom, "CONTINUE", UIIcon.Next, 76));
        LanguageSetting.For(cont.Transform.FindDeep("Label")!.GameObject.GetComponent<Text>()!, "CONTINUE");
    }
}

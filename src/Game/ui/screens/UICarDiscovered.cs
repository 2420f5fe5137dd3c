/*
 * Shows the cars a run reached for the first time as a strip of pictures seen one at a time
 * through a masked window. BuildTemplate lays out the named objects and BindUIObjects looks them
 * up by those same names, which OnClick also compares, so a rename must be made in each place.
 * Refresh rebuilds the list of levels from the run's state, fills the strip and starts at the
 * first car. The paging buttons then move the strip and the index together, and the main button
 * hands over to the completed screen.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.App;
using Engine.UI;
using Game.Collection;
using Game.Core.Run;
using Game.I18n;

namespace Game.UI.Screens;

/// <summary>
/// Opens with the finish bar when a run reached car levels for the first time: a picture of each
/// new car in a sideways strip paged by the previous and next buttons, over a turning burst. Its
/// next button leads to the completed screen and asks for a rating.
/// </summary>
public sealed class UICarDiscovered : UIPanelBase
{
    /// <summary>Distance between two icons in the strip, canvas units.</summary>
    public const float ContentWidth = 366f;

    /// <summary>Seconds the strip and the pop-in take.</summary>
    private const float MoveSeconds = 0.35f;

    public GameObject Root = null!;
    public Text CurCarLvText = null!;
    public GameObject NextBtn = null!;
    public GameObject IconsContent = null!;
    /// <summary>
    /// The pattern the icons are cloned from; it stays inactive itself, so each clone has to be
    /// switched on before use.
    /// </summary>
    public GameObject CarIconPrefab = null!;
    public Text CarInfoText = null!;
    public GameObject PreCarBtn = null!;
    public GameObject NextCarBtn = null!;
    public GameObject CarsInfo = null!;
    public GameObject RotateEffect = null!;

    /// <summary>Icons made from <see cref="CarIconPrefab"/>, reused from one showing to the next.</summary>
    public List<GameObject> CarIcons { get; } = new();

    /// <summary>
    /// Ascending levels; the entry at an index belongs to the icon at the same index in CarIcons.
    /// </summary>
    public List<int> NewCarLvs { get; } = new();
    public int NewCarCount { get; private set; }
    /// <summary>
    /// Zero-based; stays within the list because the paging buttons are hidden at either end.
    /// </summary>
    public int CurIconIndex { get; private set; }

    /// <summary>
    /// The latest slide of the strip, kept so that the next click can stop it before starting
    /// another.
    /// </summary>
    private TransformTween? _strip;

    protected override UILayer Layer => UILayer.Low;

    // Resolved when made (see Resolve).
    private ScreenLinks _links = null!;
    private CarTextureMgr _pictures = null!;

    protected override void Resolve(GameContext context)
    {
        _links = context.Singleton<ScreenLinks>();
        _pictures = context.Singleton<CarTextureMgr>();
    }

    private IRunControl Run => _links.Run;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        CurCarLvText = Get<Text>("CurCarLvText");
        NextBtn = Btn("NextBtn");
        IconsContent = Obj("IconsContent");
        CarIconPrefab = Obj("CarIconPrefab");
        CarInfoText = Get<Text>("CarInfoText");
        PreCarBtn = Btn("PreCarBtn");
        NextCarBtn = Btn("NextCarBtn");
        CarsInfo = Obj("CarsInfo");
        RotateEffect = Obj("RotateEffect");
        CarIconPrefab.SetActive(false);
    }

    public override GameObject? DefaultFocus => NextBtn;

    public override bool OnBack() => Press(NextBtn);

    protected override void Refresh()
    {
        IconsContent.Transform.LocalPosition = Vector3.Zero;
        // The pool may hold more icons than this run needs, so all are hidden first and only the
        // needed ones come back on.
        foreach (var icon in CarIcons) icon.SetActive(false);

        NewCarLvs.Clear();
        // Levels after the earlier maximum up to the new one: with maxima 4 and 6 the list is 5
        // and 6, and with equal maxima it is empty.
        NewCarLvs.AddRange(ScreenLinks.NewCarLevels(Run));
        var pictures = _pictures;
        for (int i = 0; i < NewCarLvs.Count; i++)
        {
            // The pool grows by one only when the loop runs past its end, so icon i always exists
            // on the next line.
            if (i == CarIcons.Count) CarIcons.Add(World.Instantiate(CarIconPrefab, IconsContent.Transform));
            var icon = CarIcons[i];
            icon.SetActive(true);
            // Icons stand one window width apart (0, 366, 732), so shifting the strip by a
            // multiple of that step centres exactly one of them.
            icon.Transform.LocalPosition = new Vector3(i * ContentWidth, 15, 0);
            var img = icon.GetComponent<Image>()!;
            img.Sprite = pictures.GetCarSprite(NewCarLvs[i]);
            // An icon without a picture is made transparent; a reused one must get white back, as
            // an earlier showing may have cleared it.
            img.Color = img.Sprite == null ? Color.Clear : Color.White;
        }
        NewCarCount = NewCarLvs.Count;
        CurIconIndex = 0;

        // ShowTexts reads the list at the current index, so it may only run when there is at least
        // one car; otherwise the whole info block is hidden, paging buttons included.
        if (NewCarCount > 0)
        {
            CarsInfo.SetActive(true);
            ShowTexts();
            PreCarBtn.SetActive(false);
            NextCarBtn.SetActive(NewCarCount >= 2);
        }
        else
        {
            CarsInfo.SetActive(false);
        }

        AnimationUtility.PopIn(Root.Transform, MoveSeconds);
        Sound("ShowDiscoverCar");
    }

    public override void FixedUpdate()
    {
        // One degree per fixed step, so the turning speed follows the fixed step and not the frame
        // rate.
        var e = RotateEffect.Transform.LocalEulerAngles;
        RotateEffect.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + 1f);
    }

    public override void OnClick(GameObject go)
    {
        if (go.Name == PreCarBtn.Name)
        {
            // The target is worked out from the index before it is lowered: from index 2 the strip
            // goes to (1 - 2) * 366 = -366, where icon 1 is centred.
            MoveStrip((1 - CurIconIndex) * ContentWidth);
            CurIconIndex--;
            PreCarBtn.SetActive(CurIconIndex > 0);
            NextCarBtn.SetActive(true);
            ShowTexts();
            Sound("ClickNextCar");
        }
        else if (go.Name == NextCarBtn.Name)
        {
            // Likewise taken before the index rises: from index 0 the strip goes to -366, which
            // centres icon 1.
            MoveStrip(-(CurIconIndex + 1) * ContentWidth);
            CurIconIndex++;
            NextCarBtn.SetActive(CurIconIndex < NewCarCount - 1);
            PreCarBtn.SetActive(true);
            ShowTexts();
            Sound("ClickNextCar");
        }
        else if (go.Name == NextBtn.Name)
        {
            UIManager.HideUI(UITagType.UICarDiscovered);
            UIManager.ShowUI(UITagType.UICompleted);
            // Read now and not in the delayed call, so the rating choice rests on the level just
            // played even if the run's state changes within the half second.
            int played = Run.PlayingLv;
            Tween.DelayedCall(0.5f, () =>
            {
                if (Context.Get<RateMgr>() is not { } rate) return;
                // After level 1 the rating is forced; after other levels Rate is called instead.
                if (played == 1) rate.ForceRate();
                else rate.Rate();
            }, realTime: true);
            _links.Ads.ShowInterstitial();
            Sound("MainClick_3");
        }
    }

    private void MoveStrip(float x)
    {
        // Targets are absolute positions, so a slide cut short by a quick second click still ends
        // on the right car.
        _strip?.Kill();
        _strip = Tween.LocalMove(IconsContent.Transform, new Vector3(x, 0, 0), MoveSeconds).SetLink(IconsContent);
    }

    private void ShowTexts()
    {
        // Callers change the index first; index 1 of three cars then reads "2/3" with that car's
        // level above it.
        int i = CurIconIndex;
        LanguageSetting.For(CurCarLvText, "Car Lv", " " + NewCarLvs[i].ToString(CultureInfo.InvariantCulture));
        CarInfoText.Value = (i + 1).ToString(CultureInfo.InvariantCulture) + "/" + NewCarCount.ToString(CultureInfo.InvariantCulture);
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var art = CollectionArt.Of(k.World);
        // No shade: the finish bar above stays lit and its home button in reach.
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(960, 1320), new Vector2(0, -40)));
        var card = k.Card(root, "Card", new Vector2(940, 1080), new Vector2(0, -80)).RectTransform;
        LanguageSetting.For(k.Ribbon(card, "Ribbon", "NEW CAR!", ButtonColor.Orange, 760), "NEW CAR!");

        var burst = k.Name(UIKit.Img(root, "RotateEffect", art.Burst, Color.White, new Vector2(820, 820), new Vector2(0, 130)));
        // The burst covers much of the card, so it must not catch clicks.
        burst.RaycastTarget = false;

        var info = k.Name(UIKit.Node(root, "CarsInfo", new Vector2(940, 900), new Vector2(0, 40)));
        // The strip shows one car at a time through a window as wide as one step.
        var window = UIKit.Node(info, "IconsWindow", new Vector2(ContentWidth, 300), new Vector2(0, 75));
        // Clips the neighbouring icons; without it the whole strip would show across the card.
        window.GameObject.AddComponent<RectMask>();
        var strip = k.Name(UIKit.Node(window, "IconsContent", new Vector2(ContentWidth, 300), Vector2.Zero));
        // The car pictures are 4:3.
        k.Name(UIKit.Img(strip, "CarIconPrefab", null, Color.White, new Vector2(352, 264), new Vector2(0, 15)));

        var lv = UIKit.Label(info, "CurCarLvText", "Car Lv 3", 96, new Vector2(720, 130), new Vector2(0, -150));
        lv.Wrap = false;
        k.Name(lv);
        k.Name(k.PillLabel(info, "CarInfoPill", "CarInfoText", "1/1", new Vector2(220, 96), new Vector2(0, -270), fontSize: 54));
        // Both paging buttons sit outside the masked window but inside CarsInfo, so they are not
        // clipped and disappear together with it.
        k.Name(k.Button(info, "PreCarBtn", ButtonColor.Blue, new Vector2(150, 158), new Vector2(-350, 75), iconSprite: art.Chevron(right: false)));
        k.Name(k.Button(info, "NextCarBtn", ButtonColor.Blue, new Vector2(150, 158), new Vector2(350, 75), iconSprite: art.Chevron(right: true)));

        var next = k.Name(k.Button(root, "NextBtn", ButtonColor.Green, new Vector2(560, 188), new Vector2(0, -500), null, "NEXT", UIIcon.Next, 80));
        LanguageSetting.For(next.Transform.FindDeep("Label")!.GameObject.GetComponent<Text>()!, "NEXT");
    }
}

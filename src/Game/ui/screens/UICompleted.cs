using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.App;
using Game.Core.Run;
using Game.Core.Replays;

namespace Game.UI.Screens;

/// <summary>
/// The completed pop-up: stars for the highest car level reached, the coins won, retry and next,
/// and beside the coins an offer to double them by watching a rewarded ad to the end (once per
/// pop-up; no offer when the run won no coins).
/// </summary>
public sealed class UICompleted : UIPanelBase
{
    public GameObject Root = null!;
    public GameObject StarBGs = null!;
    public GameObject Stars = null!;
    public Text Star_1_LvText = null!;
    public Text Star_2_LvText = null!;
    public Text Star_3_LvText = null!;
    public GameObject CoinBG = null!;
    public Text CoinRewardText = null!;
    public GameObject RetryBtn = null!;
    public GameObject NextBtn = null!;
    public GameObject ReplayBtn = null!;
    /// <summary>The player's coins, counting up by the coins won.</summary>
    public CoinCounterView PlayerCoin = null!;

    /// <summary>The reward button that doubles the coins won.</summary>
    public RewardAdBtnMgr DoubleBtn = null!;

    /// <summary>Whether the coins of this pop-up were doubled.</summary>
    public bool Doubled { get; private set; }

    // Where the coins sit: beside the offer, or centred without it.
    private static readonly Vector2 CoinsBesideOffer = new(-185, -220), CoinsAlone = new(0, -220);

    /// <summary>The coins shown.</summary>
    public int GetedCoin;

    protected override UILayer Layer => UILayer.Low;

    // Resolved when made (see Resolve).
    private ScreenLinks _links = null!;
    private PlayerPrefsManager _prefs = null!;
    private GameEventMgr _analytics = null!;

    protected override void Resolve(GameContext context)
    {
        _links = context.Singleton<ScreenLinks>();
        _prefs = context.Singleton<PlayerPrefsManager>();
        _analytics = context.Singleton<GameEventMgr>();
    }

    private IRunControl Run => _links.Run;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        StarBGs = Obj("StarBGs");
        Stars = Obj("Stars");
        Star_1_LvText = Get<Text>("Star_1_LvText");
        Star_2_LvText = Get<Text>("Star_2_LvText");
        Star_3_LvText = Get<Text>("Star_3_LvText");
        CoinBG = Obj("CoinBG");
        CoinRewardText = Get<Text>("CoinRewardText");
        RetryBtn = Btn("RetryBtn");
        NextBtn = Btn("NextBtn");
        ReplayBtn = Btn("ReplayBtn");
        PlayerCoin = Get<CoinCounterView>("PlayerCoin");
        DoubleBtn = Get<RewardAdBtnMgr>("DoubleBtn");
        DoubleBtn.RewardDelegate = DoubleTheCoins;
        _mirror = ThisPanel!.GetComponent<I18n.RightToLeftMirror>();
    }

    /// <summary>The rewarded ad was watched to the end: the coins won are stored once more and shown doubled.</summary>
    private void DoubleTheCoins()
    {
        if (Doubled) return;
        Doubled = true;
        int extra = GetedCoin;
        _prefs.PlayerCoin += extra;
        GetedCoin += extra;
        CoinRewardText.Value = GetedCoin.ToString(CultureInfo.InvariantCulture);
        PlayerCoin.CountUp(extra, 0.2f);
        ShowOffer(false);
        Sound("showstar");
    }

    private I18n.RightToLeftMirror? _mirror;

    private void ShowOffer(bool on)
    {
        DoubleBtn.GameObject.SetActive(on);
        // Right to left the coins stand on the other side of the offer, as the mirrored panel has it.
        var place = on ? CoinsBesideOffer : CoinsAlone;
        if (_mirror?.Mirrored == true) place.X = -place.X;
        CoinBG.GetComponent<RectTransform>()!.AnchoredPosition = place;
    }

    public override GameObject? DefaultFocus => NextBtn;

    /// <summary>How many stars the last focus showed.</summary>
    public int ShownStars { get; private set; }

    protected override void Refresh()
    {
        var run = Run;
        if (_links.BackFromReplay)
        {
            // The replay's finished track goes as the run's did; the rest shows as it was left.
            run.DestroyScene();
            return;
        }
        GetedCoin = run.TouchedCoinCount;
        CoinRewardText.Value = GetedCoin.ToString(CultureInfo.InvariantCulture);
        Doubled = false;
        ShowOffer(GetedCoin > 0);
        int s = run.StartCarLv, f = run.FinalCarLv, m = (s + f) / 2;
        Star_1_LvText.Value = "Lv" + s.ToString(CultureInfo.InvariantCulture);
        Star_2_LvText.Value = "Lv" + m.ToString(CultureInfo.InvariantCulture);
        Star_3_LvText.Value = "Lv" + f.ToString(CultureInfo.InvariantCulture);
        int x = run.LvMaxCarLv;
        int stars = x >= f ? 3 : x >= m ? 2 : x >= s ? 1 : 0;
        ShownStars = stars;
        var children = Stars.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.SetActive(i < stars);
        AnimationUtility.PopIn(Root.Transform, 0.35f);
        // The run has already banked the coins: the total counts up to it once the pop-up is in.
        PlayerCoin.CountUp(GetedCoin, 0.45f);
        if (stars == 3) Sound("PassOnThreeStar");
        ReplayBtn.SetActive(ReplayRecorder.Of(World).LastRun() is { Finished: true });
        run.DestroyScene();
    }

    public override void OnClick(GameObject go)
    {
        var run = Run;
        if (go.Name == RetryBtn.Name)
        {
            _links.Showroom.AddCarDirectly(ScreenLinks.NewCarLevels(run));
            _analytics.RetryGame(run.PlayingLv);
            UIManager.HideAll();
            run.Init(run.PlayingLv);
            UIManager.ShowUI(UITagType.UIPlay);
            run.LockGame = false;
        }
        else if (go.Name == NextBtn.Name)
        {
            UIManager.HideAll();
            UIManager.ShowUI(UITagType.UICarCollection);
        }
        else if (go.Name == ReplayBtn.Name)
        {
            // Watching the run again: no advertisement, and back here afterwards.
            Sound("MainClick_3");
            if (ReplayRecorder.Of(World).LastRun() is { Finished: true } last) ReplayWatch.Of(World).Watch(last.Path, UITagType.UICompleted);
            return;
        }
        else
        {
            return;
        }
        _links.Ads.ShowInterstitial();
        Sound("MainClick_3");
    }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        // No shade: the finish bar above stays lit and its home button stays in reach.
        var root = k.Name(UIKit.Node(k.Root, "Root", new Vector2(960, 1300), new Vector2(0, -40)));
        var card = k.Card(root, "Card", new Vector2(940, 1060), new Vector2(0, -90)).RectTransform;
        k.Ribbon(card, "Ribbon", "COMPLETED!", ButtonColor.Green, 640);

        UIKit.Img(root, "Glow", k.Art.Glow, Color.White, new Vector2(760, 480), new Vector2(0, 130));
        (Vector2 Pos, float Size)[] slots = [(new(-260, 100), 220), (new(0, 150), 270), (new(260, 100), 220)];
        var bgs = k.Name(UIKit.Node(root, "StarBGs", new Vector2(900, 400), Vector2.Zero));
        var stars = k.Name(UIKit.Node(root, "Stars", new Vector2(900, 400), Vector2.Zero));
        for (int i = 0; i < 3; i++)
        {
            var (pos, size) = slots[i];
            UIKit.Img(bgs, "StarBG_" + (i + 1), k.Art.StarEmpty, Color.White, new Vector2(size, size), pos);
            UIKit.Img(stars, "Star_" + (i + 1), k.Art.StarFull, Color.White, new Vector2(size, size), pos);
        }
        for (int i = 0; i < 3; i++)
        {
            var (pos, size) = slots[i];
            var lv = UIKit.Body(root, $"Star_{i + 1}_LvText", "Lv" + (i + 2), 54, new Vector2(220, 70), pos - new Vector2(0, size / 2f + 36));
            lv.Wrap = false;
            k.Name(lv);
        }

        var coin = k.Name(UIKit.Img(root, "CoinBG", k.Art.Capsule, UIPalette.Ink, new Vector2(380, 130), CoinsBesideOffer, sliced: true).RectTransform);
        UIKit.Img(coin, "Coin", k.Art.Coin, Color.White, new Vector2(110, 110), new Vector2(-115, 2));
        var reward = UIKit.Label(coin, "CoinRewardText", "0", 76, new Vector2(230, 110), new Vector2(55, 0));
        reward.Wrap = false;
        k.Name(reward);
        var offer = k.Button(root, "DoubleBtn", ButtonColor.Purple, new Vector2(390, 150), new Vector2(215, -220), null, "DOUBLE", null, 60);
        RewardButton.Add(offer, k.Art.Icon(UIIcon.Watch));
        k.Name(offer);

        // The player's coins, under the finish bar's level pill and clear of the pop-up's ribbon.
        CoinCounter.Build(k, k.Root, "PlayerCoin", new Vector2(0, -340), UIKit.Top, updateSelf: false);

        k.Name(k.IconButton(root, "RetryBtn", ButtonColor.Orange, UIIcon.Retry, new Vector2(-370, -450), side: 160));
        k.Name(k.IconButton(root, "ReplayBtn", ButtonColor.Purple, UIIcon.Replay, new Vector2(-195, -450), side: 160));
        k.Name(k.Button(root, "NextBtn", ButtonColor.Green, new Vector2(450, 188), new Vector2(135, -450), null, "NEXT", UIIcon.Next, 80));
    }
}

/*
 * Teaches the controls on two pages, each animated by its own GuideAnimation. UIGuide decides
 * which page is active, and activating a page triggers its OnEnable, which hides the parts, lowers
 * them and raises them again in turn. The next buttons do not go through the panel's OnClick: each
 * calls the NextAct of its page, which BindUIObjects sets to turn the page or close the guide.
 * BuildTemplate makes both pages with Page, which also hands the animated parts to the component.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI.Screens;

/// <summary>A guide page whose pictures, tip and next button rise into place one after another.</summary>
public sealed class GuideAnimation : Component
{
    public Transform? GuideImg_1_Trf;
    public Transform? GuideImg_2_Trf;
    public Transform? GuideTipTrf;
    public GameObject? NextBtn;

    /// <summary>The page title; not animated.</summary>
    public Transform? TitleTrf;

    /// <summary>Run when the page's next button is clicked.</summary>
    public Action? NextAct;

    /// <summary>
    /// A copy starts without the action, since the original's delegate would act on the original's
    /// panel. Whoever binds the copy has to set NextAct, as UIGuide does in BindUIObjects.
    /// </summary>
    protected override void OnCopied(Component original) => NextAct = null;

    protected override void OnStart()
    {
        // The lambda reads NextAct at the moment of the click, so the action may be assigned after
        // this handler; while it is null a click does nothing.
        if (NextBtn != null) UIEventManager.Get(NextBtn).OnClick = _ => NextAct?.Invoke();
    }

    protected override void OnEnable()
    {
        // Put back to hidden and 50 units low on each enable, so the animation plays from the
        // beginning every time the page appears.
        foreach (var t in Parts())
        {
            t.GameObject.SetActive(false);
            t.LocalPosition = new Vector3(0, -50, 0);
        }
        DownUpAnimation();
    }

    private IEnumerable<Transform> Parts()
    {
        if (GuideImg_1_Trf != null) yield return GuideImg_1_Trf;
        if (GuideImg_2_Trf != null) yield return GuideImg_2_Trf;
        if (GuideTipTrf != null) yield return GuideTipTrf;
        if (NextBtn != null) yield return NextBtn.Transform;
    }

    /// <summary>Raises the four parts to their places over 0.45 s each, the first at once, the second after 0.45 s, the last two after 0.9 s.</summary>
    public void DownUpAnimation()
    {
        // The last two parts start at 0.9 s and come to rest at 0.9 + 0.45 = 1.35 s.
        var tw = Tweens.Of(World);
        Rise(tw, GuideImg_1_Trf, 0f);
        Rise(tw, GuideImg_2_Trf, 0.45f);
        Rise(tw, GuideTipTrf, 0.9f);
        Rise(tw, NextBtn?.Transform, 0.9f);
    }

    private static void Rise(Tweens tw, Transform? t, float delay)
    {
        if (t == null) return;
        // Ends a move still pending from an earlier enable, which would otherwise compete with the
        // new one for the same transform.
        tw.KillTarget(t);
        // The part stays inactive until its own tween starts, so later parts are not seen waiting
        // in their low position. The target is local zero, so a part's resting place has to come
        // from its anchor.
        tw.LocalMove(t, Vector3.Zero, 0.45f).SetDelay(delay).SetLink(t.GameObject).OnStart(() => t.GameObject.SetActive(true));
    }
}

/// <summary>The two-page first-play guide: tap to divide, tap again to merge.</summary>
public sealed class UIGuide : UIPanelBase
{
    public GameObject Root = null!;
    public GameObject Guide_1 = null!;
    public GameObject Guide_2 = null!;

    protected override UILayer Layer => UILayer.High;

    protected override void BindUIObjects()
    {
        Root = Obj("Root");
        Guide_1 = Obj("Guide_1");
        Guide_2 = Obj("Guide_2");
        // Activating the second page runs its OnEnable, so its animation begins at the page turn
        // and not when the guide opens.
        Get<GuideAnimation>("Guide_1").NextAct = () =>
        {
            Guide_1.SetActive(false);
            Guide_2.SetActive(true);
        };
        Get<GuideAnimation>("Guide_2").NextAct = () => UIManager.HideUI(UITagType.UIGuide);
    }

    protected override void Refresh()
    {
        // A guide closed on its second page opens on the first again.
        Guide_1.SetActive(true);
        Guide_2.SetActive(false);
    }

    /// <summary>
    /// Nothing to do here, because the page buttons are served by GuideAnimation.
    /// </summary>
    public override void OnClick(GameObject go) { }

    public static void BuildTemplate(GameObject go)
    {
        var k = UIKit.Begin(go);
        var root = k.Name(UIKit.Fill(k.Root, "Root"));
        UIKit.Shade(root, "Shade", UIPalette.Shade);
        k.Name(Page(k, root, "Guide_1", GuidePicture.OneCarTap, GuidePicture.TwoCars, ["4"], ["3", "3"],
            "Tap to DIVIDE your car into two!", "Each new car is one level lower.", "NEXT"));
        k.Name(Page(k, root, "Guide_2", GuidePicture.TwoCarsTap, GuidePicture.OneCar, ["3", "3"], ["4"],
            "Tap again to MERGE them into one!", "Hit waiting cars of the same level to grow.", "GOT IT!",
            "Coins are fuel: collect them to rush farther at the finish!"));
    }

    private static GameObject Page(UIKit k, RectTransform root, string name, GuidePicture before, GuidePicture after,
        string[] beforeLv, string[] afterLv, string tip, string hint, string next, string? fuel = null)
    {
        var page = UIKit.Fill(root, name);
        var anim = page.GameObject.AddComponent<GuideAnimation>();
        var card = k.Card(page, "Card", new Vector2(960, 1340), new Vector2(0, -30));
        var c = card.RectTransform;
        var title = k.Ribbon(c, "Title", "HOW TO PLAY", ButtonColor.Purple, 640);
        anim.TitleTrf = title.Transform.Parent;

        anim.GuideImg_1_Trf = Picture(k, c, "GuideImg_1", before, beforeLv, new Vector2(0.27f, 0.63f)).Transform;
        var second = Picture(k, c, "GuideImg_2", after, afterLv, new Vector2(0.73f, 0.63f));
        // A child of the second picture, so it appears and rises with it. The picture anchors lie
        // 0.46 of the card's 960 width apart, about 442, so -220 puts the arrow roughly midway.
        k.PointingIcon(UIKit.Img(second, "Arrow", k.Art.Icon(UIIcon.Next), UIPalette.Orange, new Vector2(80, 80), new Vector2(-220, 0)), UIIcon.Next);
        anim.GuideImg_2_Trf = second.Transform;

        // Between the pictures and the button: the tip may take two lines, the hint one, the fuel line two.
        var tipRt = c.CreateChild("GuideTip", anchorMin: new Vector2(0.5f, 0.34f), anchorMax: new Vector2(0.5f, 0.34f), sizeDelta: new Vector2(860, 340));
        UIKit.Body(tipRt, "Tip", tip, 56, new Vector2(860, 150), new Vector2(0, 70), style: UITextStyle.Body with { Lines = 2 });
        UIKit.Body(tipRt, "Hint", hint, 44, new Vector2(860, 70), new Vector2(0, -45), style: UITextStyle.Body with { Lines = 1 }).Color = UIPalette.InkSoft;
        // Only the second page passes this text; with null the coin and its line are left out.
        if (fuel != null)
        {
            // The rush's fuel: a coin beside the line that says what coins are for.
            var line = UIKit.Body(tipRt, "Fuel", fuel, 40, new Vector2(760, 120), new Vector2(40, -135), style: UITextStyle.Body with { Lines = 2 });
            line.Color = UIPalette.Ink;
            var coin = UIKit.Img(tipRt, "Coin", k.Art.Coin, Color.White, new Vector2(72, 72), new Vector2(-380, -135));
            var beside = coin.GameObject.AddComponent<IconBesideLabel>();
            beside.Label = line;
            beside.Gap = 16;
        }
        anim.GuideTipTrf = tipRt.Transform;

        // Its offset is zero and the anchor alone places it, in keeping with Rise, which moves
        // parts to local zero.
        var btn = k.Button(c, "NextBtn", ButtonColor.Green, new Vector2(500, 180), Vector2.Zero, new Vector2(0.5f, 0.11f), next, null, 80);
        anim.NextBtn = btn;
        return page.GameObject;
    }

    private static RectTransform Picture(UIKit k, RectTransform card, string name, GuidePicture picture, string[] levels, Vector2 anchor)
    {
        var rt = card.CreateChild(name, anchorMin: anchor, anchorMax: anchor, sizeDelta: new Vector2(GuideArt.Width, GuideArt.Height));
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = k.Art.Guide(picture);
        img.RaycastTarget = false;
        var xs = GuideArt.CarCentres(picture);
        // Stops at the shorter of the two arrays, so a car without a level text gets no label, and
        // a spare text is ignored.
        for (int i = 0; i < xs.Length && i < levels.Length; i++)
        {
            // Car positions are measured from the picture's left and top edges, label positions
            // from its centre with y upwards. In a picture 400 wide, a car at 100 would get x =
            // 100 - 200 = -100. The 6 lifts the label slightly above the car's centre.
            var lv = UIKit.Label(rt, "Lv" + (i + 1), levels[i], 60, new Vector2(110, 80),
                new Vector2(xs[i] - GuideArt.Width / 2f, GuideArt.Height / 2f - GuideArt.CarCentreY + 6));
            lv.Wrap = false;
        }
        return rt;
    }
}

/*
 * Assembles in code the object tree that shows cross-promotion media over the panel canvas.
 * Install makes two sibling branches, a holder with the manager components and a root with the
 * views, and then gives the root and its group to the manager. The view builders return components
 * with their references already wired, which Install stores in the group. The holder wakes only
 * after that hand-over, while the root is still inactive on return.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Ads.CrossPromotion;

/// <summary>
/// Builds the cross-promotion of the main scene: the manager and the media loader, and the shared
/// promotion views (picture, video, icon) under the panel canvas, hidden until a slot borrows them.
/// The views fill the slot they are moved into.
/// </summary>
public static class PromotionViews
{
    private static readonly Color Backdrop = new(0.09f, 0.11f, 0.2f, 1f);

    public static CrossPromotionMgr Install(World world, RectTransform canvas)
    {
        // Fields are set while the objects are inactive, so the creation hooks see them.
        var holder = world.CreateObject("CrossPromotionMgr", canvas.Transform);
        holder.SetActive(false);
        holder.AddComponent<AdsResourcesMgr>();
        var mgr = holder.AddComponent<CrossPromotionMgr>();

        var root = canvas.CreateChild("CrossPromotionRoot", anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: Vector2.Zero);
        // Goes inactive before any view is added: VideoAds.OnCreate reads ClickBtn, which
        // VideoView assigns only after AddComponent.
        root.GameObject.SetActive(false);
        var back = root.GameObject.AddComponent<Image>();
        back.Sprite = ProceduralSprites.RoundedRect(64, 24);
        back.Type = ImageType.Sliced;
        back.Color = Backdrop;
        back.RaycastTarget = false;
        var group = root.GameObject.AddComponent<CrossPromotionAdsGroup>();

        group.GamePictureAds = PictureView(root, "GamePictureAds", 400);
        group.GameIconAds = PictureView(root, "GameIconAds", 300);
        group.VideoAds = VideoView(root);

        mgr.Root = root.GameObject;
        mgr.AdsGroup = group;
        holder.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// Serves both the picture and the icon; only the carrier's square differs, and it keeps its
    /// fixed size while the view around it stretches with the slot.
    /// </summary>
    private static PictureAds PictureView(RectTransform root, string name, float side)
    {
        var view = Fill(root, name);
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear; // takes the tap over the whole view
        var ads = view.GameObject.AddComponent<PictureAds>();
        ads.ClickBtn = view.GameObject;
        var img = Image.Create(view, "AdsCarrierImg", Color.White, new Vector2(side, side));
        img.RaycastTarget = false;
        ads.AdsCarrierImg = img;
        ads.Loading = LoadingMarker(view);
        return ads;
    }

    private static VideoAds VideoView(RectTransform root)
    {
        var view = Fill(root, "VideoAds");
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        // Starts at 640 by 360; VideoAds.Fit replaces this size once a clip is there and the view
        // has a size.
        var surface = Image.Create(view, "Surface", Color.White, new Vector2(16, 9) * 40);
        surface.RaycastTarget = false;
        var video = surface.GameObject.AddComponent<GameVideo>();
        // Stretches along the bottom edge, 14 high and 14 above it. The -40 leaves 20 units free
        // at each side, so a 600 wide view gets a 560 wide bar.
        var barBack = view.CreateChild("SliderBack", anchorMin: new Vector2(0, 0), anchorMax: new Vector2(1, 0), pivot: new Vector2(0.5f, 0),
            sizeDelta: new Vector2(-40, 14), position: new Vector2(0, 14));
        var bb = barBack.GameObject.AddComponent<Image>();
        bb.Color = new Color(1, 1, 1, 0.25f);
        bb.RaycastTarget = false;
        var bar = Fill(barBack, "Slider").GameObject.AddComponent<Image>();
        bar.Color = new Color(1f, 0.8f, 0.1f);
        // Filled mode lets VideoAds.OnFrame show progress by writing FillAmount alone; the bar
        // starts empty.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        var ads = view.GameObject.AddComponent<VideoAds>();
        ads.GameVideo = video;
        ads.Surface = surface;
        ads.SliderImg = bar;
        ads.ClickBtn = view.GameObject;
        return ads;
    }

    /// <summary>Three pulsing dots.</summary>
    private static GameObject LoadingMarker(RectTransform view)
    {
        var marker = view.CreateChild("Loading", sizeDelta: new Vector2(240, 60));
        var dots = new GameObject[3];
        var disc = ProceduralSprites.Disc(64);
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at -80, 0 and 80; with 44 wide dots that leaves gaps of 36 and spans
            // 204 of the marker's 240.
            var d = Image.Create(marker, "Dot" + (i + 1), Color.White, new Vector2(44, 44), new Vector2(-80 + 80 * i, 0), disc);
            d.RaycastTarget = false;
            dots[i] = d.GameObject;
        }
        marker.GameObject.AddComponent<DotAnimation>().Dots = dots;
        return marker.GameObject;
    }

    /// <summary>
    /// Anchors on opposite corners with no size offset tie the child's size to its parent's, which
    /// VideoAds.Fit relies on when it measures the view.
    /// </summary>
    private static RectTransform Fill(RectTransform parent, string name) =>
        parent.CreateChild(name, anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: Vector2.Zero);
}

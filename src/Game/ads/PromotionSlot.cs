/*
 * Builds a slot with a stretched cover as its child, then attaches the OnAdContentEnable that
 * borrows the shared views and hides the cover when the first media starts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Ads;

/// <summary>Builds a promotion slot into a screen template: the slot and its cover (loading dots on a dark card).</summary>
public static class PromotionSlot
{
    public static OnAdContentEnable Build(RectTransform parent, string name, Vector2 size, Vector2 pos, Vector2 anchor)
    {
        // Both anchors are the same point, so size is absolute and does not stretch with the
        // parent.
        var slot = parent.CreateChild(name, anchorMin: anchor, anchorMax: anchor, sizeDelta: size, position: pos);
        var mask = slot.CreateChild("AdMask", anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: Vector2.Zero);
        var cover = mask.GameObject.AddComponent<Image>();
        cover.Sprite = ProceduralSprites.RoundedRect(64, 24);
        cover.Type = ImageType.Sliced;
        cover.Color = new Color(0.09f, 0.11f, 0.2f, 0.85f);
        cover.RaycastTarget = false;
        var dots = new GameObject[3];
        var disc = ProceduralSprites.Disc(64);
        for (int i = 0; i < 3; i++)
        {
            // Centres fall at -70, 0 and 70, leaving gaps of 30 between the 40 wide dots.
            var d = Image.Create(mask, "Dot" + (i + 1), new Color(1, 1, 1, 0.8f), new Vector2(40, 40), new Vector2(-70 + 70 * i, 0), disc);
            d.RaycastTarget = false;
            dots[i] = d.GameObject;
        }
        mask.GameObject.AddComponent<DotAnimation>().Dots = dots;
        var content = slot.GameObject.AddComponent<OnAdContentEnable>();
        // Assigned after the component exists, so a hook running inside AddComponent would find it
        // null; OnAdStart and OnHide both allow for that.
        content.AdMask = mask.GameObject;
        return content;
    }
}

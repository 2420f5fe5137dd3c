using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Ads;

/// <summary>
/// Makes a screen's button a reward button: a "watch" badge on its corner, a cover of loading dots
/// over its face while no rewarded ad is available, and the <see cref="RewardAdBtnMgr"/> that takes
/// its taps (through the object's UI event forwarder, so the screen's own click handler never sees them).
/// </summary>
public static class RewardButton
{
    public static RewardAdBtnMgr Add(GameObject button, Sprite badge)
    {
        var rt = button.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{button.Name} has no rectangle");
        var size = rt.SizeDelta;
        var cover = rt.CreateChild("Waiting", anchorMin: Vector2.Zero, anchorMax: Vector2.One, sizeDelta: new Vector2(-12, -12), position: new Vector2(0, 4));
        var shade = cover.GameObject.AddComponent<Image>();
        shade.Sprite = ProceduralSprites.RoundedRect(64, 24);
        shade.Type = ImageType.Sliced;
        shade.Color = new Color(0.09f, 0.11f, 0.2f, 0.92f);
        shade.RaycastTarget = false;
        var dots = new GameObject[3];
        var disc = ProceduralSprites.Disc(64);
        for (int i = 0; i < 3; i++)
        {
            var d = Image.Create(cover, "Dot" + (i + 1), new Color(1, 1, 1, 0.85f), new Vector2(30, 30), new Vector2(-50 + 50 * i, 0), disc);
            d.RaycastTarget = false;
            dots[i] = d.GameObject;
        }
        var waiting = cover.GameObject.AddComponent<DotAnimation>();
        waiting.Dots = dots;
        // A dark disc with the mark, on the corner: it reads on the button and on the card behind it.
        var back = Image.Create(rt, "WatchBadge", UIPalette.Ink, new Vector2(88, 88), new Vector2(size.X / 2f - 22, size.Y / 2f - 18), disc);
        back.RaycastTarget = false;
        Image.Create(back.RectTransform, "Mark", Color.White, new Vector2(62, 62), Vector2.Zero, badge).RaycastTarget = false;
        var reward = button.AddComponent<RewardAdBtnMgr>();
        reward.IsButtonSelf = false;
        reward.DotAnimation = waiting;
        return reward;
    }
}

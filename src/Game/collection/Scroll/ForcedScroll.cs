using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Collection;

/// <summary>
/// A paging strip: a horizontal drag on this area moves a row of pages of equal width (the
/// children of <see cref="content"/>), harder the further it is pulled past an end; on release it
/// turns to the next page after more than a quarter page or a flick shorter than 0.2 s, springs
/// back otherwise, and returns within its ends. Main thread only.
/// </summary>
public sealed class ForcedScroll : Component, IDragHandler
{
    /// <summary>Distance past an end at which the resistance reaches its limit, canvas units.</summary>
    public const float OUTOFDIS = 200f;

    private const float MaxStepPerEvent = 20f;
    private const float QuarterPage = 0.25f;
    private const double FlickSeconds = 0.2;
    private const float PageSeconds = 0.45f;
    private const float BoundsSeconds = 0.25f;

    /// <summary>The strip; its children are the pages.</summary>
    public RectTransform? content;

    /// <summary>The UI canvas, taken when the component starts.</summary>
    public RectTransform? canvas;

    /// <summary>Page width, canvas units.</summary>
    public float WIDTH = 370f;

    public float pointPreX;

    /// <summary>Real time at drag start, then the drag's duration, seconds.</summary>
    public double delayTime;

    public float s_xPos;
    public float e_xPos;
    public int curFocusItem = -1;

    /// <summary>Told the new page in focus.</summary>
    public Action<int>? updateAct;

    /// <summary>Told when a snapping animation starts.</summary>
    public Action? startAct;

    /// <summary>Told when a snapping animation ends.</summary>
    public Action? stopAct;

    private FloatTween? _motion;

    public float Width
    {
        get => WIDTH;
        set => WIDTH = value;
    }

    /// <summary>The strip's x.</summary>
    public float Pos
    {
        get => content?.AnchoredPosition.X ?? 0f;
        private set
        {
            if (content != null) content.AnchoredPosition = new Vector2(value, content.AnchoredPosition.Y);
        }
    }

    /// <summary>How far the strip can go left: one page width per page after the first.</summary>
    public float MaxScroll => content == null ? 0f : WIDTH * Math.Max(0, content.Transform.Children.Count - 1);

    protected override void OnCopied(Component original)
    {
        updateAct = null;
        startAct = stopAct = null;
        _motion = null;
    }

    protected override void OnStart() => canvas ??= GameObject.GetComponentInParent<Canvas>()?.Rect;

    private float PointerX(PointerEvent e) => (canvas ??= GameObject.GetComponentInParent<Canvas>()?.Rect)?.ScreenToLocal(e.Position).X ?? e.Position.X;

    public void OnBeginDrag(PointerEvent e)
    {
        _motion?.Kill();
        pointPreX = PointerX(e);
        delayTime = World.Time.RealtimeSinceStartup;
        s_xPos = Pos;
    }

    public void OnDrag(PointerEvent e)
    {
        float x = PointerX(e);
        float d = Math.Clamp(x - pointPreX, -MaxStepPerEvent, MaxStepPerEvent);
        float pos = Pos;
        float rate = pos > 0 ? 1f - pos / OUTOFDIS
            : -pos > MaxScroll ? 1f - (-pos - MaxScroll) / OUTOFDIS
            : 1f;
        Pos = pos + d * rate;
        pointPreX = x;
    }

    public void OnEndDrag(PointerEvent e)
    {
        e_xPos = Pos;
        delayTime = World.Time.RealtimeSinceStartup - delayTime;
        SnapToPage();
        BackToBounds();
    }

    private void SnapToPage()
    {
        float pos = Pos, max = MaxScroll;
        if (!(pos < 0 && pos > -max)) return;
        float page = -pos / WIDTH;
        int item = (int)page;
        float frac = page - item;
        bool flick = delayTime < FlickSeconds;
        int target = s_xPos > e_xPos
            ? (frac > QuarterPage || flick ? item + 1 : item)
            : (1f - frac > QuarterPage || flick ? item : item + 1);
        if (target != curFocusItem)
        {
            curFocusItem = target;
            updateAct?.Invoke(target);
        }
        Animate(-WIDTH * target, PageSeconds, startAct, stopAct);
    }

    private void BackToBounds()
    {
        float pos = Pos, max = MaxScroll;
        if (pos > 0) Animate(0, BoundsSeconds, startAct, stopAct);
        else if (-pos > max) Animate(-max, BoundsSeconds, startAct, stopAct);
    }

    /// <summary>Page 0 at once; tells <see cref="updateAct"/> when <paramref name="withUpdate"/>.</summary>
    public void FocusFirstPage(bool withUpdate)
    {
        _motion?.Kill();
        curFocusItem = 0;
        Pos = 0;
        if (withUpdate) updateAct?.Invoke(0);
    }

    /// <summary>Page <paramref name="pageIndex"/> at once.</summary>
    public void FocusTargetPage(int pageIndex)
    {
        _motion?.Kill();
        curFocusItem = pageIndex;
        Pos = -WIDTH * pageIndex;
        updateAct?.Invoke(pageIndex);
    }

    /// <summary>Turns to the next page; the caller keeps the page within range.</summary>
    public void AutoMoveToNext(Action? completedAct) => AutoMove(+1, completedAct);

    /// <summary>Turns to the previous page; the caller keeps the page within range.</summary>
    public void AutoMoveToPre(Action? completedAct) => AutoMove(-1, completedAct);

    private void AutoMove(int by, Action? completedAct)
    {
        curFocusItem += by;
        int page = curFocusItem;
        Animate(-WIDTH * page, PageSeconds, () =>
        {
            updateAct?.Invoke(page);
            startAct?.Invoke();
        }, () =>
        {
            completedAct?.Invoke();
            stopAct?.Invoke();
        });
    }

    private void Animate(float to, float seconds, Action? onStart, Action? onEnd)
    {
        _motion?.Kill();
        var t = Tweens.Of(World).Value(Pos, to, seconds, v => Pos = v).SetUnscaled().SetLink(GameObject);
        if (onStart != null) t.OnStart(onStart);
        if (onEnd != null) t.OnComplete(onEnd);
        _motion = t;
    }
}

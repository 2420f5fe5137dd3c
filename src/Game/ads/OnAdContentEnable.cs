using System.Numerics;
using Engine;
using Game.Ads.CrossPromotion;
using Game.Analytics;
using Game.App;

namespace Game.Ads;

/// <summary>Entry animation a scene may choose for a promotion slot (not read by the slot itself).</summary>
public enum ShowAniType
{
    None = -1,
    Drop_Dowd = 0,
    Slider_Up = 1,
}

/// <summary>
/// A promotion slot on a screen: whenever it becomes visible it borrows the shared promotion views
/// and starts a showing (retrying every frame until the list has arrived); a cover hides the slot
/// until the first media is on screen. The remote switch "cfg_crossPro_enable" turns it off (0 at
/// creation hides the slot; any value but 1 never starts a showing).
/// </summary>
public sealed class OnAdContentEnable : Component
{
    /// <summary>The cover over the slot, hidden once the promotion starts.</summary>
    public GameObject? AdMask;

    public Engine.UI.CanvasGroup? CanvasGroup;
    public ShowAniType ShowAni = ShowAniType.None;

    public Vector3 OriPosition { get; private set; }
    public bool InShowing { get; private set; }

    /// <summary>True when the remote switch turned the promotion off at creation.</summary>
    public bool PromotionOff { get; private set; }

    private sealed class Shared
    {
        public bool AddedClickCallback;
    }

    /// <summary>Whether the click report has been registered (once for all slots of the world).</summary>
    public static bool AddedClickCallback => GameRoot.Singleton<Shared>().AddedClickCallback;

    // Resolved when the slot is made; the promotion manager comes with the panel canvas, so it is read when needed.
    private GameContext _context = null!;
    private RemoteConfigMgr _config = null!;

    private int Switch => _config.CrossPromationEnable();

    protected override void OnCreate()
    {
        _context = GameContext.Of(World);
        _config = _context.Singleton<RemoteConfigMgr>();
        OriPosition = Transform.LocalPosition;
        PromotionOff = Switch == 0;
        GameObject.SetActive(!PromotionOff);
    }

    protected override void OnStart()
    {
        var context = GameContext.Of(World);
        var shared = context.Singleton<Shared>();
        if (shared.AddedClickCallback || context.Get<CrossPromotionMgr>() is not { } mgr) return;
        shared.AddedClickCallback = true;
        var events = context.Singleton<GameEventMgr>();
        mgr.OnAdClicked = _ => events.ClickCrossPo();
    }

    protected override void OnEnable()
    {
        InShowing = true;
        InitShow();
    }

    public void InitShow()
    {
        if (Switch != 1) return;
        PromotionOff = false;
        if (_context.Get<CrossPromotionMgr>() is not { } mgr)
        {
            InShowing = false;
            return;
        }
        mgr.SetParent(Transform, Vector3.Zero, 1f);
        InShowing = mgr.ShowOnce(OnAdStart, OnAdCompleted);
    }

    protected override void OnFrame()
    {
        if (!InShowing) InitShow();
    }

    /// <summary>The first media is on screen: the cover goes, and behind everything else.</summary>
    public void OnAdStart()
    {
        if (AdMask == null) return;
        AdMask.SetActive(false);
        AdMask.Transform.SetAsFirstSibling();
    }

    /// <summary>The last media stays on screen.</summary>
    public void OnAdCompleted() { }

    public void OnHide()
    {
        _context.Get<CrossPromotionMgr>()?.Hide();
        AdMask?.SetActive(false);
    }

    protected override void OnDisable() => OnHide();

    public void ShowAni_DropDown()
    {
        Transform.LocalPosition = OriPosition + new Vector3(0, 200, 0);
        Tweens.Of(World).LocalMove(Transform, OriPosition, 0.55f);
    }

    public void ShowAni_SliderUp()
    {
        Transform.LocalPosition = OriPosition - new Vector3(0, 50, 0);
        Tweens.Of(World).LocalMove(Transform, OriPosition, 0.35f);
    }

    public void HideAni_DropUp(Action? completedAct) =>
        Tweens.Of(World).LocalMove(Transform, OriPosition + new Vector3(0, 200, 0), 0.55f).OnComplete(() => completedAct?.Invoke());

    public void HideAni_SliderUp(Action? completedAct) =>
        Tweens.Of(World).LocalMove(Transform, OriPosition + new Vector3(0, 50, 0), 0.35f).OnComplete(() => completedAct?.Invoke());
}

using System.Numerics;
using Engine;

namespace Game.UI;

/// <summary>Which way a button's scale goes while pressed.</summary>
public enum BtnScaleType
{
    None = 0,
    Big = 1,
    Small = 2,
}

/// <summary>
/// Press feedback of a button: shrinks (or grows) over 0.1 s of real time while pressed and
/// returns when released; snaps back when disabled. Fed by the button's <see cref="UIEventManager"/>.
/// </summary>
public sealed class UIButtonAnimation : Component
{
    public BtnScaleType BtnScale = BtnScaleType.Small;

    /// <summary>The transform to scale; its own when not set.</summary>
    public Transform? TarTrf;

    public Tween? ClickTween;

    public Vector3 OriScale;

    private UIEventManager? _events;

    protected override void OnCreate()
    {
        TarTrf ??= Transform;
        OriScale = TarTrf.LocalScale;
    }

    protected override void OnCopied(Component original) => ClickTween = null;

    protected override void OnEnable()
    {
        _events = UIEventManager.Get(GameObject);
        _events.PressChanged += OnPress;
    }

    protected override void OnDisable()
    {
        if (_events != null) _events.PressChanged -= OnPress;
        ClickTween?.Kill();
        ClickTween = null;
        if (TarTrf != null) TarTrf.LocalScale = OriScale;
    }

    /// <summary>Pointer pressed (true) or released (false) on the button.</summary>
    public void OnPress(bool pressed)
    {
        var target = TarTrf ?? Transform;
        ClickTween?.Kill();
        var to = pressed ? OriScale * (BtnScale == BtnScaleType.Small ? 0.9f : 1.1f) : OriScale;
        ClickTween = Tweens.Of(World).Scale(target, to, 0.1f).SetUnscaled().SetLink(GameObject);
    }
}

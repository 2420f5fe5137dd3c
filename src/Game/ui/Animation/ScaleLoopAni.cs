using System.Numerics;
using Engine;

namespace Game.UI;

/// <summary>An endless gentle pulse of a transform's scale (×1.1 and back, 0.35 s each way) while enabled.</summary>
public sealed class ScaleLoopAni : Component
{
    /// <summary>The transform to pulse; its own when not set.</summary>
    public Transform? TargetTrf;

    /// <summary>The target's scale when the component was created.</summary>
    public Vector3 TrfScale;

    private Transform Target => TargetTrf ?? Transform;

    protected override void OnCreate()
    {
        TargetTrf ??= Transform;
        TrfScale = TargetTrf.LocalScale;
    }

    protected override void OnEnable()
    {
        Target.LocalScale = TrfScale;
        Loop();
    }

    protected override void OnDisable() => Tweens.Of(World).KillTarget(Target);

    private void Loop()
    {
        if (!GameObject.ActiveInHierarchy || !Enabled) return;
        var tw = Tweens.Of(World);
        var t = Target;
        tw.Sequence()
            .Append(tw.Scale(t, TrfScale * 1.1f, 0.35f))
            .Append(tw.Scale(t, TrfScale, 0.35f))
            .AppendCallback(Loop)
            .SetLink(t.GameObject);
    }
}

using System.Numerics;
using Engine;

namespace Game.UI;

/// <summary>One-call entrance, exit and shake animations of a transform's local position or scale.</summary>
public static class AnimationUtility
{
    private static Tweens Of(Transform t) => Tweens.Of(t.GameObject.World);

    private static Vector3 WithY(Vector3 v, float y) => new(v.X, y, v.Z);
    private static Vector3 WithX(Vector3 v, float x) => new(x, v.Y, v.Z);

    /// <summary>A short diagonal shake around <paramref name="oriPos"/>, always ending exactly there.</summary>
    public static void ShakeAnimation(Transform trf, Vector3 oriPos, float dis)
    {
        var tw = Of(trf);
        var d = new Vector3(dis, dis, 0);
        tw.Sequence()
            .Append(tw.LocalMove(trf, oriPos + d, 0.04f))
            .Append(tw.LocalMove(trf, oriPos - d, 0.07f))
            .Append(tw.LocalMove(trf, oriPos + d, 0.07f))
            .Append(tw.LocalMove(trf, oriPos, 0.04f))
            .AppendCallback(() => trf.LocalPosition = oriPos)
            .SetLink(trf.GameObject);
    }

    /// <summary>Rises from 800 units below its current local y back to it in 0.45 s.</summary>
    public static void DownUpAnimation(Transform trf, Action? act)
    {
        var p = trf.LocalPosition;
        trf.LocalPosition = WithY(p, p.Y - 800f);
        var t = Of(trf).LocalMoveY(trf, p.Y, 0.45f).SetLink(trf.GameObject);
        if (act != null) t.OnComplete(act);
    }

    /// <summary>From local y −800 up past 45 and settling at 0.</summary>
    public static void DownUpAnimation(Transform trf, float moveTime, Action? cact, Action? sact)
    {
        var tw = Of(trf);
        trf.LocalPosition = WithY(trf.LocalPosition, -800f);
        var up = tw.LocalMoveY(trf, 45f, moveTime);
        if (sact != null) up.OnStart(sact);
        tw.Sequence()
            .Append(up)
            .Append(tw.LocalMoveY(trf, 0f, moveTime * 0.6f))
            .AppendCallback(() =>
            {
                trf.LocalPosition = WithY(trf.LocalPosition, 0f);
                cact?.Invoke();
            })
            .SetLink(trf.GameObject);
    }

    /// <summary>A little hop up to 45, then down out of sight to −800.</summary>
    public static void UpDownAnimation(Transform trf, float moveTime, Action? cact)
    {
        var tw = Of(trf);
        var s = tw.Sequence()
            .Append(tw.LocalMoveY(trf, 45f, moveTime * 0.6f))
            .Append(tw.LocalMoveY(trf, -800f, moveTime))
            .SetLink(trf.GameObject);
        if (cact != null) s.AppendCallback(cact);
    }

    /// <summary>Rises 40 units into <paramref name="oriPos"/>.</summary>
    public static void TagAnimation(Transform trf, Vector3 oriPos, float moveTime, Action? cact)
    {
        var tw = Of(trf);
        tw.KillTarget(trf);
        trf.LocalPosition = oriPos - new Vector3(0, 40f, 0);
        var t = tw.LocalMoveY(trf, oriPos.Y, moveTime).SetLink(trf.GameObject);
        if (cact != null) t.OnComplete(cact);
    }

    /// <summary>Slides in from local x −480 to 0.</summary>
    public static void LeftToRight(Transform trf, Action? cact)
    {
        var tw = Of(trf);
        tw.KillTarget(trf);
        trf.LocalPosition = WithX(trf.LocalPosition, -480f);
        tw.LocalMoveX(trf, 0f, 0.45f).SetLink(trf.GameObject).OnComplete(() =>
        {
            trf.LocalPosition = WithX(trf.LocalPosition, 0f);
            cact?.Invoke();
        });
    }

    /// <summary>Slides out to local x −600.</summary>
    public static void RightToLeft(Transform trf, Action? cact)
    {
        var tw = Of(trf);
        tw.KillTarget(trf);
        var t = tw.LocalMoveX(trf, -600f, 0.45f).SetLink(trf.GameObject);
        if (cact != null) t.OnComplete(cact);
    }

    /// <summary>Grows from nothing to full size in 0.35 s of real time.</summary>
    public static void ScaleShowAnimation(Transform Root, Action? completedAct)
    {
        var t = PopIn(Root, 0.35f).SetUnscaled();
        if (completedAct != null) t.OnComplete(completedAct);
    }

    /// <summary>True when the player asked for reduced motion: panels then only settle into place.</summary>
    public static bool Calm(World world) => Game.App.DesktopSettings.Of(world).ReducedMotion;

    /// <summary>
    /// A panel's entrance: grows from nothing to full size over <paramref name="seconds"/>; with reduced
    /// motion it grows only the last tenth, in 0.15 s.
    /// </summary>
    public static Tween PopIn(Transform root, float seconds)
    {
        bool calm = Calm(root.GameObject.World);
        root.LocalScale = calm ? new Vector3(0.9f) : Vector3.Zero;
        return Of(root).Scale(root, 1f, calm ? 0.15f : seconds).SetLink(root.GameObject);
    }

    /// <summary>Shrinks from full size to nothing in 0.35 s of real time.</summary>
    public static void ScaleHideAnimation(Transform Root, Action? completedAct)
    {
        Root.LocalScale = Vector3.One;
        var t = Of(Root).Scale(Root, 0f, 0.35f).SetUnscaled().SetLink(Root.GameObject);
        if (completedAct != null) t.OnComplete(completedAct);
    }

    /// <summary>A placeholder for trying out animations; does nothing.</summary>
    public static void AniExample(Transform trf) => _ = trf;
}

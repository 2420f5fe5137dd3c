using System.Numerics;
using Engine;

namespace Game.UI;

/// <summary>Scale, position and angle of a component-based animation.</summary>
public record struct VTransform(Vector3 scale, Vector3 position, Vector3 angle);

/// <summary>A plug-in point for animations that live in a component; <see cref="AnimationExtend"/> drives it.</summary>
public abstract class AnimationBase : Component
{
    /// <summary>Names the kind of animation to play (meaning left to the concrete animation).</summary>
    public object? aniType;
    public VTransform vTransform;
    public Action? updateAct;
    public Action? completedAct;

    public abstract void Play();
    public abstract void Pause();
    public abstract void Kill();

    protected override void OnCopied(Component original)
    {
        updateAct = null;
        completedAct = null;
    }
}

/// <summary>Plays, stops and pauses the <see cref="AnimationBase"/> of an active object.</summary>
public static class AnimationExtend
{
    private static AnimationBase? Of(GameObject? obj) =>
        obj is { Exists: true, ActiveSelf: true } ? obj.GetComponent<AnimationBase>() : null;

    public static AnimationBase? PlayAni(GameObject? obj, object? aType, VTransform vTrf, Action? cact, Action? uact)
    {
        var a = Of(obj);
        if (a == null) return null;
        a.aniType = aType;
        a.vTransform = vTrf;
        a.completedAct = cact;
        a.updateAct = uact;
        a.Play();
        return a;
    }

    public static void StopAni(GameObject? obj) => Of(obj)?.Kill();

    public static void PauseAni(GameObject? obj) => Of(obj)?.Pause();
}

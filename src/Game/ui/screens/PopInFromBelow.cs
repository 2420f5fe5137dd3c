using System.Numerics;
using Engine;

namespace Game.UI.Screens;

/// <summary>The settings and language panels' entrance: the root rises from below, overshoots and settles.</summary>
internal static class PopInFromBelow
{
    /// <summary>Stops the root's animations, puts it at (0, −800, 0), moves it to (0, 100, 0) over 0.35 s and then to the centre over 0.15 s.</summary>
    public static void Play(Transform root)
    {
        var tw = Tweens.Of(root.GameObject.World);
        tw.KillTarget(root);
        if (Game.App.DesktopSettings.Of(root.GameObject.World).ReducedMotion)
        {
            // Reduced motion: a short rise into place, no overshoot.
            root.LocalPosition = new Vector3(0, -60, 0);
            tw.LocalMove(root, Vector3.Zero, 0.15f).SetLink(root.GameObject);
            return;
        }
        root.LocalPosition = new Vector3(0, -800, 0);
        tw.Sequence()
            .Append(tw.LocalMove(root, new Vector3(0, 100, 0), 0.35f))
            .Append(tw.LocalMove(root, Vector3.Zero, 0.15f))
            .SetLink(root.GameObject);
    }
}

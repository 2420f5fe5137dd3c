using System.Numerics;
using Engine;

namespace Game.Core.Track;

/// <summary>Lays direction arrows every 4 units along the curve the car drives. The arrow pool only grows.</summary>
public sealed class RoadArrowMgr : Component
{
    /// <summary>Distance between arrows along the path.</summary>
    public const float Spacing = 4f;

    public GameObject? PathTiper;
    public Template? ArrowPrefab;
    public GameObject? Content;
    public List<GameObject> Arrows = [];

    /// <summary>Hides every pooled arrow and puts the sampling object back at the origin.</summary>
    public void Init()
    {
        foreach (var a in Arrows) a.SetActive(false);
        if (PathTiper == null) return;
        PathTiper.Transform.LocalPosition = Vector3.Zero;
        PathTiper.Transform.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>Arrows at 0, 4, 8 ... below <paramref name="length"/> along the Catmull-Rom curve through <paramref name="path"/>.</summary>
    public void LoadArrow(List<Vector3> path, float length)
    {
        if (PathTiper == null || ArrowPrefab == null || Content == null || path.Count < 2 || !(length > 0)) return;
        var tweens = Tweens.Of(World);
        var tween = tweens.Path(PathTiper.Transform, new PathCurve(path), length, PathOrientation.LookAhead(0.0045f));
        tween.Pause();
        int n = 0;
        for (float t = 0; t < length; t += Spacing, n++)
        {
            tween.Goto(t);
            GameObject arrow;
            if (n < Arrows.Count)
            {
                arrow = Arrows[n];
            }
            else
            {
                arrow = ArrowPrefab.Instantiate(Content.Transform);
                Arrows.Add(arrow);
            }
            arrow.SetActive(true);
            arrow.Transform.SetPositionAndRotation(PathTiper.Transform.Position, PathTiper.Transform.Rotation);
        }
        tween.Kill();
    }
}

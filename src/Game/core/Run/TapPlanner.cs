using System.Numerics;
using Engine;
using Game.Core.GameStruct;

namespace Game.Core;

/// <summary>
/// Turns a level check's plan (one or two cars at each item) into tap times for the scripted
/// player: T0 starts the run, and each change of form is tapped halfway between the items, when
/// the car is clear of the last one and has time to divide fully before the next.
/// </summary>
public static class TapPlanner
{
    /// <summary>Units before an item by which the car must have tapped.</summary>
    public const float Lead = 15f;

    public static List<double> Taps(IReadOnlyList<RoadInfo> roads, IReadOnlyList<CarForm> plan, float speedPerSecond = 20f)
    {
        var layout = TrackLayout.Lay(roads);
        var points = new List<Vector3> { RoadCatalog.CarStart };
        points.AddRange(layout.PathPoints);
        var curve = new PathCurve(points);
        var taps = new List<double> { 0 };
        var form = CarForm.Merged;
        float previous = 0;
        for (int i = 0; i < layout.Items.Count && i < plan.Count; i++)
        {
            float at = DistanceTo(curve, layout.Items[i].Position);
            if (plan[i] != form)
            {
                float tapAt = MathF.Max(previous + 4f, MathF.Max(at - Lead, (previous + at) / 2f));
                if (i == 0) tapAt = MathF.Max(1f, at - Lead);
                taps.Add(tapAt / speedPerSecond);
                form = plan[i];
            }
            previous = at;
        }
        return taps;
    }

    /// <summary>Distance along <paramref name="curve"/> of the point nearest <paramref name="p"/>.</summary>
    public static float DistanceTo(PathCurve curve, Vector3 p)
    {
        float best = 0, bestD = float.MaxValue;
        for (float d = 0; d <= curve.Length; d += 0.5f)
        {
            float dd = Vector3.DistanceSquared(curve.PositionAt(d), p);
            if (dd < bestD)
            {
                bestD = dd;
                best = d;
            }
        }
        return best;
    }
}

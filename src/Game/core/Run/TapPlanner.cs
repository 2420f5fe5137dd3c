using System.Numerics;
using Engine;
using Game.Core.Checking;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Roads;

namespace Game.Core.Run;

/// <summary>
/// Turns a level check's plan (one or two cars at each item) into taps for the scripted player,
/// by physics step after set-up: step 0 starts the run, and each change of form is tapped halfway
/// between the items, when the car is clear of the last one and has time to divide fully before
/// the next.
/// </summary>
public static class TapPlanner
{
    /// <summary>Units before an item by which the car must have tapped.</summary>
    public const float Lead = 15f;

    /// <summary>Track speed the plan's taps are timed for, units per second.</summary>
    public const float RunSpeed = 20f;

    /// <summary>The plan's taps by step number after set-up: the start tap at 0, each change of form at the step its distance is reached.</summary>
    public static List<int> TapSteps(IReadOnlyList<RoadInfo> roads, IReadOnlyList<CarForm> plan) =>
        [0, .. TapDistances(roads, plan).Select(d => RunSteps.Of(d / RunSpeed))];

    /// <summary>Where along the car's path the plan's changes of form are tapped (the start tap not among them).</summary>
    public static List<float> TapDistances(IReadOnlyList<RoadInfo> roads, IReadOnlyList<CarForm> plan)
    {
        var layout = TrackLayout.Lay(roads);
        var points = new List<Vector3> { RoadCatalog.CarStart };
        points.AddRange(layout.PathPoints);
        var curve = new PathCurve(points);
        var taps = new List<float>();
        var form = CarForm.Merged;
        float previous = 0;
        for (int i = 0; i < layout.Items.Count && i < plan.Count; i++)
        {
            float at = DistanceTo(curve, layout.Items[i].Position);
            if (plan[i] != form)
            {
                float tapAt = MathF.Max(previous + 4f, MathF.Max(at - Lead, (previous + at) / 2f));
                if (i == 0) tapAt = MathF.Max(1f, at - Lead);
                taps.Add(tapAt);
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

using System.Numerics;
using Game.Core.Common;
using Game.Core.Run;

namespace Game.Core.Cars;

/// <summary>
/// The run controller as the cars and what they meet on the road see it: what they read of the
/// run and what they tell it. The controller sits above them and implements this, so nothing
/// below it names the controller itself.
/// </summary>
public interface IRunController : IRunState
{
    int TouchedOilCount { get; }
    new int MergedOutMaxCarLv { get; set; }
    new int LvMaxCarLv { get; set; }

    /// <summary>The player's cars changed level (a divide, merge, absorb or hit).</summary>
    void CarLevelChanged(CarStateListener cars);

    /// <summary>A car reached level 0.</summary>
    void OnFailed();

    void OnTouchedCoin();
    void OnTouchedOil();

    /// <summary>The car crossed the finish line: the rush down <paramref name="runOut"/> begins.</summary>
    void CrossFinish(Move move, List<Vector3> runOut, float length);

    /// <summary>How much of the rush's boost is left, 0 to 1.</summary>
    void UpdateBoostProgress(float rate);

    /// <summary>A near miss was rated at <paramref name="dis"/>.</summary>
    void ShowNearRate(float dis);

    void StopRush();
}

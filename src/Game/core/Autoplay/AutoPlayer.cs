using System.Numerics;
using Engine;
using Game.Core.GameStruct;

namespace Game.Core;

/// <summary>
/// Plays the level in progress as a skilled player would, through the same tap a person makes: it
/// starts the run, and before each item decides (<see cref="AutoplayPolicy"/>) whether the car should
/// meet it as one car or two, tapping once the car is clear of the previous item and close enough to
/// the next that the divide or merge is over before it arrives.
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Units before an item by which one divide or merge should have begun (it takes 0.35 s, 7 units).</summary>
    public const float Lead = TapPlanner.Lead;

    /// <summary>Units past an item before the car changes form again (the cars are about 4 long).</summary>
    public const float Clearance = 4f;

    private List<ItemUnit> _items = [];
    private List<float> _at = [];

    // A queued tap reaches the game in the next frame; wait for it to take effect before deciding again.
    private long _quietUntilFrame;

    /// <summary>Taps made, the start tap included.</summary>
    public int Taps { get; private set; }

    /// <summary>Reads the items of <paramref name="roads"/> and where along the path each stands.</summary>
    public void Follow(IReadOnlyList<RoadInfo> roads)
    {
        var layout = TrackLayout.Lay(roads);
        var points = new List<Vector3> { RoadCatalog.CarStart };
        points.AddRange(layout.PathPoints);
        var curve = new PathCurve(points);
        _items = layout.Items.Select(i => i.Item).ToList();
        _at = layout.Items.Select(i => TapPlanner.DistanceTo(curve, i.Position)).ToList();
    }

    protected override void OnFrame()
    {
        if (World.Time.FrameCount < _quietUntilFrame) return;
        if (PlayMgr.Instance is not { LockGame: false } play) return;
        if (play.GameState == GameState.WaitingToStart)
        {
            Tap();
            return;
        }
        if (play.GameState != GameState.Playing) return;
        var cars = PlayerMoveMgr.Instance.StateController;
        if (cars == null || cars.CarState is CarState.Merging or CarState.Dividing) return;
        var now = cars.CarState == CarState.Divided ? PlayerCars.Two(cars.LeftCarLv, cars.RightCarLv) : PlayerCars.One(cars.MainCarLv);

        float moved = PlayerMoveMgr.Instance.MovedDistance;
        int next = _at.FindIndex(a => a > moved);
        if (next < 0) return;
        float previous = next > 0 ? _at[next - 1] : 0f;
        if (moved < previous + Clearance) return;

        var ahead = _items.GetRange(next, _items.Count - next);
        if (AutoplayPolicy.Arrival(now, ahead, play.LvMaxCarLv) is not { } arrival) return;
        int taps = AutoplayPolicy.TapsBetween(now, arrival);
        if (taps == 0) return;
        // Two taps (merge, then divide again) need twice the time before the item.
        if (_at[next] - moved <= Lead * taps) Tap();
    }

    private void Tap()
    {
        // The middle of the play field, below the in-run screen's top bar and away from its buttons.
        World.Input.QueueTap(new Vector2(World.Screen.Width / 2f, World.Screen.Height * 0.6f));
        Taps++;
        _quietUntilFrame = World.Time.FrameCount + 3;
    }
}

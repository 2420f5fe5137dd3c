using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Cars;
using Game.Core.Checking;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Roads;
using Game.Core.Run;

namespace Game.Core.Autoplay;

/// <summary>
/// Plays the level in progress as a skilled player would, through the run controller's tap, as a
/// person's tap reaches it (queued for the next physics step); it decides on steps, so it plays a
/// level the same at any frame rate. It starts the run, and before each item decides whether the
/// car should meet it as one car or two,
/// tapping once the car is clear of the previous item and close enough to the next that the divide
/// or merge is over before it arrives. A player who knows the level drives its three-star route (the
/// level check's, which the content builder has played with the real physics), tapping at the steps
/// its plan taps; where the level has
/// none, or the route asks for what the car cannot do, it picks the best way through the items ahead
/// from the car as it is (<see cref="AutoplayPolicy"/>).
/// </summary>
public sealed class AutoPlayer : Component
{
    /// <summary>Units before an item by which one divide or merge should have begun (it takes 0.35 s, 7 units).</summary>
    public const float Lead = TapPlanner.Lead;

    /// <summary>Units past an item before the car changes form again (the cars are about 4 long).</summary>
    public const float Clearance = 4f;

    private IReadOnlyList<RoadInfo> _roads = [];
    private List<ItemUnit> _items = [];
    private List<float> _at = [];
    private IReadOnlyList<CarForm>? _route;
    // The route's taps by step after the start tap, as the scripted player taps them.
    private List<int> _routeTapSteps = [];
    private int _nextRouteTap;
    private int _startStep;
    private bool _offRoute;

    // A tap applies at the next step; wait for it to take effect before deciding again.
    private long _quietUntilStep;
    private const int QuietSteps = 3;

    // Resolved when it starts: the run controller and the player's car.
    private PlayMgr? _play;
    private PlayerMoveMgr _player = null!;

    protected override void OnStart()
    {
        _player = GameContext.Of(World).Singleton<PlayerMoveMgr>();
        _play = _player.RunController as PlayMgr;
    }

    /// <summary>Taps made, the start tap included.</summary>
    public int Taps { get; private set; }

    /// <summary>Reads the items of <paramref name="roads"/> and where along the path each stands.</summary>
    public void Follow(IReadOnlyList<RoadInfo> roads)
    {
        _roads = roads;
        _route = null;
        _offRoute = false;
        _nextRouteTap = 0;
        var layout = TrackLayout.Lay(roads);
        var points = new List<Vector3> { RoadCatalog.CarStart };
        points.AddRange(layout.PathPoints);
        var curve = new PathCurve(points);
        _items = layout.Items.Select(i => i.Item).ToList();
        _at = layout.Items.Select(i => TapPlanner.DistanceTo(curve, i.Position)).ToList();
    }

    protected override void OnFixedStep()
    {
        if (_play is not { LockGame: false } play || play.StepsSinceSetUp < _quietUntilStep) return;
        // The route needs the level's start and target car levels, known once the level is set up.
        if (_route == null)
        {
            _route = LevelCheck.Check(_roads, play.StartCarLv, play.FinalCarLv).Plan;
            _routeTapSteps = _route.Count == 0 ? [] : [.. TapPlanner.TapSteps(_roads, _route).Skip(1)];
            _offRoute = _route.Count == 0;
        }
        if (play.GameState == GameState.WaitingToStart)
        {
            _startStep = play.StepsSinceSetUp;
            Tap(play);
            return;
        }
        if (play.GameState != GameState.Playing) return;
        var cars = _player.StateController;
        if (cars == null || cars.CarState is CarState.Merging or CarState.Dividing) return;
        var now = cars.CarState == CarState.Divided ? PlayerCars.Two(cars.LeftCarLv, cars.RightCarLv) : PlayerCars.One(cars.MainCarLv);

        float moved = _player.MovedDistance;
        int next = NextItem(moved);
        if (next < 0) return;
        if (!_offRoute && FollowRoute(play, now, next)) return;
        float previous = next > 0 ? _at[next - 1] : 0f;
        if (moved < previous + Clearance) return;

        int taps = BestTaps(now, next, play.LvMaxCarLv);
        if (taps == 0) return;
        // Two taps (merge, then divide again) need twice the time before the item.
        if (_at[next] - moved <= Lead * taps) Tap(play);
    }

    /// <summary>
    /// Taps at the steps the route's plan taps (counted from the start tap), each time only if the
    /// car is not already in the form the route wants at the next item. False once the route asks for
    /// what the car cannot do: it is left for good.
    /// </summary>
    private bool FollowRoute(PlayMgr play, PlayerCars now, int next)
    {
        if (_nextRouteTap >= _routeTapSteps.Count || play.StepsSinceSetUp - _startStep < _routeTapSteps[_nextRouteTap]) return true;
        _nextRouteTap++;
        bool divided = _route![Math.Min(next, _route.Count - 1)] == CarForm.Divided;
        if (divided == now.Divided) return true;
        if (divided && now.Main < 2)
        {
            _offRoute = true; // a level-1 car cannot divide: find another way from here
            return false;
        }
        Tap(play);
        return true;
    }

    /// <summary>The first item still ahead of <paramref name="moved"/> (-1: none); a loop, so a frame allocates nothing.</summary>
    private int NextItem(float moved)
    {
        for (int i = 0; i < _at.Count; i++)
            if (_at[i] > moved) return i;
        return -1;
    }

    private int BestTaps(PlayerCars now, int next, int reached)
    {
        var ahead = _items.GetRange(next, _items.Count - next);
        return AutoplayPolicy.Arrival(now, ahead, reached) is { } arrival ? AutoplayPolicy.TapsBetween(now, arrival) : 0;
    }

    private void Tap(PlayMgr play)
    {
        play.Tap();
        Taps++;
        _quietUntilStep = play.StepsSinceSetUp + QuietSteps;
    }
}

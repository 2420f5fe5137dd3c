using Game.Core.Checking;
using Game.Core.GameStruct;

namespace Game.Core.Autoplay;

/// <summary>
/// How a skilled player decides: from the car as it is now, look at every item still ahead and pick
/// the way through them that ends with the highest car level (the stars and the rush both grow with
/// it), with the fewest taps among equals. Only the first step of that way is acted on; the choice is
/// made again before every item, so a knocked car that fused and was absorbed, or a level lost to an
/// obstacle, is taken into account at once.
/// </summary>
public static class AutoplayPolicy
{
    private readonly record struct Route(int Reached, int Taps, PlayerCars First);

    /// <summary>
    /// The cars the player should arrive with at <c>ahead[0]</c>: <paramref name="now"/> itself (no tap),
    /// the other form (one tap), or two cars of one level below a merge (two taps). Null when nothing
    /// ahead or no way through survives (keep driving as it is).
    /// </summary>
    public static PlayerCars? Arrival(PlayerCars now, IReadOnlyList<ItemUnit> ahead, int reachedSoFar)
    {
        if (ahead.Count == 0) return null;
        var current = new Dictionary<PlayerCars, Route>();
        foreach (var (arrive, reached, taps) in LevelCheck.Choices(now, reachedSoFar))
        {
            if (LevelCheck.Meet(arrive, ahead[0]) is not { } after) continue;
            Keep(current, after, new Route(Math.Max(reached, after.TopLv), taps, arrive));
        }
        for (int i = 1; i < ahead.Count && current.Count > 0; i++)
        {
            var next = new Dictionary<PlayerCars, Route>();
            foreach (var (cars, route) in current)
            {
                foreach (var (arrive, reached, taps) in LevelCheck.Choices(cars, route.Reached))
                {
                    if (LevelCheck.Meet(arrive, ahead[i]) is not { } after) continue;
                    Keep(next, after, new Route(Math.Max(reached, after.TopLv), route.Taps + taps, route.First));
                }
            }
            current = next;
        }
        Route? best = null;
        foreach (var (cars, route) in current)
        {
            // The finish merges two cars into one.
            var final = route with { Reached = Math.Max(route.Reached, cars.MergedLv) };
            if (best is not { } b || Better(final, b)) best = final;
        }
        return best?.First;
    }

    /// <summary>Taps that turn <paramref name="now"/> into <paramref name="arrival"/>.</summary>
    public static int TapsBetween(PlayerCars now, PlayerCars arrival) =>
        now == arrival ? 0 : now.Divided && arrival.Divided ? 2 : 1;

    private static void Keep(Dictionary<PlayerCars, Route> routes, PlayerCars cars, Route route)
    {
        if (!routes.TryGetValue(cars, out var old) || Better(route, old)) routes[cars] = route;
    }

    private static bool Better(Route a, Route b) => a.Reached != b.Reached ? a.Reached > b.Reached : a.Taps < b.Taps;
}

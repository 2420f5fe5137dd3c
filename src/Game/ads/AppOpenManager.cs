using Game.App;

namespace Game.Ads;

/// <summary>
/// App-open ads. Until the ad network adapter lands this is the least the start scene needs: a
/// request is counted and logged, and no ad is shown.
/// </summary>
public static class AppOpenManager
{
    private sealed class Counter
    {
        public int Requests;
    }

    /// <summary>App-open requests made in the current world.</summary>
    public static int ShowRequests => GameRoot.Singleton<Counter>().Requests;

    public static void ShowAdIfReady()
    {
        GameRoot.Singleton<Counter>().Requests++;
        GameRoot.World.Log.Info("App-open ad requested (no ad network on this build)");
    }
}

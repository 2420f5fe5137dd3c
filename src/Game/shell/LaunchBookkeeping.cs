using System.Diagnostics;
using Engine;
using Game.Analytics;
using Game.App;
using Game.Rank;

namespace Game.Shell;

/// <summary>The stored decisions the start scene makes at every launch, and its services for the runs that skip it.</summary>
public static class LaunchBookkeeping
{
    /// <summary>
    /// What the start scene starts that a run relies on, for the runs that skip it (the scripted and
    /// autoplay players, in the window or headless): the rank client and its first cycle (so runs
    /// upload as the window's do, to the server the settings name), the analytics sinks that outlive
    /// the start scene, and the player's week and country. The remote values are the scripted player's own.
    /// </summary>
    public static void StartWithoutStartScene(World world)
    {
        MySqlConnectMgr.Instance.Init();
        DatabaseMgr.Instance.FirstCycle();
        GameEventMgr.Instance.FlurryInit();
        StartScene.AddSinks(world.CreateObject("AppServices"));
        PlayerPrefsManager.Instance().InitDayWeek();
        FillPlayerCountry();
    }

    /// <summary>
    /// Runs frames until the rank client is idle and its results are stored, so the last run's
    /// upload is not cut off by the end of the process; at most the client's cycle limit.
    /// </summary>
    public static void FinishUploads(World world, EngineHost host)
    {
        var client = MySqlConnectMgr.Instance;
        var limit = client.CycleLimit + TimeSpan.FromSeconds(1);
        var clock = Stopwatch.StartNew();
        while (!client.Closed && clock.Elapsed < limit)
        {
            host.RunFrame(EngineHost.TargetFrameTime);
            Thread.Sleep(1);
        }
        host.RunFrame(EngineHost.TargetFrameTime); // the commands the cycle queued
        if (!client.Closed) world.Log.Warning($"The last upload to the rank server did not end within {limit.TotalSeconds:0} s");
    }

    /// <summary>1 once a start-up has made the app-open decision; read before it is written, so the first launch never shows one.</summary>
    public static int OpenAdEnableInLoading
    {
        get => GameRoot.World.Store.GetInt("OpenAdEnableInLoading", 0);
        set => GameRoot.World.Store.SetInt("OpenAdEnableInLoading", value);
    }

    /// <summary>Whether this start-up may ask for an app-open ad during loading; marks the decision as made.</summary>
    public static bool TakeOpenAdDecision()
    {
        bool show = OpenAdEnableInLoading == 1 && RemoteConfigMgr.Instance().ShowOpenAdRemoteConfig() == 1;
        OpenAdEnableInLoading = 1;
        return show;
    }

    /// <summary>Asks the platform for the country while none is stored (an empty answer asks again next launch).</summary>
    public static void FillPlayerCountry()
    {
        var prefs = PlayerPrefsManager.Instance();
        if (prefs.PlayerCountry.Length == 0) prefs.PlayerCountry = AndroidBase.GetISO3Country();
    }
}

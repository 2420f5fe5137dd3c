using Game.Analytics;
using Game.App;

namespace Game.Shell;

/// <summary>The stored decisions the start scene makes at every launch.</summary>
public static class LaunchBookkeeping
{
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

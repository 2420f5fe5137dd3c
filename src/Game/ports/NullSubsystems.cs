using Engine;

namespace Game.Ports;

/// <summary>
/// A subsystem that is not built yet: it takes every call, does nothing, and says so in the log
/// once (its first call), so a missing subsystem is visible without flooding the log.
/// </summary>
public abstract class NullSubsystem(Logger log, string subsystem)
{
    private bool _told;

    protected void Ignored(string call)
    {
        if (_told) return;
        _told = true;
        log.Info($"{subsystem} is not built yet: {call} and later calls do nothing");
    }
}

/// <summary>No ads subsystem yet.</summary>
public sealed class NullAds(Logger log) : NullSubsystem(log, "Ads"), IAdsAccess
{
    public void ShowInterstitial() => Ignored(nameof(ShowInterstitial));
    public void EnablePopAds() => Ignored(nameof(EnablePopAds));
    public void ShowPopAdOnFaile() => Ignored(nameof(ShowPopAdOnFaile));
    public void StartBanner() => Ignored(nameof(StartBanner));
    public void HideBanner() => Ignored(nameof(HideBanner));
    public void LoadMrec() => Ignored(nameof(LoadMrec));
    public void ShowMrec() => Ignored(nameof(ShowMrec));
    public void HideMrec() => Ignored(nameof(HideMrec));
}

/// <summary>No showroom (car collection) yet.</summary>
public sealed class NullShowroom(Logger log) : NullSubsystem(log, "Showroom"), IShowroomAccess
{
    public void AddCarInfo(IReadOnlyList<int> carLevels) => Ignored(nameof(AddCarInfo));
    public void AddCarDirectly(IReadOnlyList<int> carLvs) => Ignored(nameof(AddCarDirectly));
}

/// <summary>No leaderboard yet.</summary>
public sealed class NullLeaderboard(Logger log) : NullSubsystem(log, "Leaderboard"), ILeaderboardAccess
{
    public void UpdateHighestLevel() => Ignored(nameof(UpdateHighestLevel));
}

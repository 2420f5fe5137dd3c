namespace Game.Ports;

/// <summary>
/// The ad calls the run and the screens make; the ads subsystem decides on its own whether
/// anything is shown (pacing, remote switches, the player's purchases). Main thread only.
/// </summary>
public interface IAdsAccess
{
    void ShowInterstitial();

    /// <summary>Allows interstitials from now on (the car collection screen's continue, once; stored).</summary>
    void EnablePopAds();

    /// <summary>The ad shown after a failed run (when the pacing allows it).</summary>
    void ShowPopAdOnFaile();

    void StartBanner();

    void HideBanner();

    void LoadMrec();

    void ShowMrec();

    void HideMrec();
}

/// <summary>The showroom (the collection of cars): what the end of a run and the result screens hand to it.</summary>
public interface IShowroomAccess
{
    /// <summary>Car levels first reached in the run just ended, ascending: they become "discovered".</summary>
    void AddCarInfo(IReadOnlyList<int> carLevels);

    /// <summary>Puts the cars of these levels into the showroom at once.</summary>
    void AddCarDirectly(IReadOnlyList<int> carLvs);

    /// <summary>Makes ready what storing up to <paramref name="cars"/> newly reached levels needs (a run's set-up).</summary>
    void PrepareForCars(int cars);
}

/// <summary>The leaderboard: what the end of a run hands to it.</summary>
public interface ILeaderboardAccess
{
    /// <summary>Uploads the player's row (highest level, weekly record distance) from the stored player state.</summary>
    void UpdateHighestLevel();
}

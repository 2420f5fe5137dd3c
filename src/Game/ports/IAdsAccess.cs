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

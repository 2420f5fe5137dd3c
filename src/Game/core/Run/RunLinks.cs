using Game.App;

namespace Game.Core;

/// <summary>
/// What the run asks of the screens (the in-run screen and the panel manager). The shell binds
/// the real screens; until then a quiet stand-in keeps the run playable headless.
/// </summary>
public interface IRunScreens
{
    /// <summary>The fuel count shown as "x" and the count.</summary>
    void UpdateTouchedOil(int oil) { }

    /// <summary>The boost bar during the rush, 1 full to 0 empty.</summary>
    void UpdateBoostProgress(float rate) { }

    /// <summary>A combo pass: rate 0 perfect, 1 unbelievable.</summary>
    void ShowRate(int rate, int score, int combos, float bonus) { }

    void ShowUI(string tag) { }

    void HideUI(string tag) { }

    bool IsUIActiveByTag(string tag) => false;
}

/// <summary>What the end of a run hands to other subsystems: the showroom, the rank upload and the ad slots.</summary>
public interface IRunServices
{
    /// <summary>Newly discovered car levels, ascending.</summary>
    void AddCarInfo(IReadOnlyList<int> carLevels) { }

    /// <summary>Uploads the player's leaderboard row.</summary>
    void UpdateHighestLevel() { }

    void HideBanner() { }

    void StartBanner() { }

    void LoadMrec() { }

    void ShowMrec() { }

    void HideMrec() { }
}

/// <summary>The screens and services the run talks to, per world. Made on first use of <see cref="Instance"/>.</summary>
public sealed class RunLinks
{
    private sealed class Quiet : IRunScreens, IRunServices;

    public static RunLinks Instance => GameRoot.Singleton<RunLinks>();

    public IRunScreens Screens { get; set; } = new Quiet();

    public IRunServices Services { get; set; } = new Quiet();

    /// <summary>Set by the scripted player: the main scene then leaves the first level set-up to the script.</summary>
    public bool DeferFirstLevel { get; set; }

    /// <summary>Panel tags the run opens and closes.</summary>
    public const string UIPlay = "UIPlay";
    public const string UIFailed = "UIFailed";
    public const string UIFinishTop = "UIFinishTop";
    public const string UICarDiscovered = "UICarDiscovered";
    public const string UICompleted = "UICompleted";
    public const string UIGuide = "UIGuide";
}

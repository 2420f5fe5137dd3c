using Game.App;

namespace Game.Core;

/// <summary>
/// What the run asks of the screens (the in-run screen and the panel manager). Bound by the
/// composition root: the real screens, or <see cref="NoRunScreens"/> for scripted runs.
/// </summary>
public interface IRunScreens
{
    /// <summary>The fuel count shown as "x" and the count.</summary>
    void UpdateTouchedOil(int oil);

    /// <summary>The boost bar during the rush, 1 full to 0 empty.</summary>
    void UpdateBoostProgress(float rate);

    /// <summary>A combo pass: rate 0 perfect, 1 unbelievable.</summary>
    void ShowRate(int rate, int score, int combos, float bonus);

    void ShowUI(string tag);

    void HideUI(string tag);

    bool IsUIActiveByTag(string tag);
}

/// <summary>What the end of a run hands to other subsystems: the showroom, the rank upload and the ad slots.</summary>
public interface IRunServices
{
    /// <summary>Newly discovered car levels, ascending.</summary>
    void AddCarInfo(IReadOnlyList<int> carLevels);

    /// <summary>Uploads the player's leaderboard row.</summary>
    void UpdateHighestLevel();

    /// <summary>At set-up: makes ready what handing over up to <paramref name="cars"/> newly reached car levels needs.</summary>
    void PrepareForCars(int cars);

    void HideBanner();

    void StartBanner();

    void LoadMrec();

    void ShowMrec();

    void HideMrec();
}

/// <summary>
/// The run without screens, on purpose: scripted runs (tests, level design, <c>--level</c>) play
/// headless, so nothing is shown and no panel is ever open.
/// </summary>
public sealed class NoRunScreens : IRunScreens
{
    public void UpdateTouchedOil(int oil) { }
    public void UpdateBoostProgress(float rate) { }
    public void ShowRate(int rate, int score, int combos, float bonus) { }
    public void ShowUI(string tag) { }
    public void HideUI(string tag) { }
    public bool IsUIActiveByTag(string tag) => false;
}

/// <summary>
/// The screens and services the run talks to, per world. Both are bound by the composition root
/// when the main scene is made; reading one before that is an error.
/// </summary>
public sealed class RunLinks
{
    private IRunScreens? _screens;
    private IRunServices? _services;

    public static RunLinks Instance => GameRoot.Singleton<RunLinks>();

    public IRunScreens Screens
    {
        get => _screens ?? throw new InvalidOperationException("RunLinks.Screens is not bound (the composition root binds it with the main scene)");
        set => _screens = value;
    }

    public IRunServices Services
    {
        get => _services ?? throw new InvalidOperationException("RunLinks.Services is not bound (the composition root binds it with the main scene)");
        set => _services = value;
    }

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

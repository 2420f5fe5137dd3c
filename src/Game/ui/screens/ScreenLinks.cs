using Game.App;
using Game.Core.Common;
using Game.Core.Run;
using Game.Ports;

namespace Game.UI.Screens;

/// <summary>
/// Where the screens reach the run controller, the ads and the showroom, per game world. The
/// composition root binds the run controller with the main scene; the ads and the showroom are the
/// world's <see cref="GamePorts"/>. Reading one nobody bound is an error.
/// </summary>
public sealed class ScreenLinks
{
    private IRunControl? _run;

    public static ScreenLinks Instance => GameRoot.Singleton<ScreenLinks>();

    /// <summary>The in-run screen once made (it stores itself here): the run's events reach it through the composition root.</summary>
    public UIPlay? PlayScreen { get; set; }

    public IRunControl Run
    {
        get => _run ?? throw new InvalidOperationException("ScreenLinks.Run is not bound (the composition root binds it with the main scene)");
        set => _run = value;
    }

    public IAdsAccess Ads { get => GamePorts.Current.Ads; set => GamePorts.Current.Ads = value; }

    public IShowroomAccess Showroom { get => GamePorts.Current.Showroom; set => GamePorts.Current.Showroom = value; }

    /// <summary>Shows the car collection to look at the showroom, from the start screen.</summary>
    public static void OpenCollectionFromStart()
    {
        Instance.CollectionFromStart = true;
        UIManager.ShowUI(UITagType.UICarCollection);
    }

    /// <summary>
    /// The result screens are shown again after a replay was watched from them: they show what they
    /// showed (the coins as doubled or not), without their sounds, advertisements or offers again.
    /// </summary>
    public bool BackFromReplay { get; set; }

    /// <summary>The next showing of the car collection is from the start screen (taken by that showing).</summary>
    public bool CollectionFromStart { get; set; }

    /// <summary>The car levels first reached in the run just ended, ascending.</summary>
    public static List<int> NewCarLevels(IRunState run)
    {
        var list = new List<int>();
        for (int lv = run.PreMergedOutMaxCarLv + 1; lv <= run.MergedOutMaxCarLv; lv++) list.Add(lv);
        return list;
    }
}

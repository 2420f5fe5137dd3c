/*
 * Collects what a run reports so that tests can compare it later: the constructor subscribes to
 * the run's events and appends each one to a list, in order of arrival. It also stands in as the
 * panel access, where ShowUI notes the tag and GuideShown decides whether the guide counts as
 * open.
 */
using Game.App;
using Game.Core.Run;
using Game.UI;

namespace Game.Tests.Run;

/// <summary>The run's events as they came, and the panels the run's ends asked for.</summary>
internal sealed class RunRecord : IPanelAccess
{
    public RunRecord(RunEvents events)
    {
        events.Started.Subscribe(e => Started.Add(e));
        events.CarLevelChanged.Subscribe(e => CarLevels.Add(e));
        events.RushStarted.Subscribe(e => Rushes.Add(e));
        events.Failed.Subscribe(e => Failed.Add(e));
        events.Finished.Subscribe(e => Finished.Add(e));
        events.FuelChanged.Subscribe(fuel => LastOil = fuel);
        events.ComboRated.Subscribe(e => Rates.Add((e.Rate, e.Combos, e.Bonus)));
    }

    public List<RunStarted> Started { get; } = [];
    public List<CarLevelChanged> CarLevels { get; } = [];
    public List<RushStarted> Rushes { get; } = [];
    public List<RunFailed> Failed { get; } = [];
    public List<RunFinished> Finished { get; } = [];
    public List<(int Rate, int Combos, float Bonus)> Rates { get; } = [];
    /// <summary>
    /// Holds just the latest fuel value, and 0 until the first change arrives.
    /// </summary>
    public int LastOil { get; private set; }

    /// <summary>Panels shown by the run's ends, in order.</summary>
    public List<string> Shown { get; } = [];
    public bool GuideShown { get; set; }
    public bool IsUIActiveByTag(string tag) => tag == UITagType.UIGuide && GuideShown;
    public void ShowUI(string tag) => Shown.Add(tag);
    /// <summary>
    /// Hiding leaves Shown untouched, so a panel stays listed after it is hidden.
    /// </summary>
    public void HideUI(string tag) { }
}

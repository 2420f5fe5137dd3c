using Engine;
using Game.Analytics;
using Game.App;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Ports;
using Game.UI;
using Game.UI.Screens;

namespace Game.Shell;

/// <summary>
/// Joins the run to the rest of the game, once per world: the run's events go to the analytics,
/// the showroom, the leaderboard and the ads, and, once the panels are given (the game; scripted runs
/// play without them), to the in-run screen and the result panels; a person's start tap waits while
/// the first-play guide shows. Everything it needs is resolved when it is made.
/// </summary>
public sealed class RunBindings
{
    private readonly GamePorts _ports;
    private readonly GameEventMgr _analytics;
    private readonly PlayerPrefsManager _prefs;
    private readonly RemoteConfigMgr _config;
    private readonly Tweens _tweens;
    private readonly ScreenLinks _screens;

    // The end of a run waits for its screens with a call kept from one run to the next, so the
    // frame that stores the results makes no new objects.
    private DelayedCall _endWait;
    private readonly Action _showFinished, _showFailed;
    private bool _foundCars;

    /// <summary>The panels the run's ends open; none for scripted runs.</summary>
    public IPanelAccess? Panels { get; set; }

    /// <summary>The bindings of <paramref name="world"/>, made (and subscribed) on first use.</summary>
    public static RunBindings Of(World world) => world.Module(static w => new RunBindings(w));

    private RunBindings(World world)
    {
        _ports = GamePorts.Of(world);
        _analytics = GameEventMgr.Instance;
        _prefs = PlayerPrefsManager.Instance();
        _config = RemoteConfigMgr.Instance();
        _tweens = Tweens.Of(world);
        _screens = ScreenLinks.Instance;
        _showFinished = ShowFinished;
        _showFailed = ShowFailed;
        _endWait = _tweens.DelayedCall(0f, _showFinished, realTime: true);
        _endWait.Kill();
        RunLinks.Instance.StartHeld = () => Panels?.IsUIActiveByTag(UITagType.UIGuide) == true;

        var events = RunEvents.Of(world);
        events.Started.Subscribe(OnStarted);
        events.RushStarted.Subscribe(OnRushStarted);
        events.Failed.Subscribe(OnFailed);
        events.Finished.Subscribe(OnFinished);
        events.FuelChanged.Subscribe(fuel => _screens.PlayScreen?.UpdateTouchedOil(fuel));
        events.BoostChanged.Subscribe(rate => _screens.PlayScreen?.UpdateBoostProgress(rate));
        events.ComboRated.Subscribe(e => _screens.PlayScreen?.ShowRate(e.Rate, 0, e.Combos, e.Bonus));
        events.Paused.Subscribe(_ => Panels?.ShowUI(UITagType.UIPause));
        events.Resumed.Subscribe(_ => Panels?.HideUI(UITagType.UIPause));
    }

    /// <summary>The screens reach the run controller of the main scene just built.</summary>
    public void BindScreens(PlayMgr run) => _screens.Run = run;

    // A replay played again is watched or verified, not played: no analytics, no ads, no showroom,
    // no upload and no result panels (the replay screen shows its end).
    private void OnStarted(RunStarted e)
    {
        // A level set up while paused (restart, home) ends the paused run: its panel goes with it.
        Panels?.HideUI(UITagType.UIPause);
        if (e.Replayed) return;
        // Only a preparation: a world without the showroom port (some tests) sets its runs up all the same.
        _ports.ShowroomIfBound?.PrepareForCars(e.MostNewCarLevels);
        _analytics.StartGame(e.Level);
    }

    private void OnRushStarted(RushStarted e)
    {
        if (e.Replayed) return;
        if (_config.cfg_ads_mrce_enable() != 1 || _prefs.CurrentShowLevel <= 1) return;
        var ads = _ports.Ads;
        ads.HideBanner();
        ads.LoadMrec();
        ads.ShowMrec();
    }

    private void OnFailed(RunFailed e)
    {
        if (e.Replayed) return;
        _endWait = _tweens.DelayedCall(1f, _showFailed, realTime: true, _endWait);
        _analytics.FinishGame(e.Level, false);
    }

    private void OnFinished(RunFinished e)
    {
        if (e.Replayed) return;
        _ports.Showroom.AddCarInfo(e.NewCarLevels);
        _foundCars = e.NewCarLevels.Count > 0;
        _endWait = _tweens.DelayedCall(2f, _showFinished, realTime: true, _endWait);
        _analytics.FinishGame(e.Level, true);
        _ports.Leaderboard.UpdateHighestLevel();
    }

    private void ShowFailed()
    {
        if (Panels is not { } panels) return;
        panels.HideUI(UITagType.UIPlay);
        panels.ShowUI(UITagType.UIFailed);
    }

    private void ShowFinished()
    {
        if (_config.cfg_ads_mrce_enable() == 1 && _prefs.CurrentShowLevel > 2)
        {
            _ports.Ads.HideMrec();
            _ports.Ads.StartBanner();
        }
        if (Panels is not { } panels) return;
        panels.HideUI(UITagType.UIPlay);
        panels.ShowUI(UITagType.UIFinishTop);
        panels.ShowUI(_foundCars ? UITagType.UICarDiscovered : UITagType.UICompleted);
    }
}

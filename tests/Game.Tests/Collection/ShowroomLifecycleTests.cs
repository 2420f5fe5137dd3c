using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.Collection;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Shell;
using Game.Tests.Core;
using Game.UI;

namespace Game.Tests.Collection;

/// <summary>
/// The stored layout and the showroom scene across finished runs left by every way out of the
/// result screens, a failed run and a restart: real main scene, real screens, taps on the buttons.
/// </summary>
public sealed class ShowroomLifecycleTests
{
    private sealed class Game : IDisposable
    {
        public Game(MemoryKeyValueStore store)
        {
            Store = store;
            Sim = TestWorld.New().WithShippedResources().WithStore(store).WithSubsystems().Start();
            GameScenes.Register(World);
            World.Scenes.Load(GameScenes.MainScene);
            Host.StepSeconds(1.5);
        }

        public TestWorld Sim { get; }
        public World World => Sim.World;
        public HeadlessHost Host => Sim.Host;
        public MemoryKeyValueStore Store { get; }
        public CaptureLogSink Log => Sim.Log;
        public PlayMgr Play => PlayMgr.Instance!;
        public CarsStandSceneMgr Showroom => CarsStandSceneMgr.Instance!;

        public void Tap(string tag, string name)
        {
            var button = UIManager.UIs[tag].ThisPanel!.Transform.FindDeep(name)!.GameObject;
            var r = button.GetComponent<RectTransform>()!.ScreenRect;
            Host.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
            Host.StepFrames(2);
        }

        /// <summary>Starts the stored level from the start screen and finishes it having merged out up to <paramref name="maxLv"/>.</summary>
        public void FinishRun(int maxLv)
        {
            Tap(UITagType.UIStart, "StartBtn");
            Play.MergedOutMaxCarLv = Math.Max(Play.MergedOutMaxCarLv, maxLv);
            Play.OnFinished();
            Host.StepSeconds(2.5); // the result screens open and pop in
        }

        /// <summary>The car level on each place of the scene, −1 for an empty one.</summary>
        public List<int> SceneLevels() => Showroom.CarStands.SelectMany(s => s.PTrfs).Select(p =>
            p.Children.Count == 0 ? -1 : int.Parse(p.Children[0].GameObject.Name[4..], System.Globalization.CultureInfo.InvariantCulture)).ToList();

        public List<int> StoredLevels() => CarStandInfo.Parse(Store.GetString(CarStandInfoMgr.StoreKey), out _)!.Units.Select(u => u.CarLv).ToList();

        public void Dispose() => Sim.Dispose();
    }

    private static List<int> Layout(int cars, int places)
    {
        var l = Enumerable.Range(1, cars).ToList();
        while (l.Count < places) l.Add(-1);
        return l;
    }

    [Fact]
    public void Finished_runs_left_by_collection_retry_and_home_a_failed_run_and_a_restart_keep_the_scene_and_the_stored_layout_in_step()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("CurrentLevel", 5);
        store.SetInt("CurrentShowLevel", 5);
        store.SetInt("Rated", 1);
        var g = new Game(store);
        Assert.Equal(Layout(2, 3), g.StoredLevels());
        Assert.Equal(g.StoredLevels(), g.SceneLevels());

        // New cars 3 and 4: the new-cars screen, completed, the collection with the cars dropping in, continue.
        g.FinishRun(4);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UICarDiscovered));
        Assert.Equal(Layout(4, 6), g.StoredLevels()); // stored at the run's end
        Assert.Equal(Layout(2, 3), g.SceneLevels());  // not in the scene yet
        g.Tap(UITagType.UICarDiscovered, "NextBtn");
        g.Host.StepSeconds(0.5);
        g.Tap(UITagType.UICompleted, "NextBtn");
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UICarCollection));
        Assert.True(g.Showroom.CameraObj!.ActiveSelf);
        g.Host.StepSeconds(1.5);
        var collection = (global::Game.UI.Screens.UICarCollection)UIManager.UIs[UITagType.UICarCollection];
        Assert.Equal("4/5", collection.ProgressText.Value);
        g.Tap(UITagType.UICarCollection, "ContinueBtn");
        Assert.False(g.Showroom.CameraObj.ActiveSelf);
        Assert.Equal(g.StoredLevels(), g.SceneLevels());

        // New cars 5 and 6, left by retry on the completed screen: put in at once.
        g.FinishRun(6);
        g.Tap(UITagType.UICarDiscovered, "NextBtn");
        g.Host.StepSeconds(0.5);
        g.Tap(UITagType.UICompleted, "RetryBtn");
        Assert.Equal(Layout(6, 6), g.StoredLevels());
        Assert.Equal(g.StoredLevels(), g.SceneLevels());

        // The retried run fails: nothing new is stored or shown.
        g.Play.MergedOutMaxCarLv = 9;
        g.Play.OnFailed();
        g.Host.StepSeconds(1.5);
        g.Tap(UITagType.UIFailed, "HomeBtn");
        Assert.Equal(Layout(6, 6), g.StoredLevels());
        Assert.Equal(g.StoredLevels(), g.SceneLevels());

        // New car 7, left by the finish bar's home button while the new-cars screen shows: a third stand.
        g.FinishRun(7);
        g.Tap(UITagType.UIFinishTop, "HomeBtn");
        Assert.Equal(Layout(7, 9), g.StoredLevels());
        Assert.Equal(g.StoredLevels(), g.SceneLevels());

        // A run without new cars ends on the completed screen and changes nothing.
        g.FinishRun(7);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UICompleted));
        g.Tap(UITagType.UICompleted, "NextBtn");
        g.Host.StepSeconds(1);
        g.Tap(UITagType.UICarCollection, "ContinueBtn");
        Assert.Equal(Layout(7, 9), g.SceneLevels());

        // New cars 8 to 10, stored, then the game is closed before they are put in: the next start shows them.
        g.FinishRun(10);
        var stored = store.GetString(CarStandInfoMgr.StoreKey);
        g.Dispose();
        var again = new Game(store);
        Assert.Equal(stored, store.GetString(CarStandInfoMgr.StoreKey));
        Assert.Equal(Layout(10, 12), again.SceneLevels());
        Assert.Equal(4, again.Showroom.CarStands.Count);
        again.Showroom.ShowCamera();
        Assert.Equal(27f, again.Showroom.CameraObj!.Transform.LocalPosition.Y);
        Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("car", StringComparison.OrdinalIgnoreCase));
        again.Dispose();
    }
}

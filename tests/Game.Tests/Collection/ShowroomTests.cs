/*
 * Checks the showroom without the main scene: the stored car layout, the stands built from it, the
 * drop animation, the camera's range, the drawing cost and recovery from a bad save. ShowroomWorld
 * builds the scene on a headless host, and its helpers read the layout as text, as numbers and as
 * cars standing in the scene. Storing cars and placing them are separate calls, so the tests use
 * AddCarInfo first and then AddCarDirectly or AddCarWithAnimation, and compare both sides.
 * CarsStandSceneMgr, CarStandInfoMgr and MusicManager are reached through static accessors, so a
 * test keeps its world alive while it reads them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.App;
using Game.Collection;
using Game.Core.Cars;
using Game.Core.Content;
using Game.Core.GameStruct;
using Game.Tests.Core;

namespace Game.Tests.Collection;

/// <summary>The showroom on its own (car models, the car template manager and the showroom), on the manual clock.</summary>
internal sealed class ShowroomWorld : IDisposable
{
    /// <summary>
    /// Silent audio is bound before the showroom is built, and a carStand clip is registered under
    /// a path that is never meant to be played. The single step at the end lets the scene run a
    /// frame before a test looks at it.
    /// </summary>
    public ShowroomWorld(IKeyValueStore? store = null)
    {
        Sim = TestWorld.New().WithShippedResources().WithStore(store).Start();
        GameAudio.Bind(World, new SilentGameAudio());
        World.Resources.Register(new AudioClipAsset("Music/carStand", "/nonexistent/carStand.wav"));
        Build(World);
        Host.Step();
    }

    /// <summary>Adds the car models, the car template manager and the showroom to <paramref name="world"/>.</summary>
    public static void Build(World world)
    {
        // The templates have to be registered first, because Require looks up the level text
        // template on the next lines.
        RunTemplates.RegisterAll(world);
        var cars = world.CreateObject("CarPrefabMgr").AddComponent<CarPrefabMgr>();
        cars.LvTextPrefab = world.Resources.Require<Template>(RunTemplates.LvText);
        ShowroomScene.Build(world);
    }

    public TestWorld Sim { get; }
    public World World => Sim.World;
    public HeadlessHost Host => Sim.Host;
    public IKeyValueStore Store => Sim.Store;
    public CaptureLogSink Log => Sim.Log;
    public CarsStandSceneMgr Scene => CarsStandSceneMgr.Instance!;
    public string Stored => Store.GetString(CarStandInfoMgr.StoreKey);

    /// <summary>The car level standing on each place of the scene, stand by stand (−1 for an empty place).</summary>
    public List<int> SceneLevels() => Scene.CarStands.SelectMany(s => s.PTrfs).Select(p =>
        p.Children.Count == 0 ? -1 : int.Parse(p.Children[0].GameObject.Name[4..], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// Reads the layout held in memory by the manager, while Stored reads the text in the key-value
    /// store. Comparing against both shows whether a change was also saved.
    /// </summary>
    public List<int> StoredLevels() => CarStandInfoMgr.Instance().Info.Units.Select(u => u.CarLv).ToList();

    public float CameraHeight => Scene.CameraObj!.Transform.LocalPosition.Y;

    /// <summary>
    /// The cast relies on the silent audio bound in the constructor, whose channel records each
    /// shot instead of playing it.
    /// </summary>
    public List<string> Sounds => ((SilentAudioChannel)MusicManager.Instance().ShotClip_Normal).Shots.Select(x => x.Clip).ToList();

    public void Dispose() => Sim.Dispose();
}

public sealed class ShowroomTests
{
    /// <summary>
    /// One stand has three places, so two cars leave a third unit with CarLv −1. The text is
    /// compared whole, so key order and spacing count too.
    /// </summary>
    private const string FreshInstall = "{\"CarCount\":2,\"StandCount\":1,\"Units\":[{\"Id\":0,\"CarLv\":1},{\"Id\":1,\"CarLv\":2},{\"Id\":2,\"CarLv\":-1}]}";

    [Fact]
    public void Fresh_install_stores_one_stand_with_levels_one_and_two_and_the_scene_shows_them()
    {
        using var w = new ShowroomWorld();
        Assert.Equal(FreshInstall, w.Stored);
        Assert.Equal([1, 2, -1], w.SceneLevels());
        Assert.Equal(2, w.Scene.CurrentLoadedCarCount());
        Assert.Equal(Vector3.Zero, w.Scene.CarStands[0].Transform.LocalPosition);
        Assert.False(w.Scene.CameraObj!.ActiveSelf);
    }

    /// <summary>
    /// Ids 0 to 2 fill the first stand, so the fourth car takes id 3, which is place 0 of stand 1.
    /// The new stand brings three places at once, leaving two −1 entries at the end.
    /// </summary>
    [Fact]
    public void The_fourth_car_opens_stand_one_on_place_id_three_in_the_layout_and_in_the_scene()
    {
        using var w = new ShowroomWorld();
        w.Scene.AddCarInfo([3, 4]);
        Assert.Equal([1, 2, 3, 4, -1, -1], w.StoredLevels());
        Assert.Equal(3, CarStandInfoMgr.Instance().Info.Units.Single(u => u.CarLv == 4).Id);
        Assert.Equal([1, 2, -1], w.SceneLevels()); // storing changes no scene object

        w.Scene.AddCarDirectly([3, 4]);
        Assert.Equal([1, 2, 3, 4, -1, -1], w.SceneLevels());
        // Stand 0 sits at height 0 and stand 1 at 5. The camera's range in the tests below follows
        // the same spacing.
        Assert.Equal(new Vector3(0, 5, 0), w.Scene.CarStands[1].Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, w.Scene.CarStands[1].PTrfs[0].Children[0].LocalPosition);
        Assert.StartsWith("{\"CarCount\":4,\"StandCount\":2,\"Units\":[", w.Stored, StringComparison.Ordinal);
        Assert.DoesNotContain(" ", w.Stored, StringComparison.Ordinal);
    }

    /// <summary>
    /// The callback runs once per car as its drop begins, so the times it records give the gaps
    /// between drops. The cars are stored first, as the animation only brings them into the scene.
    /// </summary>
    [Fact]
    public void Three_cars_drop_a_third_of_a_second_apart_each_telling_the_screen_once_and_landing_with_a_sound()
    {
        using var w = new ShowroomWorld();
        w.Scene.AddCarInfo([3, 4, 5]);
        var told = new List<double>();
        double start = w.World.Time.RealtimeSinceStartup;
        w.World.Time.TimeScale = 0.25f; // real time: the game's time scale does not slow the drops
        w.Scene.AddCarWithAnimation([3, 4, 5], () => told.Add(w.World.Time.RealtimeSinceStartup - start));
        w.Host.StepFrames(2);
        Assert.Single(told);
        var first = w.Scene.CarStands[0].PTrfs[2].Children[0];
        // Level 3 goes to the last place of stand 0. Two frames in, it is already a child of that
        // place but still hangs more than two units above it.
        Assert.InRange(first.LocalPosition.Y, 2.0f, 2.5f);
        // The last of three drops starts 2 × 0.35 = 0.7 s after the first, so 1.5 s leaves time
        // for it to land as well.
        w.Host.StepSeconds(1.5);
        Assert.Equal(3, told.Count);
        // The tolerance of 0.02 s is there because a drop can only start on a frame, not exactly
        // at 0.35 s.
        Assert.Equal(0.35, told[1] - told[0], 0.02);
        Assert.Equal(0.35, told[2] - told[1], 0.02);
        Assert.Equal([1, 2, 3, 4, 5, -1], w.SceneLevels());
        Assert.Equal(Vector3.Zero, first.LocalPosition);
        Assert.Equal(3, w.Sounds.Count(s => s == "carStand"));
        Assert.Equal(5, w.Scene.CurrentLoadedCarCount());
    }

    /// <summary>The stored layout of a player who has every car, levels 1 to 131 three a stand.</summary>
    private static string FullLayout()
    {
        // 44 stands of three give 132 places for 131 cars. Id 130 holds level 131 and id 131 is
        // the one empty place.
        var units = Enumerable.Range(0, 132).Select(id => $"{{\"Id\":{id},\"CarLv\":{(id < 131 ? id + 1 : -1)}}}");
        return $"{{\"CarCount\":131,\"StandCount\":44,\"Units\":[{string.Join(',', units)}]}}";
    }

    /// <summary>Counts what the scene walk submits; draws nothing.</summary>
    private sealed class CountingBackend : IRenderBackend
    {
        /// <summary>
        /// Only DrawMesh adds to this count. Shadows and quads are left out, so the limit checked
        /// below is on meshes alone.
        /// </summary>
        public int Meshes;
        public void BeginCamera(in CameraView view) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool lit, bool fogged) => Meshes++;
        public void DrawShadow(Vector3 centre, float radius, float opacity) { }
        public void DrawQuad(Picture? picture, QuadFill fill, Vector3 centre, Vector3 halfRight, Vector3 halfUp, Color color) { }
        public void EndCamera() { }
        public void Prepare(Mesh mesh) { }
    }

    /// <summary>
    /// Loads a full layout, waits until the stands are merged, then drags the camera over the
    /// column while counting renderers walked, meshes drawn and bytes allocated.
    /// </summary>
    [Fact]
    public void A_full_showroom_is_walked_and_drawn_by_stand_only_where_the_camera_looks_and_allocates_nothing_as_it_moves()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(CarStandInfoMgr.StoreKey, FullLayout());
        using var w = new ShowroomWorld(store);
        Assert.Equal(44, w.Scene.CarStands.Count);
        // Merged a few stands a frame, ahead of the screen that shows them.
        Assert.True(w.Scene.UnbatchedStands > 0);
        w.Host.StepFrames(30);
        Assert.Equal(0, w.Scene.UnbatchedStands);
        // Inactive renderers are included, so this is the size of the whole showroom. Being above
        // 3000 is what gives the limits of 120 and 60 at the end their meaning.
        int renderers = w.Scene.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count;
        Assert.True(renderers > 3000, $"{renderers} renderers in the showroom");

        w.Scene.ShowCamera();
        var registry = RenderRegistry.Of(w.World);
        var renderer = new SceneRenderer();
        var backend = new CountingBackend();
        var walked = new List<int>();
        var drawn = new List<int>();
        // The mesh count is reset before each render, so every entry in the lists belongs to one
        // frame.
        void Frame()
        {
            backend.Meshes = 0;
            renderer.Render(w.World, backend);
            walked.Add(registry.ActiveMeshCount);
            drawn.Add(backend.Meshes);
        }
        // Down the whole column and back: the first pass meets every stand once.
        for (int i = 0; i < 120; i++)
        {
            // Sixty steps of 4 make 240 units each way. With stands 5 apart, 44 stands span 43 × 5
            // = 215, so the drag covers the column and runs into the limit at its end.
            w.Scene.OnDragCamera(i < 60 ? -4 : 4);
            Frame();
        }
        // The runtime may allocate once while it recompiles a hot method: one of three rounds reads 0 B.
        var rounds = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            // The walked and drawn lists grow inside the measured rounds too. After the 120
            // warm-up frames they pass a capacity of 128 in the first round and 256 in the second.
            // The third adds entries 361 to 480 within 512, so it is the round that can read zero.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                w.Scene.OnDragCamera(i < 60 ? -4 : 4);
                Frame();
            }
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Contains(0L, rounds);
        Assert.True(walked.Max() < 120, $"at most {walked.Max()} renderers walked of {renderers}");
        Assert.True(drawn.Max() < 60, $"at most {drawn.Max()} meshes drawn");
    }

    /// <summary>
    /// The lowest view is at height 12, and each stand above the first adds 5 to the top: four
    /// stands give 12 + 3 × 5 = 27. Drags past either end stop there.
    /// </summary>
    [Fact]
    public void The_camera_stays_between_the_views_of_the_bottom_and_the_top_stand()
    {
        using var w = new ShowroomWorld();
        w.Scene.ShowCamera();
        Assert.Equal(12f, w.CameraHeight);
        w.Scene.OnDragCamera(3);
        Assert.Equal(12f, w.CameraHeight); // one stand: fixed

        var more = Enumerable.Range(3, 8).ToList(); // ten cars: four stands
        w.Scene.AddCarInfo(more);
        w.Scene.AddCarDirectly(more);
        Assert.Equal(4, w.Scene.CarStands.Count);
        // Showing the camera again moves it to the view of the new top stand; before this it stood
        // at 12.
        w.Scene.ShowCamera();
        Assert.True(w.Scene.CameraObj!.ActiveSelf);
        Assert.Equal(27f, w.CameraHeight);
        w.Scene.OnDragCamera(100);
        Assert.Equal(27f, w.CameraHeight);
        w.Scene.OnDragCamera(-6.5f);
        Assert.Equal(20.5f, w.CameraHeight);
        w.Scene.OnDragCamera(-100);
        Assert.Equal(12f, w.CameraHeight);
        w.Scene.HideCamera();
        Assert.False(w.Scene.CameraObj.ActiveSelf);
    }

    /// <summary>
    /// Ten cars make four stands, so the camera starts at 27 and has room to go down. One stand
    /// would pin it at 12 and the drag would show nothing.
    /// </summary>
    [Fact]
    public void Dragging_a_hundred_canvas_units_upwards_lowers_the_camera_by_two()
    {
        using var w = new ShowroomWorld();
        var more = Enumerable.Range(3, 8).ToList();
        w.Scene.AddCarInfo(more);
        w.Scene.AddCarDirectly(more);
        w.Scene.ShowCamera();
        var canvas = Canvas.Create(w.World);
        var area = canvas.Rect.CreateChild("DragArea");
        area.Stretch();
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        area.GameObject.AddComponent<StandSceneCameraDrag>();
        w.Host.Step();

        var at = new Vector2(540, 1200);
        w.Host.Press(at);
        w.Host.Step();
        for (int i = 1; i <= 5; i++)
        {
            // Five moves of 20 add up to 100. At 0.02 per unit the camera goes down by 2, from 27
            // to 25.
            w.Host.MovePointer(at - new Vector2(0, 20 * i)); // screen y grows downwards: this is upwards
            w.Host.Step();
        }
        w.Host.Release();
        w.Host.Step();
        Assert.Equal(25f, w.CameraHeight, 3);
    }

    /// <summary>
    /// Measures a save through a real SQLite file, then opens the file again with a new store to
    /// prove that the text reached the disk.
    /// </summary>
    [Fact]
    public void New_cars_are_stored_in_the_file_as_the_same_text_without_allocating()
    {
        var folder = DataFolder.CreateTemporary("showroom");
        var path = Path.Combine(folder.Root, "prefs.db");
        try
        {
            // The world is disposed before the store, being declared after it, and both are closed
            // before the file is opened again below.
            using (var store = new SqliteKeyValueStore(path, new Logger()))
            using (var w = new ShowroomWorld(store))
            {
                var info = CarStandInfoMgr.Instance();
                info.AddCars([3]); // the first save runs the runtime's first-call work
                int[] found = [4, 5, 6, 7];
                // Makes room for four more cars outside the measured part, so that AddCars itself
                // has nothing left to allocate.
                info.Prepare(found.Length); // as a run's set-up does
                long before = GC.GetAllocatedBytesForCurrentThread();
                info.AddCars(found);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
                Assert.Equal(info.Info.ToJson(), w.Stored);
            }
            using var again = new SqliteKeyValueStore(path, new Logger());
            // Seven cars need three stands, so ids 0 to 6 hold levels 1 to 7 and ids 7 and 8 are
            // empty.
            Assert.Equal("{\"CarCount\":7,\"StandCount\":3,\"Units\":[" + string.Join(",", Enumerable.Range(0, 9).Select(i =>
                $"{{\"Id\":{i},\"CarLv\":{(i < 7 ? i + 1 : -1)}}}")) + "]}", again.GetString(CarStandInfoMgr.StoreKey));
        }
        finally
        {
            // Pooled connections can keep the database file open after the stores are disposed,
            // which would stop the folder from being deleted on some systems. A failed delete is
            // ignored so that it cannot hide the test's own result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder.Root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The rows are text that is not JSON, a car standing after an empty place, and two stands with
    /// one place where six are needed. Each must be logged as an error with its own reason.
    /// </summary>
    [Theory]
    [InlineData("not json", "CarStandInfoStr cannot be read")]
    [InlineData("{\"CarCount\":3,\"StandCount\":1,\"Units\":[{\"Id\":0,\"CarLv\":1},{\"Id\":1,\"CarLv\":-1},{\"Id\":2,\"CarLv\":3}]}", "after an empty place")]
    [InlineData("{\"CarCount\":1,\"StandCount\":2,\"Units\":[{\"Id\":0,\"CarLv\":1}]}", "1 places for 2 stands")]
    public void An_unreadable_stored_layout_is_kept_aside_and_rebuilt_from_the_highest_car_level(string stored, string reason)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(CarStandInfoMgr.StoreKey, stored);
        // The rebuild takes its cars from this value: 4 gives levels 1 to 4 on two stands, with
        // two places left empty.
        store.SetInt("MergeOutMaxCarLv", 4);
        using var w = new ShowroomWorld(store);
        Assert.Equal(stored, store.GetString(CarStandInfoMgr.BrokenKey));
        Assert.Equal([1, 2, 3, 4, -1, -1], w.StoredLevels());
        Assert.Equal([1, 2, 3, 4, -1, -1], w.SceneLevels());
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains(reason, StringComparison.Ordinal));
    }
}

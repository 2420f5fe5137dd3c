/*
 * Checks how scene loads spread over frames: progress, the hold before activation, the routine
 * that waits on a load, and what gets drawn around the switch. Scenes are registered as callbacks
 * that fill the world, and must be registered before they are loaded by name. Load switches at
 * once, while LoadAsync returns an operation that moves on only as the host runs frames.
 */
namespace Engine.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void Async_load_holds_at_0_9_until_activation_is_allowed_then_activates_on_the_next_frame()
    {
        var (world, host, _) = TestWorld.Create();
        world.Scenes.Register("Start", s => s.World.CreateObject("start"));
        world.Scenes.Register("Main", s => s.World.CreateObject("main"));
        world.Scenes.Load("Start");

        var op = world.Scenes.LoadAsync("Main");
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }
        // Two frames bring progress to 0.9, and the other four show that it stays there while
        // activation is withheld. The old scene remains active and its objects findable all that
        // time.
        Assert.Equal([0.45f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.IsDone);
        Assert.Equal("Start", world.Scenes.ActiveName);
        Assert.NotNull(world.Find("start"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Main", world.Scenes.ActiveName);
        Assert.Null(world.Find("start"));
        Assert.NotNull(world.Find("main"));
    }

    [Fact]
    public void Async_load_waited_on_by_a_routine_resumes_it_after_activation()
    {
        var (world, host, _) = TestWorld.Create();
        world.Scenes.Register("Main", _ => { });
        var loader = world.CreateObject("loader");
        // A scene change destroys objects that are not persistent, and a routine stops with its
        // object, so without this the load would end the very routine that waits for it.
        loader.MarkPersistent();
        var runner = loader.AddComponent<Probe>();
        bool resumed = false;
        IEnumerator<object?> Load()
        {
            yield return world.Scenes.LoadAsync("Main");
            resumed = true;
        }
        runner.StartRoutine(Load());
        Assert.True(host.StepUntil(() => resumed, maxFrames: 10));
        Assert.Equal("Main", world.Scenes.ActiveName);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_with_its_name()
    {
        var (world, _, _) = TestWorld.Create();
        // The refusal comes from the call itself, before a frame has run.
        var e = Assert.Throws<ArgumentException>(() => world.Scenes.LoadAsync("Nowhere"));
        Assert.Contains("Nowhere", e.Message, StringComparison.Ordinal);
    }

    private sealed class Starter : Component
    {
        public bool Started;
        protected override void OnStart() => Started = true;
    }

    /// <summary>A host that notes, at each draw, whether the main scene's component had started.</summary>
    private sealed class DrawNotingHost(World world) : EngineHost(world)
    {
        public readonly List<bool?> Drawn = new();
        public override void Run(int maxFrames = 0) { }
        protected override void PollInput(Input input) { }
        /// <summary>
        /// Null means there is no main object yet, false one whose OnStart has not run, true a
        /// started one. A false entry is what the test guards against.
        /// </summary>
        protected override void Draw() => Drawn.Add(World.Find("main")?.GetComponent<Starter>()?.Started);
        public override bool SaveScreenshot(string path) => false;
    }

    [Fact]
    public void No_frame_is_drawn_between_a_scene_activation_and_its_start_step()
    {
        // The headless host is dropped here because DrawNotingHost runs this world's frames.
        var (world, _, _) = TestWorld.Create();
        world.Scenes.Register("Start", s => s.World.CreateObject("start"));
        world.Scenes.Register("Main", s => s.World.CreateObject("main").AddComponent<Starter>());
        using var host = new DrawNotingHost(world);
        world.Scenes.Load("Start");
        host.RunFrame(1 / 60.0);
        world.Scenes.LoadAsync("Main");
        // With the frame above this makes six frames but only five draws, as the activation frame
        // is skipped.
        for (int i = 0; i < 5; i++) host.RunFrame(1 / 60.0);
        // Start, two loading frames, the activation frame (not drawn), then the started main scene.
        Assert.Equal([null, null, null, true, true], host.Drawn);

    }
}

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
        var e = Assert.Throws<ArgumentException>(() => world.Scenes.LoadAsync("Nowhere"));
        Assert.Contains("Nowhere", e.Message, StringComparison.Ordinal);
    }
}

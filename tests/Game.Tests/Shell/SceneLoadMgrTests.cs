/*
 * Exercises SceneLoadMgr on two tiny scenes, once with an asynchronous change whose activation is
 * held back and once with a plain synchronous one. The loader lives on an object of the start
 * scene, so its static instance is gone after the change.
 */
using Engine;
using Game.App;

namespace Game.Tests.Shell;

public class SceneLoadMgrTests
{
    private static (World, HeadlessHost, SceneLoadMgr) Setup()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        world.Scenes.Register("StartScene", s => s.World.CreateObject("loader").AddComponent<SceneLoadMgr>());
        world.Scenes.Register("MainScene", s => s.World.CreateObject("main"));
        world.Scenes.Load("StartScene");
        // Instance is set only because loading StartScene has just run the builder that adds the
        // component.
        return (world, host, SceneLoadMgr.Instance!);
    }

    [Fact]
    public void Async_change_with_activation_held_stops_at_0_9_until_allowed()
    {
        var (world, host, loader) = Setup();
        loader.ChangeScene("MainScene", null, byAsync: true, allowActive: false);
        host.StepFrames(10);
        // Progress rests at 0.9 while the old scene stays current; activation is the remaining
        // part.
        Assert.Equal(0.9f, loader.progressValue);
        Assert.Equal("StartScene", loader.CurrentScene);

        loader.AllowNextSceneActive = true;
        host.StepFrames(2);
        Assert.Equal("MainScene", world.Scenes.ActiveName);
        Assert.NotNull(world.Find("main"));
        Assert.Null(SceneLoadMgr.Instance); // the loader went with the start scene
    }

    [Fact]
    public void Sync_change_without_a_completion_action_just_loads()
    {
        var (world, _, loader) = Setup();
        loader.ChangeScene("MainScene", null, byAsync: false, allowActive: true);
        Assert.Equal("MainScene", world.Scenes.ActiveName);
    }
}

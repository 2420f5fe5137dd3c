using Engine;

namespace Game.App;

/// <summary>The game's two scenes. The start scene opens first and loads the main scene.</summary>
public static class GameScenes
{
    public const string StartScene = "StartScene";
    public const string MainScene = "MainScene";

    public static void Register(World world)
    {
        world.Scenes.Register(StartScene, scene => scene.World.CreateObject("StartScene"));
        world.Scenes.Register(MainScene, scene =>
        {
            scene.World.CreateObject("MainScene");
            Game.Core.RunSceneBuilder.Build(scene, initOnEnable: !Game.Core.RunLinks.Instance.DeferFirstLevel);
        });
    }
}

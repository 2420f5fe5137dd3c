/*
 * Registers the builders of the two scenes with a world and assembles the main scene. The main
 * builder reads one flag, DeferFirstLevel, and leaves out panels, screens and replay launch when
 * it is set. Callers therefore set the flag before they load the scene.
 */
using Engine;
using Game.App;
using Game.UI;

namespace Game.Shell;

/// <summary>The game's two scenes. The start scene opens first and loads the main scene.</summary>
public static class GameScenes
{
    public const string StartScene = "StartScene";
    public const string MainScene = "MainScene";

    public static void Register(World world)
    {
        world.Scenes.Register(StartScene, Shell.StartScene.Build);
        world.Scenes.Register(MainScene, BuildMain);
    }

    private static void BuildMain(Scene scene)
    {
        var world = scene.World;
        var app = world.CreateObject("AppInit");
        var appInit = app.AddComponent<AppInit>();
        app.AddComponent<VibrateMgr>();
        bool scripted = Core.Run.RunLinks.Instance.DeferFirstLevel;
        // Scripted runs (tests, level design) play without the screens.
        var bindings = RunBindings.Of(world);
        bindings.Panels = scripted ? null : UIManager.Access;
        // A scripted run gets initOnEnable false, since its caller starts the run afterwards, as
        // PlayedCheck does with ScriptedRun.Start.
        var run = Core.Run.RunSceneBuilder.Build(scene, initOnEnable: !scripted);
        if (!scripted) bindings.BindScreens(run);
        Collection.ShowroomScene.Build(world);
        if (!scripted)
        {
            GameUI.Install(world);
            appInit.Panels = UIManager.Access;
        }
        // Not tied to the scripted flag: the setting alone decides, and a missing one counts as
        // false.
        if (world.Settings.GetBool(FpsOverlay.SettingKey, false)) FpsOverlay.AddTo(scene);
        if (!scripted && ReplayToWatch.Of(world).Path is { } replay) ReplayLaunch.Add(scene, replay);
    }
}

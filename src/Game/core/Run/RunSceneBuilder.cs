/*
 * Builds the object tree a run plays in, all of it under one "Run" root, and returns its
 * controller. Build first makes sure of the templates, the two data tables and the layer rule,
 * because the objects made next draw on them. It then creates managers, finish, camera, track
 * builder, floor and player's car, and hands them their references to each other by plain
 * assignment. The PlayMgr comes last and is switched on only when the rest stands, since enabling
 * it can set up the first level. BuildPlayerCar is the recipe behind the car template that Build
 * registers and instantiates.
 */
using System.Numerics;
using Engine;
using Game.Core.Cars;
using Game.Core.Combo;
using Game.Core.Common;
using Game.Core.Content;
using Game.Core.GameStruct;
using Game.Core.Pickups;
using Game.Core.Roads;
using Game.Core.Tables;
using Game.Core.Track;

namespace Game.Core.Run;

/// <summary>Adds the run's objects to the main scene: camera, light, track builder, pools, finish, player's car and managers.</summary>
public static class RunSceneBuilder
{
    public const string PlayerCarTemplate = "Run/PlayerCar";

    /// <summary>Builds the run half of the main scene; <paramref name="initOnEnable"/> off leaves the first level set-up to the caller. Returns the run controller.</summary>
    public static PlayMgr Build(Scene scene, bool initOnEnable = true)
    {
        var world = scene.World;
        RunTemplates.RegisterAll(world);
        // Both tables are loaded only while empty, so rows put in earlier, by a tool or a scripted
        // run, survive a new build of the scene. A table that failed to load stays empty and is
        // tried again at the next build.
        if (LevelsMgr.Instance.LevelsCarInfo.CarInfos.Count == 0) LevelsMgr.Instance.Init();
        if (ColorCubeMgr.Instance.Count == 0) ColorCubeMgr.Instance.Init();
        var physics = PhysicsWorld.Of(world);
        physics.IgnoreLayerCollision(RunLayers.Player, RunLayers.Road);
        // Registered once per world: a later build finds the template there and only instantiates
        // it again.
        if (!world.Resources.Exists<Template>(PlayerCarTemplate))
            world.Resources.RegisterTemplate(world, PlayerCarTemplate, BuildPlayerCar);

        var root = world.CreateObject("Run");
        var light = world.CreateObject("Light", root.Transform);
        light.Transform.EulerAngles = new Vector3(50, -30, 0);
        light.AddComponent<DirectionalLight>();

        var cars = world.CreateObject("CarPrefabMgr", root.Transform).AddComponent<CarPrefabMgr>();
        cars.LvTextPrefab = world.Resources.Require<Template>(RunTemplates.LvText);
        world.CreateObject("ObstaclePrefabMgr", root.Transform).AddComponent<ObstaclePrefabMgr>();
        var effects = world.CreateObject("EffectMgr", root.Transform).AddComponent<EffectMgr>();
        effects.MergeEffect = world.Resources.Require<Template>(RunTemplates.MergeEffect);
        effects.EmojEffectPrefabs = world.Resources.LoadAll<Template>(RunTemplates.EmojFolder);
        world.CreateObject("ComboListener", root.Transform).AddComponent<ComboListener>();

        var finish = world.Resources.Require<Template>(RunTemplates.Finish).Instantiate(root.Transform);
        finish.Name = "EndTrigger";
        var cubesObj = finish.Find("ColorCubes")!;
        cubesObj.GetComponent<ColorCubes>()!.PrefabObj = world.Resources.Require<Template>(RunTemplates.Cube);
        // Switched on only after the cube template is assigned, so code that runs on activation
        // already finds it.
        cubesObj.SetActive(true);

        var cameraObj = world.CreateObject("RunCamera", root.Transform);
        cameraObj.Tag = Camera.MainTag;
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.FarClip = 1500;
        var follow = cameraObj.AddComponent<CameraMove>();

        var sceneMgrObj = world.CreateObject("SceneMgr", root.Transform);
        var sceneMgr = sceneMgrObj.AddComponent<SceneMgr>();
        // The list takes the RoadObject of each template's prototype, not of an instance, in the
        // order of RoadCatalog.All.
        foreach (var piece in RoadCatalog.All)
            sceneMgr.RoadsPrefab.Add(world.Resources.Require<Template>(RunTemplates.RoadsFolder + "/" + piece.Type).Prototype.GetComponent<RoadObject>()!);
        var arrows = world.CreateObject("RoadArrowMgr", root.Transform).AddComponent<RoadArrowMgr>();
        arrows.PathTiper = world.CreateObject("PathTiper", arrows.Transform);
        arrows.Content = world.CreateObject("Arrows", arrows.Transform);
        arrows.ArrowPrefab = world.Resources.Require<Template>(RunTemplates.Arrow);
        var coins = world.CreateObject("RoadCoins", root.Transform).AddComponent<RoadCoins>();
        coins.Content = world.CreateObject("Coins", coins.Transform);
        coins.CoinPrefab = world.Resources.Require<Template>(RunTemplates.Coin);
        // The track builder was added before these objects existed; its references must be
        // complete before the PlayMgr is activated below.
        sceneMgr.ArrowMgr = arrows;
        sceneMgr.RoadCoins = coins;
        sceneMgr.EndTrigger = finish;
        sceneMgr.CameraObj = cameraObj;

        var bottom = world.CreateObject("GameBottom", root.Transform);
        bottom.Transform.Position = new Vector3(0, -40, 0);
        var floor = bottom.AddComponent<BoxCollider>();
        floor.Size = new Vector3(6000, 2, 6000);
        bottom.AddComponent<GameBottom>();
        var ground = world.CreateObject("Ground", bottom.Transform);
        // The floor box is 2 high around y = -40, so its top is at -39; the visible plane lies at
        // -40 + 1.01 = -38.99, just above it.
        ground.Transform.LocalPosition = new Vector3(0, 1.01f, 0);
        MeshRenderer.Attach(ground, Meshes.Plane(6000, 6000), new Material("Ground", new Color(0.55f, 0.85f, 0.62f)));

        var player = world.Resources.Require<Template>(PlayerCarTemplate).Instantiate(root.Transform);
        follow.Target = player.Transform;

        var start = world.CreateObject("StartTrf", root.Transform);
        start.Transform.Position = RoadCatalog.CarStart;
        var play = world.CreateObject("PlayMgr", root.Transform);
        // Kept inactive while it is wired: added to an active object, the component could be
        // enabled before StartTrf and InitOnEnable are set, and would then ignore a caller that
        // passed initOnEnable as false.
        play.SetActive(false);
        var playMgr = play.AddComponent<PlayMgr>();
        playMgr.StartTrf = start.Transform;
        playMgr.InitOnEnable = initOnEnable;
        play.SetActive(true);
        return playMgr;
    }

    private static void BuildPlayerCar(GameObject go)
    {
        go.Name = "PlayerCar";
        go.Layer = RunLayers.Player;
        var rig = go.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so forces do not move the car; its position is set by
        // code.
        rig.IsKinematic = true;
        rig.UseGravity = false;
        var main = go.AddComponent<BoxCollider>();
        // Centre height 0.6 with a height of 1.2 puts the underside of the box at the car's
        // origin, y = 0. Along z it reaches from -1.65 to 1.85.
        main.Center = new Vector3(0, 0.6f, 0.1f);
        main.Size = new Vector3(1.8f, 1.2f, 3.5f);
        // The two side boxes keep their default size and centre here and are only handed to
        // CarStateListener.
        var left = go.AddComponent<BoxCollider>();
        var right = go.AddComponent<BoxCollider>();
        var state = go.AddComponent<CarStateListener>();
        state.MainBoxCollide = main;
        state.LeftBoxCollide = left;
        state.RightBoxCollide = right;
        state.MainContent = go.CreateChild("MainContent");
        state.LeftContent = go.CreateChild("LeftContent");
        state.RightContent = go.CreateChild("RightContent");
        go.AddComponent<Move>();
    }
}

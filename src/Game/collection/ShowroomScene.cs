using System.Numerics;
using Engine;
using Game.Core.Content;

namespace Game.Collection;

/// <summary>
/// The showroom of the main scene, far below the track so neither camera ever sees the other's
/// world: a column of display shelves between two uprights in front of a dark wall with light
/// strips, a glossy floor, the showroom camera (a deep blue sky, off until a collection screen
/// shows it) and the studio that draws the car pictures. The stand template is "Showroom/Stand".
/// </summary>
public static class ShowroomScene
{
    public const string StandTemplate = "Showroom/Stand";

    /// <summary>Where the showroom stands in the world.</summary>
    public static readonly Vector3 Origin = new(0, -5000, 0);

    /// <summary>The camera looks at a stand from this far in front, 12 above it, pitched down.</summary>
    public static readonly Vector3 CameraOffset = new(0, CarsStandSceneMgr.CameraBaseHeight, -27f);
    public const float CameraPitch = 22f;

    /// <summary>Highest column the backdrop covers: every car on its own place (131 cars, 44 stands).</summary>
    private const float ColumnHeight = 45 * 5f + 20f;

    private static readonly Color Wall = new(0.09f, 0.10f, 0.20f);
    private static readonly Color Deck = new(0.93f, 0.94f, 0.97f);
    private static readonly Color DeckEdge = new(0.20f, 0.22f, 0.32f);
    private static readonly Color Pad = new(0.78f, 0.82f, 0.92f);
    private static readonly Color Glow = new(0.35f, 0.85f, 1f);
    private static readonly Color Warm = new(1f, 0.93f, 0.75f);
    private static readonly Color Steel = new(0.55f, 0.58f, 0.66f);
    private static readonly Color Floor = new(0.16f, 0.17f, 0.26f);

    /// <summary>Adds the showroom to the scene being built (the car template manager is there too); the manager starts with the scene.</summary>
    public static CarsStandSceneMgr Build(World world)
    {
        var kit = new ContentKit();
        if (!world.Resources.Exists<Template>(StandTemplate))
            world.Resources.RegisterTemplate(world, StandTemplate, go => BuildStand(go, kit));

        var root = world.CreateObject("Showroom");
        root.Transform.Position = Origin;
        root.SetActive(false);
        BuildBackdrop(world, root.Transform, kit);
        var stands = world.CreateObject("StandsContent", root.Transform);

        var camObj = world.CreateObject("ShowroomCamera", root.Transform);
        camObj.Transform.LocalPosition = CameraOffset;
        camObj.Transform.LocalEulerAngles = new Vector3(CameraPitch, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.FarClip = 400;
        cam.Clear = CameraClear.Sky;
        cam.BackgroundColor = new Color(0.05f, 0.06f, 0.16f);
        cam.HorizonColor = new Color(0.22f, 0.16f, 0.40f);
        cam.Depth = 1;
        camObj.SetActive(false);

        CarPortraitStudio.Build(world, root.Transform, new Vector3(0, -1000, 0));

        var mgr = root.AddComponent<CarsStandSceneMgr>();
        mgr.CameraObj = camObj;
        mgr.StandsContent = stands.Transform;
        mgr.StandPrefab = world.Resources.Require<Template>(StandTemplate);
        root.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// A white shelf with a dark lip and a glowing front edge, three turntables for the cars, and
    /// warm downlights under it for the shelf below. The stand and the cars on it are one render
    /// cell, skipped whole out of sight, so a full showroom costs what its view shows; and one
    /// static batch, so the stand in sight is a few draws however many cars and colours it holds.
    /// </summary>
    private static void BuildStand(GameObject go, ContentKit kit)
    {
        go.AddComponent<RenderCell>();
        go.AddComponent<StaticBatch>();
        var stand = go.AddComponent<CarStand>();
        var look = go.CreateChild("Look");
        ContentKit.Part(look, "Deck", kit.Rounded(new Vector3(12.4f, 0.45f, 4.6f), 0.15f), M(kit, Deck), new Vector3(0, -0.225f, 0.3f));
        ContentKit.Part(look, "Lip", kit.Box(new Vector3(12.5f, 0.2f, 4.7f)), M(kit, DeckEdge), new Vector3(0, -0.52f, 0.3f));
        ContentKit.Part(look, "Edge", kit.Box(new Vector3(12.46f, 0.1f, 0.08f)), M(kit, Glow, lit: false), new Vector3(0, -0.2f, -2.02f));
        // The panel behind the shelf frames it against the wall.
        ContentKit.Part(look, "Backlight", kit.Box(new Vector3(12.8f, 4.4f, 0.1f)), M(kit, new Color(0.17f, 0.20f, 0.40f), lit: false), new Vector3(0, 1.9f, 2.75f));
        ContentKit.Part(look, "BacklightEdge", kit.Box(new Vector3(12.8f, 0.06f, 0.06f)), M(kit, Glow, lit: false), new Vector3(0, 4.1f, 2.68f));
        var places = new Transform[CarStandInfoMgr.EachStandCarCount];
        float[] xs = [-4.1f, 0f, 4.1f];
        var pad = kit.Cached("standPad", () => Meshes.Cylinder(1.85f, 0.08f, 32));
        var lamp = kit.Cached("standLamp", () => Meshes.Disc(0.45f, 20));
        var spot = kit.Cached("standSpot", () => Meshes.Disc(1.9f, 32));
        var spotCore = kit.Cached("standSpotCore", () => Meshes.Disc(1.1f, 28));
        for (int k = 0; k < places.Length; k++)
        {
            ContentKit.Part(look, "Pad" + k, pad, M(kit, Pad), new Vector3(xs[k], 0.04f, 0.1f));
            ContentKit.Part(look, "Downlight" + k, lamp, M(kit, Warm, lit: false), new Vector3(xs[k], -0.63f, 0.1f));
            // A pool of light on the panel behind each car, as from a spot above it.
            ContentKit.Part(look, "Spot" + k, spot, M(kit, new Color(0.21f, 0.25f, 0.50f), lit: false), new Vector3(xs[k], 1.6f, 2.69f), new Vector3(-90, 0, 0));
            ContentKit.Part(look, "SpotCore" + k, spotCore, M(kit, new Color(0.25f, 0.30f, 0.59f), lit: false), new Vector3(xs[k], 1.75f, 2.68f), new Vector3(-90, 0, 0));
            var place = go.CreateChild("Place" + k);
            place.Transform.LocalPosition = new Vector3(xs[k], 0.08f, 0.1f);
            place.Transform.LocalEulerAngles = new Vector3(0, 150, 0);
            places[k] = place.Transform;
        }
        stand.PTrfs = places;
    }

    /// <summary>The wall, its light strips, the two uprights the shelves hang between, and the floor.</summary>
    private static void BuildBackdrop(World world, Transform parent, ContentKit kit)
    {
        var back = world.CreateObject("Backdrop", parent).Transform;
        float mid = ColumnHeight / 2f - 10f;
        ContentKit.Part(back.GameObject, "Wall", kit.Box(new Vector3(140, ColumnHeight + 40, 0.5f)), M(kit, Wall, lit: false), new Vector3(0, mid, 8f));
        (float X, Color C)[] strips = [(-11f, Glow), (11f, Glow), (-17f, new Color(0.75f, 0.45f, 1f)), (17f, new Color(0.75f, 0.45f, 1f))];
        foreach (var (x, c) in strips)
            ContentKit.Part(back.GameObject, "Strip", kit.Box(new Vector3(0.35f, ColumnHeight + 40, 0.1f)), M(kit, c, lit: false), new Vector3(x, mid, 7.7f));
        foreach (float x in new[] { -6.75f, 6.75f })
            ContentKit.Part(back.GameObject, "Upright", kit.Box(new Vector3(0.5f, ColumnHeight + 10, 0.5f)), M(kit, Steel), new Vector3(x, mid, 2.5f));
        var floor = ContentKit.Part(back.GameObject, "Floor", Meshes.Plane(160, 80), M(kit, Floor), new Vector3(0, -3f, 10f));
        floor.Name = "Floor";
        for (int i = -3; i <= 3; i++)
            ContentKit.Part(back.GameObject, "FloorLine", kit.Box(new Vector3(0.12f, 0.02f, 60)), M(kit, new Color(0.30f, 0.34f, 0.55f), lit: false), new Vector3(i * 6f, -2.98f, 0f));
    }

    /// <summary>The showroom is indoors: none of its surfaces fade into the track's sky-blue fog.</summary>
    private static Material M(ContentKit kit, Color c, bool lit = true)
    {
        var m = kit.Mat(c, lit);
        m.Fogged = false;
        return m;
    }
}

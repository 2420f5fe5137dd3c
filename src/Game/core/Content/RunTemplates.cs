using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.Pickups;
using Game.Core.Roads;
using Game.Core.Tables;
using Game.Core.Track;

namespace Game.Core.Content;

/// <summary>
/// The run's procedural content, registered as templates: road pieces ("Roads/" + type), the car
/// models ("AllCars/" + car_name), the obstacles of the four obstacle folders, and the coin, arrow,
/// distance cube, level label, finish and effects ("Run/..." and "Effects/...").
/// </summary>
public static class RunTemplates
{
    public const string RoadsFolder = "Roads";
    public const string Coin = "Run/Coin";
    public const string Arrow = "Run/Arrow";
    public const string Cube = "Run/ColorCube";
    public const string LvText = "Run/LvText";
    public const string Finish = "Run/Finish";
    public const string MergeEffect = "Effects/Merge";
    public const string EmojFolder = "Effects/Emoj";

    private static readonly Color Asphalt = new(0.36f, 0.38f, 0.45f);
    private static readonly Color Slab = new(0.93f, 0.86f, 0.74f);
    private static readonly Color KerbRed = new(0.95f, 0.27f, 0.30f);
    private static readonly Color White = new(1f, 1f, 1f);
    private static readonly Color Gold = new(1f, 0.80f, 0.15f);
    // The interface's navy ink, so world labels wear the same outline as its texts.
    private static readonly Color UIInk = Color.FromHex("#1E2A4A");

    /// <summary>Registers every template once per world (later calls do nothing).</summary>
    public static void RegisterAll(World world)
    {
        // The coin key answers for the whole set, so it must stay among the templates registered
        // below; without it each call would register everything again.
        if (world.Resources.Exists<Template>(Coin)) return;
        var kit = new ContentKit();
        foreach (var piece in RoadCatalog.All)
            world.Resources.RegisterTemplate(world, RoadsFolder + "/" + piece.Type, go => BuildRoad(go, piece, kit));
        var table = GameTables.ReadCarPrefabsInfo();
        foreach (var row in table.CarUnits)
        {
            // Taken out of the row so the builder captures only the number; the row's name serves
            // as the key, the same name CarPrefabsInfo.GetCarName returns for a level.
            int lv = row.car_lv;
            world.Resources.RegisterTemplate(world, CarPrefabMgr.Folder + "/" + row.car_name, go => CarModels.Build(go, lv, kit));
        }
        Obstacles.Register(world, kit);
        world.Resources.RegisterTemplate(world, Coin, go => BuildCoin(go, kit));
        world.Resources.RegisterTemplate(world, Arrow, go => BuildArrow(go, kit));
        world.Resources.RegisterTemplate(world, Cube, go => BuildCube(go, kit));
        world.Resources.RegisterTemplate(world, LvText, BuildLabel);
        world.Resources.RegisterTemplate(world, Finish, go => BuildFinish(go, kit));
        world.Resources.RegisterTemplate(world, MergeEffect, Effects.Merge);
        Effects.RegisterEmoji(world);
    }

    /// <summary>
    /// Builds one track piece from its markers: path points for RoadObject, then the visible
    /// surface, then kerbs, dashes and colliders. Neighbouring markers must lie at different
    /// positions, because each segment's direction is divided by its length.
    /// </summary>
    private static void BuildRoad(GameObject go, RoadPiece piece, ContentKit kit)
    {
        // Track pieces, coins and arrows are drawn or skipped whole: out of sight, their parts are not even tested.
        go.AddComponent<RenderCell>();
        var road = go.AddComponent<RoadObject>();
        road.road_type = piece.Type;
        road.road_length = piece.RoadLength;
        var points = go.CreateChild("points_content");
        road.points_content = points;
        for (int i = 0; i < piece.Markers.Count; i++)
        {
            var m = piece.Markers[i];
            var marker = points.CreateChild("p" + i.ToString(CultureInfo.InvariantCulture));
            marker.Transform.SetLocalPositionAndRotation(m.Position, m.Rotation);
        }

        // Works on a copy, so the catalog's list stays unchanged and the extra marker gets no "p"
        // child. That marker extends the surface straight back along -Z: with SurfaceBehind 5 the
        // surface starts at z = -5 while p0 keeps its place.
        var markers = new List<RoadMarker>(piece.Markers);
        if (piece.SurfaceBehind > 0)
            markers.Insert(0, new RoadMarker(new Vector3(0, 0, -piece.SurfaceBehind), Vector3.UnitZ, Vector3.UnitY));
        float half = RoadCatalog.HalfWidth;
        var look = go.CreateChild("Look");
        MeshRenderer.Attach(look, ContentKit.Band(markers, 0, half * 2, 0), kit.Mat(Asphalt));
        // The side walls reach from the surface down to -1.2, where the underside lies, so the
        // piece looks like a solid slab.
        ContentKit.Part(look, "EdgeL", ContentKit.Wall(markers, -half, -1.2f, 0), kit.Mat(Slab), Vector3.Zero);
        ContentKit.Part(look, "EdgeR", ContentKit.Wall(markers, half, -1.2f, 0), kit.Mat(Slab), Vector3.Zero);
        ContentKit.Part(look, "Under", ContentKit.Band(markers, 0, half * 2, -1.2f), kit.Mat(Slab), Vector3.Zero);

        // Kerbs, dashes and the surface colliders go per marker segment, so they follow turns and hills.
        var colliders = go.CreateChild("Surface");
        colliders.Layer = RunLayers.Road;
        // Segment i joins markers i - 1 and i, so n markers give n - 1 segments.
        for (int i = 1; i < markers.Count; i++)
        {
            var a = markers[i - 1];
            var b = markers[i];
            var mid = (a.Position + b.Position) / 2;
            var dir = b.Position - a.Position;
            float len = dir.Length();
            // The normalized sum is the direction halfway between both markers' up vectors, so a
            // segment between a flat and a tilted marker leans half as far.
            var up = Vector3.Normalize(a.Up + b.Up);
            var rot = Rotations.LookRotation(dir / len, up);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // Odd segments are white and even ones red, so every piece starts with white kerbs.
            var kerbMat = kit.Mat(i % 2 == 0 ? KerbRed : White);
            // The extra 0.05 makes neighbouring kerbs overlap a little instead of leaving a slit
            // where the road bends.
            var kerb = kit.Box(new Vector3(0.7f, 0.35f, len + 0.05f));
            // An inset of 0.35, half the kerb's width, puts its outer face flush with the road's
            // edge. Raised by 0.17, just under half its height, it sinks 0.005 into the surface.
            Segment(look, "KerbL", kerb, kerbMat, mid - right * (half - 0.35f) + up * 0.17f, rot);
            Segment(look, "KerbR", kerb, kerbMat, mid + right * (half - 0.35f) + up * 0.17f, rot);
            // Half the segment's length and centred on it, which leaves a quarter free at either
            // end. At 0.012 up and 0.02 thick, the underside clears the asphalt by 0.002.
            var dash = kit.Box(new Vector3(0.22f, 0.02f, len * 0.5f));
            foreach (float x in new[] { -RoadCatalog.LaneOffset / 2, RoadCatalog.LaneOffset / 2 })
                Segment(look, "Dash", dash, kit.Mat(White, lit: false), mid + right * x + up * 0.012f, rot);

            var slab = colliders.CreateChild("s" + i.ToString(CultureInfo.InvariantCulture));
            slab.Layer = RunLayers.Road;
            // The box is 1 high and centred 0.5 below the road, so its top face coincides with the
            // visible surface.
            slab.Transform.SetLocalPositionAndRotation(mid - up * 0.5f, rot);
            var box = slab.AddComponent<BoxCollider>();
            // 0.3 longer than the segment, 0.15 at each end, so neighbouring boxes overlap and
            // leave no gap to fall into or catch on.
            box.Size = new Vector3(half * 2, 1f, len + 0.3f);
            // Rails repeat the drawn kerbs' offset and cross-section; change both together, or
            // cars will touch something other than what is seen.
            foreach (float x in new[] { -half + 0.35f, half - 0.35f })
            {
                var rail = colliders.CreateChild("k" + i.ToString(CultureInfo.InvariantCulture));
                rail.Layer = RunLayers.Road;
                rail.Transform.SetLocalPositionAndRotation(mid + right * x + up * 0.17f, rot);
                rail.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 0.35f, len);
            }
        }
    }

    private static void Segment(GameObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion rot)
    {
        var go = parent.CreateChild(name);
        go.Transform.SetLocalPositionAndRotation(pos, rot);
        MeshRenderer.Attach(go, mesh, mat);
    }

    /// <summary>
    /// The trigger sits on the root and the look on the "Spin" child, so turning or hiding the
    /// child leaves the trigger alone. Centred at 0.9 with height 1.8, it stands on the ground, and
    /// it is wider than the 0.6 radius coin.
    /// </summary>
    private static void BuildCoin(GameObject go, ContentKit kit)
    {
        go.AddComponent<RenderCell>();
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 0.9f, 0);
        box.Size = new Vector3(1.4f, 1.8f, 1.4f);
        var spin = go.CreateChild("Spin");
        spin.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        ContentKit.Part(spin, "Face", kit.Cached("coin", () => Meshes.Wheel(0.6f, 0.16f, 20)), kit.Mat(Gold), Vector3.Zero, new Vector3(0, 90, 0));
        ContentKit.Part(spin, "Star", kit.Box(new Vector3(0.2f, 0.55f, 0.2f)), kit.Mat(new Color(1f, 0.95f, 0.55f)), Vector3.Zero, new Vector3(0, 0, 0));
        var coin = go.AddComponent<RoadCoin>();
        coin.CoinObj = spin;
        coin.RotateTrf = spin;
    }

    private static void BuildArrow(GameObject go, ContentKit kit)
    {
        go.AddComponent<RenderCell>();
        var mesh = kit.Cached("arrow", () =>
        {
            var b = new MeshBuilder();
            // A flat chevron pointing +Z.
            Vector3[] pts = [new(-0.9f, 0, -0.5f), new(0, 0, 0.4f), new(0.9f, 0, -0.5f), new(0.9f, 0, 0.1f), new(0, 0, 1f), new(-0.9f, 0, 0.1f)];
            // Points 0 to 2 are the rear edge and 3 to 5 the front edge from right to left. Both
            // quads share edge 1-4 and run round in the same sense, so both halves face the same
            // way.
            b.FlatQuad(pts[0], pts[5], pts[4], pts[1], Vector3.UnitY);
            b.FlatQuad(pts[1], pts[4], pts[3], pts[2], Vector3.UnitY);
            return b.Build("Arrow");
        });
        ContentKit.Part(go, "Mesh", mesh, kit.Mat(new Color(0.55f, 0.9f, 1f), lit: false), new Vector3(0, 0.03f, 0));
    }

    private static void BuildCube(GameObject go, ContentKit kit)
    {
        var cube = go.AddComponent<ColorCube>();
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 2, 0);
        box.Size = new Vector3(12, 4, 1.5f);
        var gray = go.CreateChild("GrayCube");
        var light = go.CreateChild("LightCube");
        var pillar = kit.Box(new Vector3(2.2f, 2.2f, 2.2f));
        var grayMat = kit.Mat(new Color(0.72f, 0.74f, 0.8f));
        var lightMat = kit.Mat(White);
        foreach (float x in new[] { -7.6f, 7.6f })
        {
            ContentKit.Part(gray, "Pillar", pillar, grayMat, new Vector3(x, 1.1f, 0));
            ContentKit.Part(light, "Pillar", pillar, lightMat, new Vector3(x, 1.1f, 0));
        }
        // One band across the run-out carries the colour, so lit cubes read as a gate. It sits just
        // above the finish line's tiles, which the first cube stands on, so the two never fight.
        ContentKit.Part(light, "Band", kit.Box(new Vector3(12f, 0.06f, 2.2f)), lightMat, new Vector3(0, 0.05f, 0));
        var text = go.CreateChild("DistanceText");
        text.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
        var label = text.AddComponent<Label3D>();
        label.Height = 3.2f;
        label.PixelHeight = 96;
        label.OutlineColor = UIInk;
        label.OutlineWidth = 8;
        // The run-out is watched from behind the rushing car: far marks still read, and where the
        // marks crowd together at the horizon the farther ones give way to the nearer.
        label.MinScreenHeight = 0.04f;
        label.Declutter = true;
        cube.GrayCube = gray;
        cube.LightCube = light;
        cube.DistanceText = label;
        var fx = go.CreateChild("Burst");
        fx.Transform.LocalPosition = new Vector3(0, 1, 0);
        Effects.Confetti(fx);
        fx.SetActive(false);
        cube.Effects.Add(fx);
    }

    private static void BuildLabel(GameObject go)
    {
        var label = go.AddComponent<Label3D>();
        // The picture's height holds the line and its ring: the capitals stand about 0.4 of it.
        label.Height = 1.3f;
        label.PixelHeight = 72;
        label.Color = White;
        // White alone vanishes on light cars; the interface's ink ring reads on every body colour.
        label.OutlineColor = UIInk;
        label.OutlineWidth = 7;
        // Far waiting cars keep a tag that reads; tags of cars side by side or touching give way to the nearer one.
        label.MinScreenHeight = 0.03f;
        label.Declutter = true;
        label.Text = "Lv1";
    }

    private static void BuildFinish(GameObject go, ContentKit kit)
    {
        go.AddComponent<EndTrigger>();
        // Must be on the root: EndTrigger ignores contacts whose collider belongs to another
        // object, such as the cubes below it.
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0, 2, 0.5f);
        box.Size = new Vector3(12, 4, 1f);
        var look = go.CreateChild("Look");
        var post = kit.Box(new Vector3(0.6f, 6f, 0.6f));
        ContentKit.Part(look, "PostL", post, kit.Mat(White), new Vector3(-6.4f, 3f, 0));
        ContentKit.Part(look, "PostR", post, kit.Mat(White), new Vector3(6.4f, 3f, 0));
        var tile = kit.Box(new Vector3(1.1f, 0.55f, 0.3f));
        // Centres run from -6.05 to 6.05, so the 1.1 wide tiles span 13.2 and their ends run into
        // the posts at 6.4.
        for (int i = 0; i < 12; i++)
        for (int j = 0; j < 2; j++)
            ContentKit.Part(look, "Check", tile, kit.Mat((i + j) % 2 == 0 ? White : new Color(0.12f, 0.12f, 0.15f)),
                new Vector3(-6.05f + i * 1.1f, 5.4f + j * 0.55f, 0));
        // Twelve tiles, each 1 wide, from -5.5 to 5.5 cover exactly the 12 wide run-out.
        for (int i = 0; i < 12; i++)
            ContentKit.Part(look, "Line", kit.Box(new Vector3(1f, 0.03f, 0.8f)), kit.Mat(i % 2 == 0 ? White : new Color(0.12f, 0.12f, 0.15f), lit: false),
                new Vector3(-5.5f + i * 1f, 0.015f, 0.4f));
        // The run-out the rushing car drives along; the distance cubes line it.
        var runOut = new List<RoadMarker>();
        // 61 markers, 50 apart, carry the drawn run-out from z = 0 to z = 3000.
        for (int i = 0; i <= 60; i++) runOut.Add(new RoadMarker(new Vector3(0, 0, i * 50f), Vector3.UnitZ, Vector3.UnitY));
        // Lying 0.01 below zero keeps it out of the plane of the line tiles' undersides.
        ContentKit.Part(look, "RunOut", ContentKit.Band(runOut, 0, 12, -0.01f), kit.Mat(new Color(0.42f, 0.40f, 0.55f)), Vector3.Zero);
        ContentKit.Part(look, "RunOutEdge", ContentKit.Wall(runOut, -6, -1.2f, -0.01f), kit.Mat(Slab), Vector3.Zero);
        ContentKit.Part(look, "RunOutEdge", ContentKit.Wall(runOut, 6, -1.2f, -0.01f), kit.Mat(Slab), Vector3.Zero);
        var cubes = go.CreateChild("ColorCubes");
        // Switched off before ColorCubes is added, because enabling runs its Build, which does
        // nothing while PrefabObj is null. Assign PrefabObj first, then activate the object or
        // call Init to get the row.
        cubes.SetActive(false);
        cubes.AddComponent<ColorCubes>();
    }
}

/*
 * Builds the eight obstacle templates, two for each of the four folders. Register pairs a list of
 * block centres with a block width, and that pair alone decides which lanes are closed. Each
 * builder first calls Collide, which puts the hit boxes and the destroy flag on the root, then
 * adds the visible parts block by block. The parts carry meshes only, so changing a shape does not
 * change what a car hits.
 */
using System.Numerics;
using Engine;
using Game.Core.Cars;

namespace Game.Core.Content;

/// <summary>
/// Obstacle templates. Singles block the centre lane only (within 2.2 of the centre line); doubles
/// block both side lanes (2.2 to 4.8 each side) and leave the centre free. The destroying kind is
/// spiked red and black; the lowering kind is an orange and white barrier.
/// </summary>
internal static class Obstacles
{
    private static readonly Color Red = new(0.9f, 0.12f, 0.15f);
    private static readonly Color Black = new(0.1f, 0.1f, 0.12f);
    private static readonly Color Orange = new(1f, 0.55f, 0.1f);
    private static readonly Color White = new(1f, 1f, 1f);

    public static void Register(World world, ContentKit kit)
    {
        var r = world.Resources;
        // One block 3.6 wide at 0 spans -1.8 to 1.8, inside the 2.2 limit.
        r.RegisterTemplate(world, ObstaclePrefabMgr.SingleDie + "/SpikeBlock", go => Spikes(go, kit, [0f], 3.6f));
        r.RegisterTemplate(world, ObstaclePrefabMgr.SingleDie + "/SawPair", go => Saws(go, kit, [0f], 3.6f));
        r.RegisterTemplate(world, ObstaclePrefabMgr.SingleDec + "/Barrier", go => Barrier(go, kit, [0f], 3.6f));
        r.RegisterTemplate(world, ObstaclePrefabMgr.SingleDec + "/Cones", go => Cones(go, kit, [0f], 3.6f));
        // Blocks 2.6 wide at 3.5 either side reach from 3.5 - 1.3 = 2.2 to 3.5 + 1.3 = 4.8,
        // leaving a gap of 4.4.
        r.RegisterTemplate(world, ObstaclePrefabMgr.DoubleDie + "/SpikeBlocks", go => Spikes(go, kit, [-3.5f, 3.5f], 2.6f));
        r.RegisterTemplate(world, ObstaclePrefabMgr.DoubleDie + "/SawPairs", go => Saws(go, kit, [-3.5f, 3.5f], 2.6f));
        r.RegisterTemplate(world, ObstaclePrefabMgr.DoubleDec + "/Barriers", go => Barrier(go, kit, [-3.5f, 3.5f], 2.6f));
        r.RegisterTemplate(world, ObstaclePrefabMgr.DoubleDec + "/ConeRows", go => Cones(go, kit, [-3.5f, 3.5f], 2.6f));
    }

    /// <summary>
    /// Adds a single ObstacleObject however many blocks there are, so both halves of a double share
    /// one flag.
    /// </summary>
    private static void Collide(GameObject go, float[] xs, float width, float height, bool die)
    {
        go.AddComponent<ObstacleObject>().DestroyCar = die;
        foreach (var x in xs)
        {
            var box = go.AddComponent<BoxCollider>();
            // Raising the centre by half the height rests the box on y = 0.
            box.Center = new Vector3(x, height / 2, 0);
            box.Size = new Vector3(width, height, 1.2f);
        }
    }

    private static void Spikes(GameObject go, ContentKit kit, float[] xs, float width)
    {
        Collide(go, xs, width, 1.4f, die: true);
        foreach (var x in xs)
        {
            ContentKit.Part(go, "Base", kit.Box(new Vector3(width, 0.8f, 1.1f)), kit.Mat(Black), new Vector3(x, 0.4f, 0));
            int stripes = (int)(width / 0.6f);
            // Steps by two so black shows between the red. At width 3.6 the stripes sit at -1.5,
            // -0.3 and 0.9; they are 0.02 larger than the base in height and depth, which keeps
            // their faces clear of its own.
            for (int i = 0; i < stripes; i += 2)
                ContentKit.Part(go, "Stripe", kit.Box(new Vector3(0.6f, 0.82f, 1.12f)), kit.Mat(Red), new Vector3(x - width / 2 + 0.3f + i * 0.6f, 0.4f, 0));
            int spikes = (int)(width / 0.5f);
            // Cubes tilted on two axes show a corner upwards, and their lower part sinks into the
            // base, whose top is at 0.8. Width 3.6 gives 7 spikes, width 2.6 gives 5.
            for (int i = 0; i < spikes; i++)
                ContentKit.Part(go, "Spike", kit.Box(new Vector3(0.32f, 0.32f, 0.32f)), kit.Mat(new Color(0.85f, 0.87f, 0.92f)),
                    new Vector3(x - width / 2 + 0.25f + i * 0.5f, 0.95f, 0), new Vector3(45, 0, 45));
        }
    }

    private static void Saws(GameObject go, ContentKit kit, float[] xs, float width)
    {
        Collide(go, xs, width, 1.6f, die: true);
        // The key holds no size, so every saw obstacle shares this mesh; a blade of another size
        // needs another key.
        var blade = kit.Cached("saw", () => Meshes.Wheel(0.75f, 0.12f, 10));
        foreach (var x in xs)
        {
            ContentKit.Part(go, "Rail", kit.Box(new Vector3(width, 0.3f, 0.6f)), kit.Mat(Black), new Vector3(x, 0.15f, 0));
            foreach (float dx in new[] { -width / 4, width / 4 })
                ContentKit.Part(go, "Blade", blade, kit.Mat(Red), new Vector3(x + dx, 0.85f, 0), new Vector3(0, 90, 0));
        }
    }

    private static void Barrier(GameObject go, ContentKit kit, float[] xs, float width)
    {
        Collide(go, xs, width, 1.1f, die: false);
        foreach (var x in xs)
        {
            // Insets each leg's centre by 0.15, so width 3.6 puts them at -1.65 and 1.65, within
            // the hit box.
            foreach (float dx in new[] { -width / 2 + 0.15f, width / 2 - 0.15f })
                ContentKit.Part(go, "Leg", kit.Box(new Vector3(0.15f, 1.1f, 0.5f)), kit.Mat(White), new Vector3(x + dx, 0.55f, 0));
            // Whole bars only, laid from the left edge: width 2.6 gives 6 bars covering 2.4.
            int n = (int)(width / 0.4f);
            for (int i = 0; i < n; i++)
                ContentKit.Part(go, "Bar", kit.Box(new Vector3(0.4f, 0.35f, 0.15f)), kit.Mat(i % 2 == 0 ? Orange : White),
                    new Vector3(x - width / 2 + 0.2f + i * 0.4f, 0.85f, 0));
        }
    }

    private static void Cones(GameObject go, ContentKit kit, float[] xs, float width)
    {
        Collide(go, xs, width, 0.9f, die: false);
        foreach (var x in xs)
        {
            int n = Math.Max(2, (int)(width / 0.85f));
            for (int i = 0; i < n; i++)
            {
                // Centres each cone in an equal share of the width, so no remainder gathers at one
                // end: four cones over 3.6 stand at -1.35, -0.45, 0.45 and 1.35.
                float cx = x - width / 2 + width * (i + 0.5f) / n;
                ContentKit.Part(go, "Cone", kit.Cached("cone", () => Meshes.Cylinder(0.3f, 0.9f, 10)), kit.Mat(Orange), new Vector3(cx, 0.45f, 0));
                ContentKit.Part(go, "Band", kit.Cached("coneband", () => Meshes.Cylinder(0.32f, 0.18f, 10)), kit.Mat(White), new Vector3(cx, 0.55f, 0));
            }
        }
    }
}

/*
 * Assembles a car from box, rounded and wheel meshes. Build turns the level into a style that
 * repeats every five levels, a tier that steps every ten and an overall scale, then hangs the
 * parts under one scaled CarObject, so the sizes and offsets in the code are those before scaling.
 * Heights stack up from lift and bodyH, while lamps, wing and wheels are placed from the body's
 * centre at z = 0.1, so changing one of these values means checking the parts that lean on it. The
 * body paint comes from CarPaints, the other materials from the kit.
 */
using System.Numerics;
using Engine;
using Game.Core.Cars;

namespace Game.Core.Content;

/// <summary>
/// Procedural car models, one per car level: five body styles in turn so neighbouring levels never
/// look alike, growing a little with the level, with more details (spoiler, stripes, trim, roof
/// light) as levels rise. Every model has "CarObject/Wheels/Meshes" with "FLW", "FRW", "RLW", "RRW".
/// </summary>
public static class CarModels
{
    private static readonly string[] Styles = ["Hatch", "Sedan", "Pickup", "Coupe", "Super"];

    /// <summary>Body colour of a car level: hues spread by the golden angle so levels stay apart.</summary>
    public static Color BodyColor(int lv)
    {
        // Only the fraction is kept as the hue: level 1 gives 0.618, level 2 gives 0.236.
        float h = (lv * 0.618034f) % 1f;
        // Saturation alternates in blocks of five levels: 0.65 for 0 to 4, 0.90 for 5 to 9, then
        // 0.65 again.
        float s = 0.65f + 0.25f * ((lv / 5) % 2);
        return Hsv(h, s, 0.95f);
    }

    /// <summary>
    /// Levels count from 1: 5 gives Super and 6 starts again at Hatch. There is no clamp as in
    /// Build, so level 0 would index -1 and throw.
    /// </summary>
    public static string StyleOf(int lv) => Styles[(lv - 1) % Styles.Length];

    internal static void Build(GameObject root, int lv, ContentKit kit)
    {
        lv = Math.Max(1, lv);
        int style = (lv - 1) % Styles.Length;
        // Levels 1 to 10 are tier 0 and 11 to 20 tier 1, so a test for tier >= 2 first passes at
        // level 21.
        int tier = (lv - 1) / 10;
        // Grows evenly from 0.86 at level 1 to 1.16 at level 131, then stays there.
        float scale = 0.86f + 0.30f * MathF.Min(1f, (lv - 1) / 130f);
        var body = root.CreateChild("CarObject");
        body.Transform.LocalScale = new Vector3(scale);
        var paint = CarPaints.Of(root.World).For(lv);
        var dark = kit.Mat(new Color(0.16f, 0.18f, 0.24f));
        var glass = kit.Mat(new Color(0.55f, 0.80f, 0.95f));
        var trim = kit.Mat(tier >= 8 ? new Color(1f, 0.82f, 0.25f) : new Color(0.9f, 0.92f, 0.95f));

        // Widths stay inside the 1.8-wide contact box; lengths inside 3.5.
        float w = 1.7f, len = style switch { 0 => 3.0f, 2 => 3.5f, 4 => 3.5f, _ => 3.3f };
        float bodyH = style switch { 2 => 0.75f, 4 => 0.45f, 3 => 0.5f, _ => 0.6f };
        float lift = 0.35f;
        ContentKit.Part(body, "Body", kit.Rounded(new Vector3(w, bodyH, len), 0.18f), paint, new Vector3(0, lift + bodyH / 2, 0.1f));
        // Each cabin's centre sits slightly less than half its height above the body top, sinking
        // it 0.02 to 0.03 into the body so no gap shows.
        switch (style)
        {
            case 0:
                ContentKit.Part(body, "Cabin", kit.Rounded(new Vector3(w * 0.86f, 0.6f, 1.7f), 0.15f), glass, new Vector3(0, lift + bodyH + 0.28f, -0.2f));
                break;
            case 1:
                ContentKit.Part(body, "Cabin", kit.Rounded(new Vector3(w * 0.84f, 0.55f, 1.6f), 0.15f), glass, new Vector3(0, lift + bodyH + 0.25f, 0f));
                ContentKit.Part(body, "Roof", kit.Rounded(new Vector3(w * 0.8f, 0.1f, 1.3f), 0.04f), paint, new Vector3(0, lift + bodyH + 0.56f, 0f));
                break;
            case 2:
                ContentKit.Part(body, "Cabin", kit.Rounded(new Vector3(w * 0.9f, 0.7f, 1.3f), 0.12f), glass, new Vector3(0, lift + bodyH + 0.33f, 0.7f));
                ContentKit.Part(body, "Bed", kit.Box(new Vector3(w * 0.9f, 0.12f, 1.5f)), dark, new Vector3(0, lift + bodyH + 0.02f, -0.85f));
                break;
            case 3:
                ContentKit.Part(body, "Cabin", kit.Rounded(new Vector3(w * 0.8f, 0.45f, 1.4f), 0.18f), glass, new Vector3(0, lift + bodyH + 0.2f, -0.25f));
                break;
            default:
                ContentKit.Part(body, "Cabin", kit.Rounded(new Vector3(w * 0.72f, 0.38f, 1.2f), 0.18f), dark, new Vector3(0, lift + bodyH + 0.16f, -0.1f));
                ContentKit.Part(body, "Nose", kit.Rounded(new Vector3(w * 0.9f, 0.2f, 0.8f), 0.08f), paint, new Vector3(0, lift + 0.22f, len / 2 + 0.15f));
                break;
        }
        // Lights front and back.
        var lamp = kit.Box(new Vector3(0.35f, 0.15f, 0.06f));
        foreach (float x in new[] { -0.55f, 0.55f })
        {
            ContentKit.Part(body, "Head", lamp, kit.Mat(new Color(1f, 0.98f, 0.8f), lit: false), new Vector3(x, lift + bodyH * 0.6f, 0.1f + len / 2 + 0.01f));
            ContentKit.Part(body, "Tail", lamp, kit.Mat(new Color(0.95f, 0.15f, 0.15f), lit: false), new Vector3(x, lift + bodyH * 0.6f, 0.1f - len / 2 - 0.01f));
        }
        // From level 21. The strip is 0.02 thick and centred 0.005 above the body top, so it
        // stands 0.015 proud instead of lying flush with the paint.
        if (tier >= 2)
            ContentKit.Part(body, "Stripe", kit.Box(new Vector3(0.35f, 0.02f, len * 0.96f)), trim, new Vector3(0, lift + bodyH + 0.005f, 0.1f));
        // Super cars carry the wing from level 5, the other styles from level 41; it turns from
        // dark to trim at level 61.
        if (tier >= 4 || style == 4)
        {
            ContentKit.Part(body, "Wing", kit.Box(new Vector3(w * 1.02f, 0.08f, 0.45f)), tier >= 6 ? trim : dark, new Vector3(0, lift + bodyH + 0.42f, 0.1f - len / 2 + 0.25f));
            foreach (float x in new[] { -0.55f, 0.55f })
                ContentKit.Part(body, "Strut", kit.Box(new Vector3(0.08f, 0.4f, 0.1f)), dark, new Vector3(x, lift + bodyH + 0.2f, 0.1f - len / 2 + 0.25f));
        }
        if (tier >= 6)
            ContentKit.Part(body, "Sill", kit.Box(new Vector3(w + 0.04f, 0.1f, len * 0.7f)), trim, new Vector3(0, lift + 0.06f, 0.1f));
        if (tier >= 10)
            ContentKit.Part(body, "Beacon", kit.Box(new Vector3(0.5f, 0.14f, 0.25f)), kit.Mat(new Color(0.4f, 1f, 1f), lit: false), new Vector3(0, lift + bodyH + 0.65f, 0f));
        if (tier >= 12)
            ContentKit.Part(body, "Crown", kit.Box(new Vector3(0.25f, 0.25f, 0.25f)), trim, new Vector3(0, lift + bodyH + 0.9f, 0f), new Vector3(45, 45, 0));

        var wheels = body.CreateChild("Wheels").CreateChild("Meshes");
        float r = style == 2 ? 0.42f : 0.36f + 0.02f * Math.Min(tier, 4);
        // The radius is part of the cache key because it varies with style and tier; a key without
        // it would hand one car another's wheel size.
        var tyre = kit.Cached($"wheel{r}", () => Meshes.Wheel(r, 0.32f, 16));
        var hub = kit.Cached($"hub{r}", () => Meshes.Wheel(r * 0.55f, 0.34f, 12));
        float wz = len * 0.32f;
        (string Name, float X, float Z)[] spots = [("FLW", -w / 2, 0.1f + wz), ("FRW", w / 2, 0.1f + wz), ("RLW", -w / 2, 0.1f - wz), ("RRW", w / 2, 0.1f - wz)];
        foreach (var (name, x, z) in spots)
        {
            var wheel = wheels.CreateChild(name);
            wheel.Transform.LocalPosition = new Vector3(x, r, z);
            MeshRenderer.Attach(wheel, tyre, kit.Mat(new Color(0.12f, 0.12f, 0.14f)));
            ContentKit.Part(wheel, "Hub", hub, trim, Vector3.Zero);
        }
    }

    private static Color Hsv(float h, float s, float v)
    {
        // Splits the hue into six sectors, i, and the position within one, f. Level 1: 0.618 * 6 =
        // 3.71, so sector 3 returns (p, q, v), about (0.33, 0.51, 0.95), a blue.
        float i = MathF.Floor(h * 6), f = h * 6 - i, p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}

/*
 * Sets up the particle emitters that the run's templates carry. Merge and Confetti each add one
 * emitter to an object the caller has already made, while RegisterEmoji loops over a small table
 * and registers one template per row under RunTemplates.EmojFolder. PlayOnEnable is off in all of
 * them, so enabling an object does not start its particles; whoever uses the effect has to play
 * it.
 */
using System.Numerics;
using Engine;

namespace Game.Core.Content;

/// <summary>Particle effects: the merge burst, the emoji puffs over knocked cars and the distance cube confetti.</summary>
internal static class Effects
{
    public static void Merge(GameObject go)
    {
        var p = go.AddComponent<ParticleEmitter>();
        p.PlayOnEnable = false;
        p.Duration = 0.4f;
        p.BurstCount = 28;
        // With no steady rate, the 28 particles of the burst are the whole effect.
        p.RatePerSecond = 0;
        p.LifetimeMin = 0.35f;
        p.LifetimeMax = 0.6f;
        p.SpeedMin = 3;
        p.SpeedMax = 7;
        p.SizeMin = 0.25f;
        p.SizeMax = 0.45f;
        p.Look = ParticleLook.Dot;
        // The end colour has alpha 0, so sparks fade out while they shrink to a fifth of their
        // size.
        p.ColorOverLife = ColorGradient.Between(new Color(1f, 0.95f, 0.5f), new Color(1f, 0.6f, 0.1f, 0f));
        p.SizeOverLife = Curve.Linear(1f, 0.2f);
        go.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
    }

    public static void RegisterEmoji(World world)
    {
        (string Name, Color Color, ParticleLook Look, float Gravity)[] kinds =
        [
            ("Angry", new Color(1f, 0.25f, 0.2f), ParticleLook.Square, 0f),
            ("Dizzy", new Color(1f, 0.9f, 0.2f), ParticleLook.Cube, 0f),
            ("Sweat", new Color(0.35f, 0.7f, 1f), ParticleLook.Dot, -6f),
            ("Shock", new Color(1f, 1f, 1f), ParticleLook.Square, 2f),
        ];
        // Each pass has its own k, so a builder that runs later still reads its own row.
        foreach (var k in kinds)
            world.Resources.RegisterTemplate(world, RunTemplates.EmojFolder + "/" + k.Name, go =>
            {
                var p = go.AddComponent<ParticleEmitter>();
                p.PlayOnEnable = false;
                p.Duration = 0.8f;
                p.BurstCount = 10;
                p.RatePerSecond = 6;
                p.LifetimeMin = 0.6f;
                p.LifetimeMax = 1f;
                p.SpeedMin = 0.8f;
                p.SpeedMax = 2f;
                p.SizeMin = 0.3f;
                p.SizeMax = 0.5f;
                p.Shape = EmitterShape.Cone;
                p.ConeAngle = 35;
                p.Look = k.Look;
                // Only the vertical pull differs in sign: Sweat falls at -6, Shock rises at 2, and
                // the other two feel none.
                p.Gravity = new Vector3(0, k.Gravity, 0);
                p.ColorOverLife = ColorGradient.Between(k.Color, k.Color with { A = 0 });
            });
    }

    public static void Confetti(GameObject go)
    {
        var p = go.AddComponent<ParticleEmitter>();
        p.PlayOnEnable = false;
        p.Duration = 0.5f;
        p.BurstCount = 40;
        p.RatePerSecond = 0;
        p.LifetimeMin = 0.6f;
        p.LifetimeMax = 1.1f;
        p.SpeedMin = 4;
        p.SpeedMax = 9;
        p.Shape = EmitterShape.Cone;
        p.ConeAngle = 40;
        p.Gravity = new Vector3(0, -9, 0);
        p.Look = ParticleLook.Cube;
        p.SpinRange = 360;
        p.ColorOverLife = new ColorGradient((0f, new Color(1f, 0.3f, 0.5f)), (0.5f, new Color(0.3f, 0.8f, 1f)), (1f, new Color(1f, 0.9f, 0.3f)));
    }
}

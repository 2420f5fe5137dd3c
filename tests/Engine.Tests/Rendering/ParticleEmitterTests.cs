/*
 * Checks a particle emitter by stepping a headless world and reading back its particle count, play
 * state and per-particle values. Setup builds one emitter on an inactive object, lets the test
 * configure it, then activates it and returns it with its host. Tests mostly advance time through
 * the host, while the allocation test measures direct Simulate calls so that the host's own work
 * stays out of the figure. Equal minimum and maximum values remove randomness where a test needs
 * an exact result.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    private static (HeadlessHost Host, ParticleEmitter Fx) Setup(Action<ParticleEmitter> configure)
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var go = world.CreateObject("Fx");
        // Inactive before the component is added, so the emitter does not become active until
        // configure has set its fields.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEmitter>();
        configure(fx);
        go.SetActive(true);
        return (host, fx);
    }

    [Theory]
    [InlineData(1f, 20, 20)]
    [InlineData(0.35f, 20, 7)]
    [InlineData(0.35f, 1, 1)] // a single spark stays
    [InlineData(0f, 20, 2)]   // the share stops at a tenth
    public void The_worlds_particle_share_thins_bursts_and_rates(float share, int burst, int expected)
    {
        var (host, fx) = Setup(f =>
        {
            f.BurstCount = burst;
            f.RatePerSecond = 0;
            f.Duration = 1f;
            // Five seconds outlasts the single step, so no particle dies before the count.
            f.LifetimeMin = f.LifetimeMax = 5f;
        });
        // Set after activation but before the first step, so the burst must read the share when it
        // is emitted. Here 20 * 0.35 gives 7, and a share of 0 acts as 0.1, giving 2 of 20.
        RenderRegistry.Of(fx.World).ParticleShare = share;
        host.Step();
        Assert.Equal(expected, fx.ParticleCount);
    }

    [Fact]
    public void A_burst_plays_once_and_ends_when_its_particles_die()
    {
        var (host, fx) = Setup(f =>
        {
            f.BurstCount = 12;
            f.RatePerSecond = 0;
            f.Duration = 0.2f;
            f.LifetimeMin = f.LifetimeMax = 0.5f;
        });
        host.Step();
        Assert.Equal(12, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        // About 0.3 s in, the 0.2 s of emission is over but the 0.5 s lifetimes are not; another
        // 0.3 s takes both past their end.
        host.StepSeconds(0.3);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying, "particles still alive");
        host.StepSeconds(0.3);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void A_looping_emitter_keeps_a_steady_rate_until_stopped()
    {
        var (host, fx) = Setup(f =>
        {
            f.Looping = true;
            // Two seconds span four loops, so a pause or a doubled emission at a restart would
            // shift the total.
            f.Duration = 0.5f;
            f.RatePerSecond = 60;
            f.LifetimeMin = f.LifetimeMax = 10f;
            f.MaxParticles = 1000;
        });
        host.StepSeconds(2);
        // 60 a second for 2 s is 120, with 5 either way for step rounding; none has died, as each
        // lives 10 s.
        Assert.InRange(fx.ParticleCount, 115, 125);
        fx.Stop();
        int left = fx.ParticleCount;
        host.StepSeconds(1);
        Assert.Equal(left, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        // Clearing drops the living particles at once, so play ends without another step.
        fx.Stop(clear: true);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Emission_never_exceeds_the_pool()
    {
        var (host, fx) = Setup(f =>
        {
            f.MaxParticles = 16;
            f.BurstCount = 100;
            f.LifetimeMin = f.LifetimeMax = 5f;
        });
        host.Step();
        Assert.Equal(16, fx.ParticleCount);
    }

    [Fact]
    public void Colour_size_and_speed_follow_the_particles_life()
    {
        var (host, fx) = Setup(f =>
        {
            f.BurstCount = 1;
            f.RatePerSecond = 0;
            f.LifetimeMin = f.LifetimeMax = 1f;
            f.SpeedMin = f.SpeedMax = 10f;
            f.SizeMin = f.SizeMax = 2f;
            f.ColorOverLife = ColorGradient.Between(Color.White, new Color(1, 0, 0, 0));
            f.SizeOverLife = Curve.Linear(1f, 0f);
            f.SpeedOverLife = Curve.Constant(0.5f);
        });
        // A tiny step emits the particle at almost zero age, so the next two quarter seconds bring
        // it to half of its one-second life.
        host.Step(0.0001);
        host.Step(0.25);
        host.Step(0.25);
        var p = fx.Particles[0];
        Assert.Equal(0.5f, p.LifeFraction, 2);
        var c = fx.ColorOf(p);
        Assert.Equal(0.5f, c.G, 2);
        Assert.Equal(0.5f, c.A, 2);
        // Starting size 2 times the curve's 0.5 at half life gives 1.
        Assert.Equal(1f, fx.SizeOf(p), 2);
        // Half speed for half a second at 10 units/s.
        Assert.Equal(2.5f, p.Position.Length(), 1);
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        var (host, fx) = Setup(f =>
        {
            f.BurstCount = 20;
            f.RatePerSecond = 0;
            f.SpeedMin = f.SpeedMax = 0f;
            f.LifetimeMin = f.LifetimeMax = 5f;
            f.Gravity = new Vector3(0, -10, 0);
        });
        // Falling from rest for 1 s at 10 units/s² covers about 5 units; the limit of 3 leaves
        // room for the starting height.
        host.StepSeconds(1);
        foreach (var p in fx.Particles.ToArray()) Assert.True(p.Position.Y < -3f);
    }

    [Fact]
    public void Playing_allocates_nothing()
    {
        var (host, fx) = Setup(f =>
        {
            f.Looping = true;
            f.BurstCount = 30;
            f.RatePerSecond = 200;
            f.MaxParticles = 500;
            // Short lives against the 5 s of each round make particles die and be replaced while
            // memory is measured.
            f.LifetimeMin = 0.2f;
            f.LifetimeMax = 0.6f;
            f.ColorOverLife = new ColorGradient((0, Color.White), (0.5f, Color.Yellow), (1, Color.Clear));
        });
        host.StepFrames(10);
        // The same steps once before measuring, so every path (bursts, loop restarts) has been run and
        // compiled; and up to three measured rounds, since the runtime may still allocate once on this
        // thread while it recompiles a hot method. An allocation in the emitter shows in every round.
        for (int i = 0; i < 300; i++) fx.Simulate(1 / 60f);
        var rounds = new List<long>();
        // Stops at the first round with zero bytes, so the last entry decides the result.
        for (int round = 0; round < 3 && (rounds.Count == 0 || rounds[^1] != 0); round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) fx.Simulate(1 / 60f);
            // The difference is taken before Add runs, so growth of the list falls outside each
            // measured span.
            rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(rounds[^1] == 0, $"bytes allocated by 300 steps, round by round: {string.Join(", ", rounds)}");
        // Rules out a zero that comes from an emitter with nothing to do.
        Assert.True(fx.ParticleCount > 0);
    }

    [Fact]
    public void Copies_from_a_template_have_their_own_particles_and_deactivation_clears()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var template = world.Resources.RegisterTemplate(world, "Fx/Merge", go =>
        {
            var f = go.AddComponent<ParticleEmitter>();
            f.BurstCount = 5;
            f.RatePerSecond = 0;
            f.LifetimeMin = f.LifetimeMax = 3f;
        });
        var a = template.Instantiate().GetComponent<ParticleEmitter>()!;
        host.Step();
        // Created a step after the first copy has burst, so a shared pool would show up as a wrong
        // count in either.
        var b = template.Instantiate().GetComponent<ParticleEmitter>()!;
        host.Step();
        Assert.Equal(5, a.ParticleCount);
        Assert.Equal(5, b.ParticleCount);
        a.GameObject.SetActive(false);
        Assert.Equal(0, a.ParticleCount);
        Assert.Equal(5, b.ParticleCount);
        // Reactivation plays the burst afresh: 5 again, not 10.
        a.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(5, a.ParticleCount);
    }
}

/*
 * Tests the particle effect mostly by stepping it by hand with Simulate, so every frame time is
 * chosen by the test and particle counts can be worked out on paper. Make builds an effect that
 * emits nothing, lives long and has a fixed seed; each test then switches on only what it
 * measures. The scene and the frame loop are static and are reset before each test. Only the last
 * test lets the frame loop drive the effect.
 */
using System.Numerics;
using Tapslide.Platform;
using Tapslide.Tests.Fixtures;

namespace Tapslide.Tests;

public sealed class ParticleEffectTests
{
    public ParticleEffectTests()
    {
        Scene.CreateNew();
        GameLoop.Reset();
    }

    /// <summary>
    /// The setup runs before the component is attached, because playOnAwake takes effect on
    /// attaching; values set later would miss that first Play. Lifetimes of 10 s keep particles
    /// from dying within a test that doesn't ask for it.
    /// </summary>
    static ParticleEffect Make(Action<ParticleEffect> setup = null, Vector3 position = default)
    {
        var fx = new ParticleEffect { playOnAwake = false, emissionRate = 0f, startLifetimeMin = 10f, startLifetimeMax = 10f };
        setup?.Invoke(fx);
        var go = new GameObject("Fx");
        go.transform.Position = position;
        go.AddComponent(fx);
        fx.SetSeed(12345);
        return fx;
    }

    [Theory]
    [InlineData(5, 64, 5)]
    [InlineData(100, 64, 64)]
    [InlineData(0, 64, 0)]
    [InlineData(3, 0, 0)]
    public void A_burst_fills_at_most_the_fixed_array(int burst, int max, int expected)
    {
        var fx = Make(f => { f.burstCount = burst; f.maxParticles = max; });
        // The burst comes out of Play itself, so it can be counted without simulating. What
        // doesn't fit in maxParticles is dropped, and a size of zero is allowed.
        fx.Play();
        Assert.Equal(expected, fx.particleCount);
    }

    // Frame times that are exact in binary, so the count does not hang on rounding.
    [Theory]
    [InlineData(8f, 0.125f, 8, 8)]
    [InlineData(4f, 0.125f, 8, 4)]
    [InlineData(2f, 0.0625f, 16, 2)]
    [InlineData(0.5f, 0.25f, 4, 0)]
    public void Rate_emission_carries_fractions_across_frames(float rate, float dt, int frames, int expected)
    {
        // A rate of 4 gives 4 × 0.125 = 0.5 particles a frame, so 8 frames make 4; at 0.5 the four
        // frames add up to only half a particle and none appears. The long duration keeps the end
        // of a cycle out of the count.
        var fx = Make(f => { f.emissionRate = rate; f.duration = 100f; });
        fx.Play();
        for (int i = 0; i < frames; i++) fx.Simulate(dt);
        Assert.Equal(expected, fx.particleCount);
    }

    [Fact]
    public void A_one_shot_effect_stops_emitting_at_its_duration_and_ends_when_its_particles_die()
    {
        var fx = Make(f =>
        {
            f.looping = false; f.duration = 0.5f; f.emissionRate = 8f; f.startLifetimeMin = f.startLifetimeMax = 0.25f;
        });
        fx.Play();
        for (int i = 0; i < 4; i++) fx.Simulate(0.125f);
        // Four frames reach the 0.5 s duration exactly, which ends emission, but the effect counts
        // as playing while particles from the last frames still live.
        Assert.False(fx.isEmitting);
        Assert.True(fx.isPlaying);
        int emitted = fx.particleCount;
        // One particle is emitted per frame and lives for two, so the early ones may be gone
        // already; hence a range.
        Assert.InRange(emitted, 1, 4);

        // Only the emission of the first 0.5 s counts, however long the frame that crosses it.
        for (int i = 0; i < 2; i++) fx.Simulate(0.125f);
        // Another 0.25 s is a full lifetime, so even the last particle has died, and only then
        // does the effect end.
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void A_looping_effect_bursts_again_at_every_cycle()
    {
        var fx = Make(f => { f.looping = true; f.duration = 0.25f; f.burstCount = 3; f.maxParticles = 100; });
        fx.Play();
        Assert.Equal(3, fx.particleCount);
        // One whole cycle passes, and the burst at its end brings 3 + 3 = 6; the 0.5 s frame below
        // covers two more cycles and gives 6 + 2 × 3 = 12.
        fx.Simulate(0.25f);
        Assert.Equal(6, fx.particleCount);
        // A long frame spanning two cycles brings both bursts.
        fx.Simulate(0.5f);
        Assert.Equal(12, fx.particleCount);
        Assert.True(fx.isPlaying);
    }

    [Fact]
    public void Stop_lets_particles_live_out_unless_asked_to_clear()
    {
        var fx = Make(f => { f.burstCount = 5; f.startLifetimeMin = f.startLifetimeMax = 1f; f.emissionRate = 100f; });
        fx.Play();
        fx.Stop();
        Assert.False(fx.isPlaying);
        fx.Simulate(0.5f);
        // Half a second at a rate of 100 would have added particles if Stop had not ended
        // emission.
        Assert.Equal(5, fx.particleCount);
        Assert.True(fx.IsAlive);
        fx.Simulate(0.5f);
        // The two steps add up to exactly the 1 s lifetime, and a particle that reaches it is
        // removed.
        Assert.Equal(0, fx.particleCount);

        fx.Play();
        fx.Stop(clear: true);
        Assert.Equal(0, fx.particleCount);
    }

    [Fact]
    public void Play_while_playing_restarts_the_cycle_and_keeps_live_particles()
    {
        var fx = Make(f => { f.burstCount = 2; f.duration = 1f; f.maxParticles = 10; });
        fx.Play();
        fx.Simulate(0.5f);
        fx.Play();
        Assert.Equal(0f, fx.time);
        // The second Play adds its own burst to the living particles, 2 + 2, and sets the clock
        // back from 0.5 to 0.
        Assert.Equal(4, fx.particleCount);
    }

    [Fact]
    public void Gravity_and_drag_change_velocity_in_world_space()
    {
        var fx = Make(f =>
        {
            f.burstCount = 1; f.startSpeedMin = f.startSpeedMax = 0f; f.gravity = 1f;
            f.simulationSpace = ParticleSimulationSpace.World;
        });
        fx.Play();
        fx.Simulate(0.5f);
        var p = fx.Particles[0];
        Assert.Equal(-9.81f * 0.5f, p.velocity.Y, 4);
        // The velocity is updated first and the position then moves with the new value: -4.905 ×
        // 0.5 = -2.4525. The exact fall would be half of that, so swapping the two steps or
        // changing the integration breaks this number.
        Assert.Equal(-9.81f * 0.25f, p.position.Y, 4);

        var damped = Make(f =>
        {
            f.burstCount = 1; f.startSpeedMin = f.startSpeedMax = 10f; f.shapeAngle = 0f; f.drag = 1f;
        });
        damped.Play();
        damped.Simulate(0.25f);
        // Drag takes off a linear share per step, 10 × (1 - 1 × 0.25) = 7.5, where exponential
        // decay would give about 7.79.
        Assert.Equal(7.5f, damped.Particles[0].velocity.Length(), 4);
    }

    [Fact]
    public void World_particles_stay_behind_when_the_emitter_moves_and_local_ones_follow_it()
    {
        var world = Make(f => { f.burstCount = 1; f.startSpeedMin = f.startSpeedMax = 0f; f.simulationSpace = ParticleSimulationSpace.World; },
            new Vector3(5, 0, 0));
        var local = Make(f => { f.burstCount = 1; f.startSpeedMin = f.startSpeedMax = 0f; f.simulationSpace = ParticleSimulationSpace.Local; },
            new Vector3(5, 0, 0));
        world.Play(); local.Play();
        world.transform.Position = new Vector3(50, 0, 0);
        local.transform.Position = new Vector3(50, 0, 0);
        world.Simulate(0.1f); local.Simulate(0.1f);

        // A world particle keeps the point where it was born, while a local one stores its offset
        // from the emitter, here zero, and reaches (50, 0, 0) only through the emitter's matrix.
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].position);
        Assert.Equal(Vector3.Zero, local.Particles[0].position);
        Assert.Equal(new Vector3(50, 0, 0), Vector3.Transform(local.Particles[0].position, local.transform.LocalToWorld));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Cone_directions_stay_within_the_angle_of_the_axis(float angle)
    {
        var fx = Make(f =>
        {
            // The direction has length 2 on purpose: it must be normalised, or the speed checked
            // below would come out as 6 and not 3.
            f.burstCount = 200; f.maxParticles = 200; f.shapeAngle = angle; f.direction = new Vector3(0, 0, 2);
            f.startSpeedMin = f.startSpeedMax = 3f;
        });
        fx.Play();
        // The small margin absorbs rounding at the edge of the cone; for 0° it is the only spread
        // allowed, and for 90° the whole forward half passes.
        float cosMax = MathF.Cos(angle * MathF.PI / 180f) - 1e-4f;
        foreach (var p in fx.Particles)
        {
            Assert.Equal(3f, p.velocity.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitZ) >= cosMax);
        }
    }

    [Fact]
    public void A_sphere_sends_particles_every_way()
    {
        var fx = Make(f => { f.burstCount = 400; f.maxParticles = 400; f.shape = ParticleShape.Sphere; });
        fx.Play();
        int up = 0, down = 0;
        foreach (var p in fx.Particles) { if (p.velocity.Y > 0) up++; else down++; }
        // An even spread puts about 200 of 400 on each side; the wide range allows for chance, and
        // the fixed seed makes the outcome repeatable.
        Assert.InRange(up, 120, 280);
        Assert.InRange(down, 120, 280);
    }

    [Fact]
    public void Size_and_alpha_follow_the_particle_s_age()
    {
        var fx = Make(f =>
        {
            f.burstCount = 1; f.startSizeMin = f.startSizeMax = 2f; f.endSizeMultiplier = 0.5f; f.fadeOut = true;
            f.startLifetimeMin = f.startLifetimeMax = 1f; f.startColorMin = f.startColorMax = new Color(1, 0, 0, 0.8f);
        });
        fx.Play();
        fx.Simulate(0.5f);
        var p = fx.Particles[0];
        // At half its life the size is midway between 2 and 2 × 0.5 = 1, so 1.5. The alpha has
        // faded to 0.8 × 0.5 = 0.4 and the red is untouched.
        Assert.Equal(1.5f, fx.SizeOf(p), 4);
        Assert.Equal(0.4f, fx.ColorOf(p).a, 4);
        Assert.Equal(1f, fx.ColorOf(p).r);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_the_game_s_random_source_is_untouched()
    {
        GameRandom.Seed(99);
        // The first number a source seeded with 99 gives. If the effects drew from GameRandom, the
        // value read at the end would be a later one.
        float expected = (float)new Random(99).NextDouble();
        var a = Make(f => { f.burstCount = 20; f.startSpeedMin = 1; f.startSpeedMax = 5; });
        var b = Make(f => { f.burstCount = 20; f.startSpeedMin = 1; f.startSpeedMax = 5; });
        a.Play(); b.Play();
        for (int i = 0; i < 20; i++) Assert.Equal(a.Particles[i].velocity, b.Particles[i].velocity);
        Assert.Equal(expected, GameRandom.Value, 6);
    }

    [Fact]
    public void A_running_effect_allocates_nothing()
    {
        var fx = Make(f => { f.emissionRate = 200f; f.maxParticles = 128; f.startLifetimeMin = 0.2f; f.startLifetimeMax = 0.4f; f.gravity = 1f; });
        fx.Play();
        // Half a second of warm-up exceeds the longest lifetime of 0.4 s, so particles are already
        // being born and dying when the measurement starts.
        for (int i = 0; i < 30; i++) fx.Simulate(1f / 60f);
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 300; i++) fx.Simulate(1f / 60f); }));
        Assert.InRange(fx.particleCount, 1, 128);
    }

    [Fact]
    public void The_frame_loop_simulates_active_effects_and_switching_off_clears_them()
    {
        var fx = Make(f => { f.playOnAwake = true; f.emissionRate = 60f; f.duration = 5f; });
        Assert.True(fx.isPlaying);
        GameLoop.RunFrames(30);
        // 30 frames at 60 particles a second should give about 30; the range leaves room for a
        // rounded fraction or a frame more or less.
        Assert.InRange(fx.particleCount, 25, 31);
        fx.gameObject.SetActive(false);
        // Switching off removes the particles at once, unlike Stop, so a reused effect doesn't
        // come back with old ones.
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);
        // Coming back on plays again, as a pooled effect should.
        fx.gameObject.SetActive(true);
        Assert.True(fx.isPlaying);
    }
}

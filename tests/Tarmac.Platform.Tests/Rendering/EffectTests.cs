/*
 * Steps a real engine at 1/60 s per frame and reads back the particles of an emitter and the
 * points of a trail, so emission, ageing and seeding run through the same frame loop. A helper
 * builds each emitter inside a one-object scene and another drives it along a fixed path. The
 * expected counts come from frames times rate or lifetime, so changing the frame step, the rates
 * or the lifetimes means working out the numbers again.
 */
using System.Numerics;
using Tarmac.Platform.Core;
using Tarmac.Platform.Rendering;

namespace Tarmac.Platform.Tests.Rendering;

public class EffectTests
{
    /// <summary>
    /// The settings are applied while the scene is being built, so they are in place before the
    /// first frame runs. The emitter seed and the engine seed are separate arguments: a given
    /// emitter seed should decide the result alone, and null leaves it to the engine.
    /// </summary>
    private static (Engine Engine, ParticleEmitter Emitter) Smoke(int? seed, int engineSeed = 1, int max = 500, float rate = 60f)
    {
        ParticleEmitter em = null!;
        var e = RenderFixture.World(eng =>
        {
            var go = new GameObject(eng, "smoke");
            go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            em = go.AddComponent<ParticleEmitter>();
            em.Seed = seed;
            em.MaxParticles = max;
            em.EmissionRate = rate;
            em.Bursts = new[] { new ParticleBurst(0f, 10) };
            em.StartSpeed = new FloatRange(1, 3);
            em.ConeAngle = 30;
            em.Gravity = new Vector3(0, -2, 0);
            em.Drag = 0.5f;
            em.ColorOverLife = ColorGradient.Between(Color.White, Color.White.WithAlpha(0));
        }, engineSeed);
        return (e, em);
    }

    /// <summary>
    /// The position depends on the frame index and not on a random or elapsed value, so two runs
    /// compared with each other see the same path. The result is copied to an array after the last
    /// frame.
    /// </summary>
    private static Particle[] Run(Engine e, ParticleEmitter em, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            em.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            e.RunFrame(1 / 60f);
        }
        return em.Particles.ToArray();
    }

    [Fact]
    public void Emitter_repeats_exactly_with_the_same_seed_and_differs_with_another()
    {
        var (e1, a) = Smoke(seed: 42);
        // The different engine seed shows that it has no influence once the emitter has a seed of
        // its own.
        var (e2, b) = Smoke(seed: 42, engineSeed: 999);
        var (e3, c) = Smoke(seed: 43);
        var pa = Run(e1, a, 90);
        var pb = Run(e2, b, 90);
        var pc = Run(e3, c, 90);

        Assert.True(pa.Length > 50);
        Assert.Equal(pa.Length, pb.Length);
        for (int i = 0; i < pa.Length; i++)
        {
            Assert.Equal(pa[i].Position, pb[i].Position);
            Assert.Equal(pa[i].Color, pb[i].Color);
        }
        Assert.NotEqual(pa[0].Position, pc[0].Position);

        // Unseeded emitters draw their seed from the engine, so equal engines give equal smoke.
        var (e4, d) = Smoke(seed: null, engineSeed: 7);
        var (e5, f) = Smoke(seed: null, engineSeed: 7);
        Assert.Equal(Run(e4, d, 30).Select(p => p.Position), Run(e5, f, 30).Select(p => p.Position));
    }

    [Fact]
    public void Emitter_respects_max_particles_lifetimes_and_stop()
    {
        // At 6000 per second one frame is due 100 particles plus the burst of 10, so the cap of 40
        // is reached in the first frame.
        var (e, em) = Smoke(seed: 1, max: 40, rate: 6000f);
        em.StartLifetime = new FloatRange(0.5f, 0.5f);
        e.RunFrame(1 / 60f);
        Assert.Equal(40, em.ParticleCount);
        // Twenty frames are about 0.33 s, less than the 0.5 s lifetime, so the full emitter must
        // neither lose particles nor exceed its cap.
        for (int i = 0; i < 20; i++) e.RunFrame(1 / 60f);
        Assert.Equal(40, em.ParticleCount);
        Assert.All(em.Particles.ToArray(), p => Assert.InRange(p.Age, 0, 0.5f));

        em.Stop();
        // Forty frames are about 0.67 s, longer than the 0.5 s lifetime, so the last particles
        // expire after Stop.
        for (int i = 0; i < 40; i++) e.RunFrame(1 / 60f);
        Assert.Equal(0, em.ParticleCount);
        Assert.False(em.IsAliveOrPlaying);

        // Time scale 0 freezes the simulation.
        em.Emit(5);
        e.Time.TimeScale = 0;
        for (int i = 0; i < 10; i++) e.RunFrame(1 / 60f);
        Assert.Equal(5, em.ParticleCount);
    }

    [Fact]
    public void Trail_keeps_only_points_within_its_lifetime_and_breaks_when_emission_pauses()
    {
        TrailRenderer trail = null!;
        var e = RenderFixture.World(eng =>
        {
            trail = new GameObject(eng, "skid").AddComponent<TrailRenderer>();
            trail.Lifetime = 0.5f;
            trail.MinVertexDistance = 0.05f;
            trail.Capacity = 64;
        });
        // Moves the trail by a fixed step, runs one frame and then checks the age of the stored
        // points, so an expired point is caught in the frame where it lingers.
        void Drive(int frames, float step)
        {
            for (int i = 0; i < frames; i++)
            {
                trail.Transform.LocalPosition += new Vector3(step, 0, 0);
                e.RunFrame(1 / 60f);
                double now = e.Time.Time;
                for (int k = 0; k < trail.PointCount; k++)
                    Assert.InRange(now - trail.GetPoint(k).Time, 0, trail.Lifetime);
            }
        }

        // Each 0.1 step exceeds the 0.05 minimum and adds a point. At 60 frames per second a 0.5 s
        // lifetime holds about 30 of them, with one either way for rounding at the limit.
        Drive(120, 0.1f);
        Assert.InRange(trail.PointCount, 29, 31);
        for (int k = 1; k < trail.PointCount; k++) Assert.True(trail.GetPoint(k).Position.X > trail.GetPoint(k - 1).Position.X);

        // Too-small moves add nothing.
        int before = trail.PointCount;
        float lastX = trail.GetPoint(before - 1).Position.X;
        // The newest point is compared and not the count, because old points may expire during
        // this same frame.
        Drive(1, 0.01f);
        Assert.Equal(lastX, trail.GetPoint(trail.PointCount - 1).Position.X);

        trail.Emitting = false;
        // Ten frames without emission last about 0.17 s, so points from before the pause are still
        // alive and the gap has points on both sides.
        Drive(10, 0.1f);
        trail.Emitting = true;
        Drive(5, 0.1f);
        // Exactly one gap, where emission resumed (the first drawn point after it starts a new segment).
        var gaps = new List<int>();
        for (int k = 1; k < trail.PointCount; k++) if (trail.GetPoint(k).StartsSegment) gaps.Add(k);
        Assert.Single(gaps);
        Assert.Equal(5, trail.PointCount - gaps[0]);

        // A full ring drops the oldest point, keeping the newest.
        trail.Lifetime = 100;
        // With a lifetime of 100 s age removes nothing here, so the 200 added points can only be
        // held to 64 by the capacity.
        Drive(200, 0.1f);
        Assert.Equal(64, trail.PointCount);
        Assert.Equal(trail.Transform.Position.X, trail.GetPoint(63).Position.X, 4);
    }
}

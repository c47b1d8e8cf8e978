using System.Numerics;

namespace Tarmac.Platform.Rendering;

public enum EmitterShape
{
    /// <summary>From the emitter's position in every direction.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleEmitter.Radius"/>, moving outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleEmitter.Radius"/>, within <see cref="ParticleEmitter.ConeAngle"/> of the forward axis.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ParticleEmitter.BoxSize"/>, moving forward.</summary>
    Box,
}

public enum SimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (smoke).</summary>
    World,
    /// <summary>Particles move with the emitter (rain around the camera).</summary>
    Local,
}

public enum ParticleBlend { Alpha, Additive }

public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Position is in world or emitter space, as the emitter simulates.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color StartColor;
    public Color Color;
    public float StartSize;
    public float Size;
    public float Age;
    public float Lifetime;
    /// <summary>Degrees.</summary>
    public float Rotation;
    public float AngularVelocity;
    /// <summary>Fixed per particle, 0..1: the renderer thins particles by it at lower quality.</summary>
    public float Random;
}

/// <summary>
/// CPU particles simulated on scaled game time in preallocated arrays (smoke, rain, confetti, debris). Random values
/// come from the emitter's own stream, seeded from <see cref="Seed"/> or from the engine's generator, so headless
/// runs repeat. Drawn as camera-facing sprites.
/// </summary>
public sealed class ParticleEmitter : Core.Behaviour, IRenderListItem
{
    private RenderWorld? world;
    private Particle[] particles = new Particle[256];
    private int count;
    private EffectRandom random;
    private bool seeded;
    private bool startedOnce;
    private float emitAccumulator;
    private float playbackTime;
    private Vector3 lastPosition;
    private bool hasLastPosition;

    int IRenderListItem.ListIndex { get; set; } = -1;

    /// <summary>Most live particles; the arrays are allocated when this is set, never per frame.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            int n = Math.Clamp(value, 1, 100_000);
            if (n == particles.Length) return;
            Array.Resize(ref particles, n);
            if (count > n) count = n;
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds of one cycle; bursts repeat each cycle when looping, emission stops after it otherwise.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles per metre the emitter moves while playing (tyre smoke follows the car's speed).</summary>
    public float EmissionPerMetre { get; set; }

    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    public FloatRange StartLifetime { get; set; } = new(1f, 2f);

    public FloatRange StartSpeed { get; set; } = new(1f, 2f);

    public FloatRange StartSize { get; set; } = new(0.3f, 0.5f);

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f);

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0f);

    /// <summary>Each particle starts with a colour between these two.</summary>
    public Color StartColorA { get; set; } = Color.White;

    public Color StartColorB { get; set; } = Color.White;

    public Color StartColor { set { StartColorA = value; StartColorB = value; } }

    /// <summary>Multiplies the start colour over the particle's life (alpha fades here).</summary>
    public ColorGradient? ColorOverLife { get; set; }

    /// <summary>Multiplies the start size over the particle's life.</summary>
    public FloatCurve? SizeOverLife { get; set; }

    /// <summary>Acceleration in m/s² (world axes), e.g. (0, -9.81, 0) for debris.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Velocity lost per second, as a fraction (air resistance for smoke and confetti).</summary>
    public float Drag { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    public float Radius { get; set; } = 0.1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 20f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    public SimulationSpace Space { get; set; } = SimulationSpace.World;

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>Sprite image; null draws a soft round puff (or a hard square with <see cref="HardEdges"/>).</summary>
    public Texture? Texture { get; set; }

    public bool HardEdges { get; set; }

    /// <summary>
    /// Width of a sprite over its height (1 = square). Thin streaks (rain) use a narrow sprite, so the renderer
    /// shades a sliver instead of a square of mostly transparent pixels.
    /// </summary>
    public float Aspect { get; set; } = 1f;

    /// <summary>Sprites nearer the camera than this (metres) fade out and are not drawn; 0 = none. For rain round the lens.</summary>
    public float NearFade { get; set; }

    /// <summary>Shaded by the sun and ambient light (smoke) rather than drawn at full colour (sparks).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Seed of this emitter's random stream; when null one is drawn from the engine's generator.</summary>
    public int? Seed { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAliveOrPlaying => IsPlaying || count > 0;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => playbackTime;

    public void Play()
    {
        if (!IsPlaying) { playbackTime = 0; emitAccumulator = 0; burstCursor = -1; }
        IsPlaying = true;
        hasLastPosition = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once (playing or not).</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    // Bursts at times up to here have fired this cycle (-1 = none yet, so a burst at 0 fires on the first step).
    private float burstCursor = -1;

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (called every frame with scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!IsPlaying) return;

        emitAccumulator += EmissionRate * dt;
        if (EmissionPerMetre > 0)
        {
            var pos = Transform.Position;
            if (hasLastPosition) emitAccumulator += Vector3.Distance(pos, lastPosition) * EmissionPerMetre;
            lastPosition = pos;
            hasLastPosition = true;
        }
        int n = (int)emitAccumulator;
        emitAccumulator -= n;
        Emit(n);

        playbackTime += dt;
        if (playbackTime >= Duration && Duration > 0)
        {
            FireBursts(Duration);
            if (Loop)
            {
                playbackTime -= Duration;
                burstCursor = -1;
                FireBursts(playbackTime);
            }
            else IsPlaying = false;
        }
        else FireBursts(playbackTime);
    }

    private void FireBursts(float upTo)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            float t = bursts[i].Time;
            if (t > burstCursor && t <= upTo) Emit(bursts[i].Count);
        }
        burstCursor = upTo;
    }

    private void Age(float dt)
    {
        var colorCurve = ColorOverLife;
        var sizeCurve = SizeOverLife;
        var g = Gravity * dt;
        float drag = Drag > 0 ? 1f / (1f + Drag * dt) : 1f;
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float t = p.Age / p.Lifetime;
            p.Color = colorCurve == null ? p.StartColor : p.StartColor * colorCurve.Evaluate(t);
            p.Size = sizeCurve == null ? p.StartSize : p.StartSize * sizeCurve.Evaluate(t);
            i++;
        }
    }

    private void Spawn()
    {
        if (!seeded)
        {
            random = new EffectRandom(Seed ?? Engine.Random.Range(1, int.MaxValue));
            seeded = true;
        }
        Vector3 local, dir;
        switch (Shape)
        {
            case EmitterShape.Point:
                local = Vector3.Zero;
                dir = RandomDirection();
                break;
            case EmitterShape.Sphere:
                dir = RandomDirection();
                local = dir * Radius * MathF.Cbrt(random.Next01());
                break;
            case EmitterShape.Box:
                local = new Vector3(random.Range(-0.5f, 0.5f) * BoxSize.X, random.Range(-0.5f, 0.5f) * BoxSize.Y, random.Range(-0.5f, 0.5f) * BoxSize.Z);
                dir = -Vector3.UnitZ;
                break;
            default:
                {
                    float a = random.Next01() * MathF.Tau, r = Radius * MathF.Sqrt(random.Next01());
                    local = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                    float half = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
                    // Uniform over the spherical cap around -Z.
                    float cosT = 1f - random.Next01() * (1f - MathF.Cos(half));
                    float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
                    float b = random.Next01() * MathF.Tau;
                    dir = new Vector3(MathF.Cos(b) * sinT, MathF.Sin(b) * sinT, -cosT);
                    break;
                }
        }
        float speed = StartSpeed.Lerp(random.Next01());
        ref var p = ref particles[count++];
        if (Space == SimulationSpace.World)
        {
            var m = Transform.LocalToWorld;
            p.Position = Vector3.Transform(local, m);
            p.Velocity = Vector3.Normalize(Vector3.TransformNormal(dir, m)) * speed;
        }
        else
        {
            p.Position = local;
            p.Velocity = dir * speed;
        }
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.Lerp(random.Next01()));
        p.Age = 0;
        p.StartSize = StartSize.Lerp(random.Next01());
        p.Size = SizeOverLife == null ? p.StartSize : p.StartSize * SizeOverLife.Evaluate(0);
        p.StartColor = Color.Lerp(StartColorA, StartColorB, random.Next01());
        p.Color = ColorOverLife == null ? p.StartColor : p.StartColor * ColorOverLife.Evaluate(0);
        p.Rotation = StartRotation.Lerp(random.Next01());
        p.AngularVelocity = AngularVelocity.Lerp(random.Next01());
        p.Random = random.Next01();
    }

    private Vector3 RandomDirection()
    {
        float z = random.Range(-1f, 1f), a = random.Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    private protected override void OnEnabledInternal()
    {
        world = RenderWorld.Of(Engine);
        RenderWorld.Add(world.EmitterList, this);
        if (PlayOnAwake && !startedOnce) Play();
        startedOnce = true;
    }

    private protected override void OnDisabledInternal()
    {
        if (world != null) RenderWorld.Remove(world.EmitterList, this);
    }
}

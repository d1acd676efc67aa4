using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

public enum ParticleSimulationSpace { Local, World }

public enum ParticleShape
{
    /// <summary>Within <see cref="ParticleEffect.shapeAngle"/> degrees of the emission direction.</summary>
    Cone,
    /// <summary>Every direction.</summary>
    Sphere,
}

/// <summary>One live particle. Positions are in the effect's local space or in world space, by its simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float age;
    public float lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => lifetime > 0f ? Mathf.Clamp01(age / lifetime) : 1f;
}

/// <summary>
/// A particle emitter simulated by the game each frame (headless runs too), drawn by the backend as
/// camera-facing quads. The particle array is fixed at <see cref="maxParticles"/> when the effect first
/// plays, so a running effect allocates nothing. Randomness comes from the effect's own generator:
/// effects never disturb the game's random source.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    // Designer-set.
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;
    /// <summary>Particles per second while emitting; may change while playing.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once at the start of every cycle.</summary>
    public int burstCount;
    public int maxParticles = 64;
    public float startLifetimeMin = 1f, startLifetimeMax = 1f;
    public float startSpeedMin = 1f, startSpeedMax = 2f;
    public float startSizeMin = 0.2f, startSizeMax = 0.3f;
    /// <summary>Each particle's colour is a random blend between these two.</summary>
    public Color startColorMin = Color.White, startColorMax = Color.White;
    /// <summary>Multiplier of 9.81 units per second² downwards.</summary>
    public float gravity;
    /// <summary>Fraction of velocity lost per second (0 keeps it).</summary>
    public float drag;
    /// <summary>Size at the end of life as a multiple of the start size (sizes change linearly).</summary>
    public float endSizeMultiplier = 1f;
    /// <summary>Alpha falls linearly to 0 over the particle's life.</summary>
    public bool fadeOut = true;
    public ParticleShape shape = ParticleShape.Cone;
    /// <summary>Emission axis in the effect's local space.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Cone half-angle in degrees.</summary>
    public float shapeAngle = 25f;
    /// <summary>Particles start within this distance of the effect's origin.</summary>
    public float shapeRadius;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Drawn as discs rather than squares.</summary>
    public bool round = true;

    Particle[] particles = Array.Empty<Particle>();
    int count;
    bool playing, emitting;
    float cycleTime, emitCarry;
    uint rng;
    static uint seedCounter = 0x2545F491u;

    public bool isPlaying => playing;
    /// <summary>Playing and still inside an emission cycle.</summary>
    public bool isEmitting => playing && emitting;
    /// <summary>Playing, or stopped with particles still alive.</summary>
    public bool IsAlive => playing || count > 0;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;
    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    public ParticleEffect()
    {
        seedCounter = seedCounter * 1664525u + 1013904223u;
        rng = seedCounter | 1u;
    }

    /// <summary>Reseeds the effect's generator, for reproducible tests.</summary>
    public void SetSeed(uint seed) => rng = seed == 0 ? 1u : seed;

    // The buffer is made with the effect, not at its first play in a race.
    protected override void Awake() => EnsureCapacity();

    protected override void OnEnable()
    {
        // Pooled effects play again each time they are switched on.
        if (playOnAwake) Play();
    }

    protected override void OnDisable()
    {
        // An inactive effect neither emits nor keeps stale particles for when it comes back.
        playing = emitting = false;
        count = 0;
    }

    protected override void Update() => Simulate(Time.deltaTime);

    /// <summary>Starts a cycle (restarting one in progress) with its burst; existing particles live on.</summary>
    public void Play()
    {
        EnsureCapacity();
        playing = emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = emitting = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (as many as fit).</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        if (n <= 0 || particles.Length == 0) return;
        Matrix4x4 toWorld = default;
        bool world = simulationSpace == ParticleSimulationSpace.World && transform != null;
        if (world) toWorld = transform!.LocalToWorld;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            ref var p = ref particles[count++];
            var dir = RandomDirection();
            var pos = shapeRadius > 0f ? RandomInsideSphere() * shapeRadius : Vector3.Zero;
            float speed = Range(startSpeedMin, startSpeedMax);
            if (world)
            {
                p.position = Vector3.Transform(pos, toWorld);
                p.velocity = Vector3.Normalize(Vector3.TransformNormal(dir, toWorld)) * speed;
            }
            else
            {
                p.position = pos;
                p.velocity = dir * speed;
            }
            p.startColor = Color.Lerp(startColorMin, startColorMax, Next01());
            p.startSize = Range(startSizeMin, startSizeMax);
            p.lifetime = MathF.Max(1e-3f, Range(startLifetimeMin, startLifetimeMax));
            p.age = 0f;
        }
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        if (count > 0) Advance(dt);
        if (!playing) return;

        if (emitting)
        {
            float cycle = MathF.Max(1e-3f, duration);
            float emitTime = dt;
            cycleTime += dt;
            if (cycleTime >= cycle)
            {
                if (looping)
                {
                    // Rate emission continues across the wrap; each new cycle brings its burst.
                    while (cycleTime >= cycle)
                    {
                        cycleTime -= cycle;
                        Emit(burstCount);
                    }
                }
                else
                {
                    emitTime -= cycleTime - cycle;
                    cycleTime = cycle;
                    emitting = false;
                }
            }
            if (emissionRate > 0f && emitTime > 0f)
            {
                emitCarry += emissionRate * emitTime;
                int n = (int)emitCarry;
                emitCarry -= n;
                Emit(n);
            }
        }
        if (!emitting && count == 0) playing = false;
    }

    void Advance(float dt)
    {
        var g = new Vector3(0f, -9.81f * gravity, 0f);
        if (gravity != 0f && simulationSpace == ParticleSimulationSpace.Local && transform != null)
            g = Vector3.TransformNormal(g, transform.WorldToLocal);
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => p.startSize * (1f + (endSizeMultiplier - 1f) * p.NormalizedAge);

    /// <summary>Colour of a particle now (alpha faded when <see cref="fadeOut"/>).</summary>
    public Color ColorOf(in Particle p) => fadeOut ? p.startColor.WithAlpha(p.startColor.a * (1f - p.NormalizedAge)) : p.startColor;

    void EnsureCapacity()
    {
        int cap = Math.Max(0, maxParticles);
        if (particles.Length == cap) return;
        var next = new Particle[cap];
        count = Math.Min(count, cap);
        Array.Copy(particles, next, count);
        particles = next;
    }

    Vector3 RandomDirection()
    {
        var axis = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        if (shape == ParticleShape.Sphere) return RandomOnSphere();
        // Uniform over the spherical cap around the axis.
        float cosMax = MathF.Cos(Mathf.Clamp(shapeAngle, 0f, 180f) * Mathf.Deg2Rad);
        float cos = 1f - Next01() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next01() * 2f * MathF.PI;
        var t = MathF.Abs(axis.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var b = Vector3.Cross(axis, t);
        return axis * cos + (t * MathF.Cos(phi) + b * MathF.Sin(phi)) * sin;
    }

    Vector3 RandomOnSphere()
    {
        float z = Next01() * 2f - 1f;
        float phi = Next01() * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    Vector3 RandomInsideSphere() => RandomOnSphere() * MathF.Cbrt(Next01());

    float Range(float a, float b) => a + (b - a) * Next01();

    float Next01()
    {
        // xorshift32: cheap, and private to this effect.
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}

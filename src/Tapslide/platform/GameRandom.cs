using System.Numerics;

#nullable enable

namespace Tapslide.Platform;

/// <summary>
/// The engine's unseeded uniform random source (effects, rewards, opponent counts on high levels).
/// Headless runs seed it so a run can be replayed; the road build never uses it.
/// </summary>
public static class GameRandom
{
    static Random rng = new();
    // The scenery's own stream: creating decor (its flocks draw their creatures) or reusing it from a pool must not
    // shift the draws the race makes after the build (the chest's chunk, the opponents).
    static Random scenery = new();
    // The opponents' looks: a stream of its own too, so which cars the opponents wear never shifts the race's draws,
    // yet a seeded run dresses them the same every time.
    static Random looks = new();

    public static void Seed(int seed)
    {
        rng = new Random(seed);
        scenery = new Random(unchecked(seed * 7919 + 17));
        looks = new Random(unchecked(seed * 104729 + 31));
    }

    public static void Unseed()
    {
        rng = new Random();
        scenery = new Random();
        looks = new Random();
    }

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (float)rng.NextDouble();
    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();
    /// <summary>Uniform int in [min, max) (max exclusive); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>Uniform float in [min, max] from the scenery's stream (flocks, ambient motion).</summary>
    public static float SceneryRange(float min, float max) => min + (max - min) * (float)scenery.NextDouble();
    /// <summary>Uniform int in [min, max) from the scenery's stream; min when the range is empty.</summary>
    public static int SceneryRange(int min, int max) => max <= min ? min : scenery.Next(min, max);
    /// <summary>Uniform int in [0, count) from the looks' stream (the opponents' cars).</summary>
    public static int LooksIndex(int count) => looks.Next(count);
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>
/// A seeded generator for reproducible builds: <see cref="Next(int)"/> is uniform in [0, n),
/// <see cref="NextDouble"/> uniform in [0, 1). Same seed, same sequence, on every machine.
/// </summary>
public sealed class SeededRandom
{
    // xorshift-style generator kept in our code, so the sequence does not depend on the runtime's Random.
    ulong state;
    public SeededRandom(int seed)
    {
        state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        if (state == 0) state = 0x9E3779B97F4A7C15UL;
        for (int i = 0; i < 4; i++) NextULong();
    }

    ulong NextULong()
    {
        // splitmix64
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public int Next(int n) => n <= 0 ? 0 : (int)((NextULong() >> 33) % (ulong)n);

    public int Next(int min, int max) => max <= min ? min : min + Next(max - min);
}
